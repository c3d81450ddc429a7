/*
 * Holds the fixed on-screen texts for three languages, which GlobalVariables.setUIText copies into
 * its static fields: English first, then Portuguese or Spanish over it when the system language
 * matches. Values are matched to parameters by position and all are strings, so two swapped texts
 * still compile and show in the wrong place. A new text needs a parameter, a value in each set and
 * a line in GlobalVariables.Apply.
 */
namespace Nightpark.Game;

/// <summary>The screens' texts in one language.</summary>
internal sealed record UITexts(
    string LevelSuccess, string LevelFailed, string PlayAgain, string NextLevel,
    string WrongDirectionFront, string WrongDirectionReverse, string Pause, string Skip, string Loading,
    string PauseRestartLevel, string PauseReturnMenu, string Resume, string Restart, string MainMenu,
    string LevelSelect, string RateUs, string Play, string Version, string LevelIndicator, string LowerGraphics)
{
    /// <summary>
    /// Rows break where the parameter rows do, so the fifth value, "Park Front First", lands in
    /// WrongDirectionFront.
    /// </summary>
    public static readonly UITexts English = new(
        "LEVEL COMPLETED", "LEVEL FAILED", "PLAY AGAIN", "NEXT LEVEL",
        "Park Front First", "Park in Reverse", "PAUSE", "SKIP LEVEL", "Loading",
        "RESTART LEVEL ?", "RETURN TO MAIN MENU ?", "RESUME", "RESTART", "MAIN MENU",
        "Select Level", "RATE US", "PLAY", "Version", "Level", "Reduce graphics quality");

    public static readonly UITexts Portuguese = new(
        "FASE COMPLETADA", "FASE NÃO COMPLETADA", "REPETIR", "PRÓXIMA FASE",
        "Estacione de Frente", "Estacione de Ré", "PAUSA", "PULAR FASE", "Carregando",
        "REINICIAR FASE ?", "VOLTAR AO MENU ?", "CONTINUAR", "REINICIAR", "MENU",
        "Escolher Fase", "AVALIE-NOS", "JOGAR", "Versão", "Fase", "Reduzir qualidade gráfica");

    public static readonly UITexts Spanish = new(
        "NIVEL COMPLETADO", "NIVEL NO COMPLETADO", "REPETIR", "SIGUIENTE NIVEL",
        "Aparcar Frente Primero", "Aparcar en Reversa", "PAUSA", "SALTAR NIVEL", "Cargando",
        "REINICIAR NIVEL ?", "VOLVER AL MENÚ ?", "CONTINUAR", "REINICIAR", "MENÚ",
        "Escoger Nivel", "CALIFÍCANOS", "JUGAR", "Versión", "Nivel", "Reducir la calidad gráfica");
}
