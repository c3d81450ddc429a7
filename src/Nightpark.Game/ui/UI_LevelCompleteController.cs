using Nightpark.Engine;

namespace Nightpark.Game;

/// <summary>The level complete screen. (Skeleton: public surface only; the screens work fills it in.)</summary>
public class UI_LevelCompleteController : Component
{
    public void ShowCanvas() { }
}
