using Nightpark.Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// The window and the fixed-width picture it shows: 960 pixels wide, height from the window's
/// aspect. A window of the picture's size is drawn into straight (its back buffer is the target);
/// any other size gets a render target scaled to fill the window.
/// </summary>
public sealed class WindowSurface : IDisposable
{
    public const int RenderWidth = 960;
    private RenderTexture2D _target;
    private int _targetHeight;
    private int _windowedW = 1280, _windowedH = 720;

    public int Width => RenderWidth;
    public int Height => _targetHeight;
    /// <summary>What the frame is drawn into: a render target, or (<see cref="Direct"/>) the window's back buffer, framebuffer 0.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>
    /// Whether the picture is drawn straight into the window: a 960-wide window shows it pixel for
    /// pixel, so the copy from a render target (a full-screen pass on a software GL) is left out.
    /// </summary>
    public bool Direct { get; private set; }

    /// <summary>Off, a window of the picture's size gets a render target too (the display check compares the two).</summary>
    internal bool AllowDirect { get; set; } = true;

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
        bool direct = AllowDirect && w == RenderWidth && h == th;
        if (th == _targetHeight && direct == Direct && (direct || _target.Id != 0)) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (direct)
        {
            // Framebuffer 0 with the picture's size: binding it as a target binds the window.
            _target = new RenderTexture2D { Id = 0, Texture = new Texture2D { Id = 0, Width = RenderWidth, Height = th, Mipmaps = 1 } };
        }
        else
        {
            _target = Raylib.LoadRenderTexture(RenderWidth, th);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        _targetHeight = th;
        Direct = direct;
    }

    /// <summary>Whether the window shows the picture pixel for pixel (a 960-wide window).</summary>
    public bool OneToOne => Raylib.GetRenderWidth() == RenderWidth && Raylib.GetRenderHeight() == _targetHeight;

    /// <summary>
    /// Draws the render target over the whole window (nothing to do when the frame was drawn straight
    /// into it; GL stores it upside down). Blending is off:
    /// the picture is opaque, and a software rasterizer would otherwise read back every window pixel.
    /// Pixel for pixel it is a framebuffer copy, which skips the texture filtering of a scaled quad.
    /// </summary>
    public void Blit()
    {
        Rlgl.DrawRenderBatchActive();
        if (Direct) return;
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
