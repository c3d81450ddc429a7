using Nightpark.Engine.App;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// The game's page in the store: opened with the store's own link where something handles it,
/// else the same page on the web; when nothing can open a link, the player is told where it is.
/// </summary>
public static class StorePage
{
    public static LinkResult Open(GameHost host)
    {
        var settings = GameSettings.Of(host.Resources);
        var result = host.App.OpenFirst(settings.StoreLink, settings.StorePageLink);
        if (result != LinkResult.Opened)
            host.App.Notify(NothingOpensLinks(host.App.Language) + "\n" + (settings.StorePageLink.Length > 0 ? settings.StorePageLink : settings.StoreLink));
        return result;
    }

    private static string NothingOpensLinks(SystemLanguage language) => language switch
    {
        SystemLanguage.Portuguese => "Nada neste computador abre links. A página do jogo:",
        SystemLanguage.Spanish => "Nada en este ordenador abre enlaces. La página del juego:",
        _ => "Nothing on this computer opens links. The game's page:",
    };
}
