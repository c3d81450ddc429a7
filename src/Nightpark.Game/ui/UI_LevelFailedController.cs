using Nightpark.Engine;

namespace Nightpark.Game;

/// <summary>The level failed screen. (Skeleton: public surface only; the screens work fills it in.)</summary>
public class UI_LevelFailedController : Component
{
    public void ShowCanvas() { }
}
