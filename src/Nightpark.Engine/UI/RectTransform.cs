using System.Numerics;

namespace Nightpark.Engine;

/// <summary>A rectangle in canvas units (reference pixels), origin at the top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float px, float py) => px >= X && px <= X + Width && py >= Y && py <= Y + Height;
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors and pivot (0..1, y down from the
/// top), position of the pivot relative to the anchors, and a size added to the anchored span.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _sizeDelta = new(100, 100);
    private float _lastW = float.NaN, _lastH = float.NaN;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Raised when the computed size changes (checked once per frame by the UI system).</summary>
    public event Action? SizeChanged;

    /// <summary>The parent's rectangle in canvas units; a canvas root uses the canvas size.</summary>
    public UiRect ParentRect
    {
        get
        {
            var parent = Transform.Parent?.Owner;
            var prt = parent?.GetComponent<RectTransform>();
            if (prt != null && parent!.GetComponent<Canvas>() == null) return prt.Rect;
            var canvas = Owner.GetComponentInParent<Canvas>();
            return canvas == null ? new UiRect(0, 0, 960, 540) : new UiRect(0, 0, canvas.Width, canvas.Height);
        }
    }

    /// <summary>The element's rectangle in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            if (Owner.GetComponent<Canvas>() is { } c) return new UiRect(0, 0, c.Width, c.Height);
            var p = ParentRect;
            float x0 = p.X + p.Width * AnchorMin.X, x1 = p.X + p.Width * AnchorMax.X;
            float y0 = p.Y + p.Height * AnchorMin.Y, y1 = p.Y + p.Height * AnchorMax.Y;
            float w = x1 - x0 + _sizeDelta.X, h = y1 - y0 + _sizeDelta.Y;
            float px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
            float py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
            return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets the width, keeping the height.</summary>
    public void SetWidth(float width) => _sizeDelta = new Vector2(_sizeDelta.X + (width - Width), _sizeDelta.Y);

    /// <summary>Sets the height, keeping the width.</summary>
    public void SetHeight(float height) => _sizeDelta = new Vector2(_sizeDelta.X, _sizeDelta.Y + (height - Height));

    /// <summary>Fires <see cref="SizeChanged"/> when the size differs from the last check.</summary>
    internal void CheckSize()
    {
        var r = Rect;
        if (r.Width == _lastW && r.Height == _lastH) return;
        bool first = float.IsNaN(_lastW);
        _lastW = r.Width; _lastH = r.Height;
        if (!first) SizeChanged?.Invoke();
    }
}
