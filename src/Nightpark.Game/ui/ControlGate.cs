using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// Whether anything still holds the player's control of the car: the pause, an open tooltip, a
/// gate's cut-away, the opening camera swing, or the level being over. Whoever lets go of control
/// (end of the swing, the tooltip's OK, the cut-away's end, resume) asks here instead of switching
/// control on blindly, so one hold ending never cuts another short.
/// </summary>
public static class ControlGate
{
    private static readonly List<ObstacleMoving> Gates = new();

    public static bool Held(Scene scene)
    {
        var level = scene.FindComponent<levelController>();
        if (level != null && (level.gameIsPaused || level.isFailed || level.isCompleted)) return true;
        if (scene.Find("ToolTipCanvas")?.GetComponent<Engine.UI.Canvas>() is { Enabled: true }) return true;
        if (scene.FindComponent<cameraFollow>() is { SwingDone: false }) return true;
        lock (Gates)
        {
            Gates.Clear();
            scene.FindComponents(Gates);
            foreach (var g in Gates) if (g.InCutAway) return true;
        }
        return false;
    }

    /// <summary>Gives control back unless something else still holds it.</summary>
    public static void Release(Scene scene) => GlobalVariables.isControlEnabled = !Held(scene);
}
