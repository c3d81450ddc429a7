/*
 * Holds the settings screen's captions, prompts and action names in one table per language and
 * looks them up by key. Get picks the table for the language, then falls back to English and at
 * last to the key itself, so a gap in a table shows up as readable text and not as an exception.
 * The settings controller makes some keys at run time, from an action's name or from "group." plus
 * a group's name, so those entries have to be spelled exactly like the names in the input
 * bindings. The tables are only read after they are filled.
 */
using Nightpark.Engine.App;

namespace Nightpark.Game;

/// <summary>The settings screen's texts in English, Portuguese and Spanish, by key.</summary>
internal static class SettingsTexts
{
    /// <summary>
    /// The table the others fall back to, so a text added to the screen needs an entry here first.
    /// Keys are case-sensitive. "presskey" and "presspad" take one argument, the action's text;
    /// "conflict" takes three: the key, then the two actions. They go through string.Format, which
    /// throws on an index beyond those or on a stray brace.
    /// </summary>
    private static readonly Dictionary<string, string> En = new()
    {
        ["title"] = "SETTINGS", ["general"] = "GENERAL", ["controls"] = "CONTROLS",
        ["music"] = "Music volume", ["sfx"] = "Sound volume", ["lowgfx"] = "Reduce graphics quality",
        ["musicswitch"] = "Music", ["sfxswitch"] = "Sound effects", ["quit"] = "QUIT", ["subtitle"] = "PARKING AFTER DARK",
        ["fullscreen"] = "Full screen", ["vsync"] = "Vertical sync", ["uiscale"] = "Interface size", ["language"] = "Language",
        ["camswing"] = "Camera turns round when reversing", ["camzoom"] = "Map shows the next spot", ["ghost"] = "Ghost of your best run",
        ["on"] = "ON", ["off"] = "OFF", ["system"] = "System",
        ["keyboard"] = "Keyboard", ["gamepad"] = "Gamepad", ["padon"] = "connected", ["padoff"] = "not connected",
        ["group.driving"] = "DRIVING", ["group.menu"] = "MENUS",
        ["reset"] = "RESET TO DEFAULTS", ["resetdone"] = "Controls reset to the defaults.",
        ["presskey"] = "Press a key for {0}. Esc cancels, Delete clears.",
        ["presspad"] = "Press a pad button, trigger or stick for {0}. Esc cancels, Delete clears.",
        ["conflict"] = "{0} is bound to both {1} and {2}.",
        ["Accelerate"] = "Forward", ["BrakeReverse"] = "Brake / reverse", ["SteerLeft"] = "Steer left", ["SteerRight"] = "Steer right",
        ["Handbrake"] = "Handbrake", ["Gear"] = "Gear (D / R)", ["RightCar"] = "Right the car", ["TurnView"] = "Turn the view",
        ["Pause"] = "Pause", ["Restart"] = "Restart level",
        ["MenuUp"] = "Up", ["MenuDown"] = "Down", ["MenuLeft"] = "Left", ["MenuRight"] = "Right", ["Confirm"] = "Confirm", ["Back"] = "Back",
    };

    /// <summary>
    /// Has the same keys as the English table. The numbers in braces choose the arguments, so a
    /// translation may reorder them within the sentence, but it must not use a number the English
    /// text lacks.
    /// </summary>
    private static readonly Dictionary<string, string> Pt = new()
    {
        ["title"] = "CONFIGURAÇÕES", ["general"] = "GERAL", ["controls"] = "CONTROLES",
        ["music"] = "Volume da música", ["sfx"] = "Volume dos sons", ["lowgfx"] = "Reduzir qualidade gráfica",
        ["musicswitch"] = "Música", ["sfxswitch"] = "Efeitos sonoros", ["quit"] = "SAIR", ["subtitle"] = "ESTACIONAR DEPOIS DE ESCURECER",
        ["fullscreen"] = "Tela cheia", ["vsync"] = "Sincronia vertical", ["uiscale"] = "Tamanho da interface", ["language"] = "Idioma",
        ["camswing"] = "Câmera vira ao dar ré", ["camzoom"] = "Mapa mostra a próxima vaga", ["ghost"] = "Fantasma da sua melhor volta",
        ["on"] = "SIM", ["off"] = "NÃO", ["system"] = "Sistema",
        ["keyboard"] = "Teclado", ["gamepad"] = "Controle", ["padon"] = "conectado", ["padoff"] = "não conectado",
        ["group.driving"] = "DIREÇÃO", ["group.menu"] = "MENUS",
        ["reset"] = "RESTAURAR PADRÃO", ["resetdone"] = "Controles restaurados ao padrão.",
        ["presskey"] = "Aperte uma tecla para {0}. Esc cancela, Delete apaga.",
        ["presspad"] = "Aperte um botão, gatilho ou direcional do controle para {0}. Esc cancela, Delete apaga.",
        ["conflict"] = "{0} está em {1} e em {2}.",
        ["Accelerate"] = "Frente", ["BrakeReverse"] = "Frear / ré", ["SteerLeft"] = "Virar à esquerda", ["SteerRight"] = "Virar à direita",
        ["Handbrake"] = "Freio de mão", ["Gear"] = "Marcha (D / R)", ["RightCar"] = "Desvirar o carro", ["TurnView"] = "Girar a visão",
        ["Pause"] = "Pausa", ["Restart"] = "Reiniciar fase",
        ["MenuUp"] = "Cima", ["MenuDown"] = "Baixo", ["MenuLeft"] = "Esquerda", ["MenuRight"] = "Direita", ["Confirm"] = "Confirmar", ["Back"] = "Voltar",
    };

