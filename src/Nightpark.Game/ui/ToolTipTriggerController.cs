using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Game;

/// <summary>A tooltip zone: the first collider to enter it brings up its tooltip, once per play of the level.</summary>
public class ToolTipTriggerController : Component
{
    public string ToolTipName = "";

    private bool _fired;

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
