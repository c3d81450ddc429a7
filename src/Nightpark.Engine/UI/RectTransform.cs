using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>A rectangle in canvas units (reference pixels), origin at the top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public float CenterX => X + Width * 0.5f;
    public float CenterY => Y + Height * 0.5f;
    public bool Contains(float px, float py) => px >= X && px <= X + Width && py >= Y && py <= Y + Height;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors and pivot (0..1, y down from the
/// top), position of the pivot relative to the anchors, and a size added to the anchored span.
/// The object's transform scale scales the element and its children about the pivot.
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
    /// <summary>An extra displacement on top of the layout (animations slide elements with it).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Raised when the element's size changes (checked once per frame by the UI system).</summary>
    public event Action? SizeChanged;

    /// <summary>Where the element was drawn last, in canvas units, after scales and scrolling (set by the layout pass).</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>The parent's rectangle in canvas units; a canvas root uses the canvas size.</summary>
    public UiRect ParentRect
    {
        get
        {
            var parent = Transform.Parent?.Owner;
            var prt = parent?.GetComponent<RectTransform>();
            if (prt != null && parent!.GetComponent<Canvas>() == null) return prt.Rect;
            var canvas = parent?.GetComponentInParent<Canvas>();
            return canvas == null ? new UiRect(0, 0, 960, 540) : new UiRect(0, 0, canvas.Width, canvas.Height);
        }
    }

    /// <summary>The element's rectangle in canvas units, before scales and scrolling.</summary>
    public UiRect Rect
    {
        get
        {
            if (Owner.GetComponent<Canvas>() is { } c) return new UiRect(0, 0, c.Width, c.Height);
            return RectIn(ParentRect);
        }
    }

    /// <summary>The element's rectangle inside a given parent rectangle.</summary>
    public UiRect RectIn(UiRect p)
    {
        float x0 = p.X + p.Width * AnchorMin.X, x1 = p.X + p.Width * AnchorMax.X;
        float y0 = p.Y + p.Height * AnchorMin.Y, y1 = p.Y + p.Height * AnchorMax.Y;
        float w = x1 - x0 + _sizeDelta.X, h = y1 - y0 + _sizeDelta.Y;
        float px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X + Offset.X;
        float py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y + Offset.Y;
        return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets the width, keeping the height.</summary>
    public void SetWidth(float width) => _sizeDelta = new Vector2(_sizeDelta.X + (width - Width), _sizeDelta.Y);

    /// <summary>Sets the height, keeping the width.</summary>
    public void SetHeight(float height) => _sizeDelta = new Vector2(_sizeDelta.X, _sizeDelta.Y + (height - Height));

    /// <summary>Width and height set in one go, for a known parent rectangle.</summary>
    internal void SetSizeIn(UiRect parent, float? width, float? height)
    {
        var r = RectIn(parent);
        float dx = width is { } w ? w - r.Width : 0f, dy = height is { } h ? h - r.Height : 0f;
        if (dx != 0f || dy != 0f) _sizeDelta = new Vector2(_sizeDelta.X + dx, _sizeDelta.Y + dy);
    }

    /// <summary>The layout rectangle of the last layout pass (before scales and scrolling).</summary>
    internal UiRect LocalRect { get; set; }

    /// <summary>Records the size; true when it differs from the last one noted (the first note does not count).</summary>
    internal bool NoteSize(float w, float h)
    {
        if (w == _lastW && h == _lastH) return false;
        bool first = float.IsNaN(_lastW);
        _lastW = w; _lastH = h;
        return !first;
    }

    internal void RaiseSizeChanged() => SizeChanged?.Invoke();
}
