using Nightpark.Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// The window and the fixed-width render target it shows: 960 pixels wide, height from the
/// window's aspect, scaled to fill the window.
/// </summary>
public sealed class WindowSurface : IDisposable
{
    public const int RenderWidth = 960;
    private RenderTexture2D _target;
    private int _targetHeight;
    private int _windowedW = 1280, _windowedH = 720;

    public int Width => RenderWidth;
    public int Height => _targetHeight;
    public RenderTexture2D Target => _target;

    /// <summary>Window size in pixels (the render size, not the stale screen size after a fullscreen toggle).</summary>
    public int WindowWidth => Raylib.IsWindowFullscreen() ? Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()) : Raylib.GetScreenWidth();
    public int WindowHeight => Raylib.IsWindowFullscreen() ? Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()) : Raylib.GetScreenHeight();

    /// <summary>
    /// Makes sure the render target has the window's aspect (960 wide), in every scene and after
    /// every resize: the UI lays out and hit-tests at the window's shape, so the picture must too.
    /// </summary>
    public void EnsureTarget()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        int th = Math.Clamp((int)MathF.Round(RenderWidth * h / (float)w), 1, 4 * RenderWidth);
        if (th == _targetHeight && _target.Id != 0) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(RenderWidth, th);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetHeight = th;
    }

    /// <summary>Whether the window shows the picture pixel for pixel (a 960-wide window).</summary>
    public bool OneToOne => Raylib.GetRenderWidth() == RenderWidth && Raylib.GetRenderHeight() == _targetHeight;

    /// <summary>
    /// Draws the render target over the whole window (GL stores it upside down). Blending is off:
    /// the picture is opaque, and a software rasterizer would otherwise read back every window pixel.
    /// Pixel for pixel it is a framebuffer copy, which skips the texture filtering of a scaled quad.
    /// </summary>
    public void Blit()
    {
        Rlgl.DrawRenderBatchActive();
        if (OneToOne && Gl.CanBlit)
        {
            Gl.BlitColor(_target.Id, 0, RenderWidth, _targetHeight, RenderWidth, _targetHeight, Gl.Nearest);
            return;
        }
        var src = new Rectangle(0, 0, RenderWidth, -_targetHeight);
        var dst = new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedW = Raylib.GetScreenWidth(); _windowedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedW, _windowedH);
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
    }
}
