using Nightpark.Engine;

namespace Nightpark.Game;

/// <summary>The tooltip canvas. (Skeleton: public surface only; the level-play work fills it in.)</summary>
public class UI_ToolTipCanvasController : Component
{
    public void showToolTipCanvas(string ToolTipName) { }
    public void hideToolTipCanvas() { }
    public void btnToolTipOKClick() => hideToolTipCanvas();
}
