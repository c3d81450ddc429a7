using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>What the level screens share: their own canvas, their buttons and labels by path.</summary>
public abstract class ScreenController : Component
{
    protected Button? Button(string path) => Owner.Find(path)?.GetComponent<Button>();

    protected void SetCanvas(bool on)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = on;
    }

    protected static void SetLabel(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
