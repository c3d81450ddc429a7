using Nightpark.Engine.Prefs;

namespace Nightpark.Game;

/// <summary>
/// The player's camera choices, kept in the host's settings store: whether the chase camera swings
/// round to look the way the car travels while reversing (on unless switched off), and whether the
/// top-down inset zooms out far enough to show the next open parking spot (off unless switched on).
/// </summary>
public static class CameraSettings
{
    public const string ReverseSwingKey = "camera.reverse_swing";
    public const string TopDownZoomOutKey = "camera.topdown_zoom_out";

    public static bool ReverseSwing(IPreferenceStore s) => s.GetInt(ReverseSwingKey, 1) != 0;
    public static bool TopDownZoomOut(IPreferenceStore s) => s.GetInt(TopDownZoomOutKey, 0) != 0;
}