    /// <summary>
    /// The words "Esc" and "Supr" only tell the player what to press: the controller compares the
    /// captured key with Key.Escape and Key.Delete, so changing these texts changes no behaviour.
    /// </summary>
    private static readonly Dictionary<string, string> Es = new()
    {
        ["title"] = "AJUSTES", ["general"] = "GENERAL", ["controls"] = "CONTROLES",
        ["music"] = "Volumen de música", ["sfx"] = "Volumen de sonidos", ["lowgfx"] = "Reducir calidad gráfica",
        ["musicswitch"] = "Música", ["sfxswitch"] = "Efectos de sonido", ["quit"] = "SALIR", ["subtitle"] = "APARCAR AL CAER LA NOCHE",
        ["fullscreen"] = "Pantalla completa", ["vsync"] = "Sincronía vertical", ["uiscale"] = "Tamaño de la interfaz", ["language"] = "Idioma",
        ["camswing"] = "La cámara gira al ir marcha atrás", ["camzoom"] = "El mapa muestra la próxima plaza", ["ghost"] = "Fantasma de tu mejor recorrido",
        ["on"] = "SÍ", ["off"] = "NO", ["system"] = "Sistema",
        ["keyboard"] = "Teclado", ["gamepad"] = "Mando", ["padon"] = "conectado", ["padoff"] = "no conectado",
        ["group.driving"] = "CONDUCCIÓN", ["group.menu"] = "MENÚS",
        ["reset"] = "RESTABLECER", ["resetdone"] = "Controles restablecidos.",
        ["presskey"] = "Pulsa una tecla para {0}. Esc cancela, Supr borra.",
        ["presspad"] = "Pulsa un botón, gatillo o palanca del mando para {0}. Esc cancela, Supr borra.",
        ["conflict"] = "{0} está en {1} y en {2}.",
        ["Accelerate"] = "Adelante", ["BrakeReverse"] = "Frenar / marcha atrás", ["SteerLeft"] = "Girar a la izquierda", ["SteerRight"] = "Girar a la derecha",
        ["Handbrake"] = "Freno de mano", ["Gear"] = "Marcha (D / R)", ["RightCar"] = "Enderezar el coche", ["TurnView"] = "Girar la vista",
        ["Pause"] = "Pausa", ["Restart"] = "Reiniciar nivel",
        ["MenuUp"] = "Arriba", ["MenuDown"] = "Abajo", ["MenuLeft"] = "Izquierda", ["MenuRight"] = "Derecha", ["Confirm"] = "Confirmar", ["Back"] = "Atrás",
    };

    /// <summary>The text for the key in the language (English when it has none); the key itself when unknown.</summary>
    public static string Get(string key, SystemLanguage language)
    {
        // The last arm takes English and every language without a table of its own.
        var table = language switch { SystemLanguage.Portuguese => Pt, SystemLanguage.Spanish => Es, _ => En };
        // An action named "Horn" with no entry anywhere would show as "Horn" in all three
        // languages. For English the second lookup only repeats the first.
        return table.TryGetValue(key, out var t) ? t : En.TryGetValue(key, out var e) ? e : key;
    }

    /// <summary>
    /// Each name is written in its own language and is not translated, so players can recognise
    /// theirs whatever the screen shows now. The code "" gives "", so the caller must handle
    /// "follow the system" itself. A code added to PlayerSettings.Languages needs an arm here, or
    /// its row shows an empty value.
    /// </summary>
    public static string LanguageName(string code) => code switch
    {
        "en" => "English", "pt" => "Português", "es" => "Español", _ => "",
    };
}
