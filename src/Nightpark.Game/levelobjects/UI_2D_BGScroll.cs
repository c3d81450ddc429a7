using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>Scrolls a 2D background image vertically, faster the longer the app has been running.</summary>
public class UI_2D_BGScroll : Component
{
    public float speed = 0.01f;

    private RawImage? rimage;

    protected override void OnStart()
    {
        rimage = GetComponent<RawImage>();
    }

    protected override void OnFrame()
    {
        if (rimage == null) return;
        var uv = rimage.UvRect;
        float y = uv.Y + speed * (float)Time.TimeSinceStart;
        // The texture repeats, so only the fraction matters; keeping it in 0..1 keeps it precise.
        y -= MathF.Floor(y);
        rimage.UvRect = new Vector4(0f, y, uv.Z, uv.W);
    }
}
