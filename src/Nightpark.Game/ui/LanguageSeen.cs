using Nightpark.Engine.App;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// Tells a component that puts texts up whether the game's language changed since it last did, so a
/// language picked in the settings shows at once on every screen of the scene, not at the next one.
/// One enum compare a frame.
/// </summary>
internal struct LanguageSeen
{
    private bool _seen;
    private SystemLanguage _language;

    /// <summary>True the first time and after each change of the host's language (the screens' shared texts are refilled then).</summary>
    public bool Changed(GameHost host)
    {
        var now = host.App.Language;
        if (_seen && now == _language) return false;
        bool refill = _seen;
        _seen = true;
        _language = now;
        if (refill) GlobalVariables.setUIText();
        return true;
    }
}
