using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Game;

/// <summary>A tooltip zone: the first collider to enter it brings up its tooltip, once per play of the level.</summary>
public class ToolTipTriggerController : Component
{
    public string ToolTipName = "";
    /// <summary>"mirrored" or "rain": the zone only exists in levels played that way (empty: always).</summary>
    public string OnlyIn = "";

    private bool _fired;

    protected override void OnStart()
    {
        var rows = ZVQLevelmanager.LevelList;
        int i = ZVQLevelmanager.loaded_level_index;
        if (!Applies(OnlyIn, i >= 0 && i < rows.Length ? rows[i] : null)) Scene.Destroy(Owner);
    }

    internal static bool Applies(string onlyIn, Level? level) => onlyIn switch
    {
        "mirrored" => level is { flipCamera: true },
        "rain" => level?.world?.name.Contains("rain", StringComparison.Ordinal) == true,
        _ => true,
    };

    protected override void OnTriggerEnter(Collider other) => ZoneEntered(other);

    /// <summary>Any collider counts, whatever its tag.</summary>
    internal void ZoneEntered(Collider other)
    {
        // The zone goes at the end of the frame; a second collider in the same step must not fire it again.
        if (_fired) return;
        _fired = true;
        Scene.Destroy(Owner);
        FindComponent<UI_ToolTipCanvasController>()?.showToolTipCanvas(ToolTipName);
    }
}
