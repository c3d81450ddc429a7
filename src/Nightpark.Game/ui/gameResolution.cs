using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// Keeps the rendering resolution 960 pixels wide at the window's aspect, the same shape the UI
/// lays out and hit-tests at, following the window when it is resized or goes full screen.
/// The full-screen request is passed on as the player last set it, not forced.
/// </summary>
public class gameResolution : Component
{
    public int SCREEN_RES_X;
    public int SCREEN_RES_Y;
    private int _windowW = -1, _windowH = -1;

    protected override void OnStart() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        int w = Host.Ui.WindowWidth, h = Host.Ui.WindowHeight;
        if (w == _windowW && h == _windowH) return;
        _windowW = w; _windowH = h;
        SCREEN_RES_X = 960;
        SCREEN_RES_Y = HeightFor(w, h);
        Host.App.SetRenderResolution(SCREEN_RES_X, SCREEN_RES_Y, Host.App.RequestedFullScreen);
    }

    /// <summary>960 / (w / h) in single precision, rounded half to even.</summary>
    public static int HeightFor(int width, int height)
    {
        // No window size yet: take the usual 16:9.
        if (width <= 0 || height <= 0) { width = 1920; height = 1080; }
        float aspect = (float)width / height;
        float y = 960f / aspect;
        return (int)MathF.Round(y, MidpointRounding.ToEven);
    }
}
