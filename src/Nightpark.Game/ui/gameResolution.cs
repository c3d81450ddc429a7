using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Fixes the rendering resolution to 960 pixels wide at the screen's aspect ratio.</summary>
public class gameResolution : Component
{
    public int SCREEN_RES_X;
    public int SCREEN_RES_Y;

    protected override void OnStart()
    {
        SCREEN_RES_X = 960;
        SCREEN_RES_Y = HeightFor(Host.App.ScreenWidth, Host.App.ScreenHeight);
        Host.App.SetRenderResolution(SCREEN_RES_X, SCREEN_RES_Y, true);
    }

    /// <summary>960 / (w / h) in single precision, rounded half to even.</summary>
    public static int HeightFor(int width, int height)
    {
        // No screen size yet: take the usual 16:9.
        if (width <= 0 || height <= 0) { width = 1920; height = 1080; }
        float aspect = (float)width / height;
        float y = 960f / aspect;
        return (int)MathF.Round(y, MidpointRounding.ToEven);
    }
}
