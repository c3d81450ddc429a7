using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>
/// A pressable element. The UI system delivers pointer press and release to the components on its
/// object; a click fires on release over the button while it is interactable.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.95f, 1f);
    public Color PressedTint { get; set; } = new(0.75f, 0.78f, 0.85f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.8f);
    /// <summary>Scale of the button while held, for a tactile feel (1 = none).</summary>
    public float PressScale { get; set; } = 0.95f;

    /// <summary>Under the pointer or focused by keyboard or gamepad (set by the UI system).</summary>
    public bool Highlighted { get; internal set; }
    public bool Pressed { get; internal set; }

    public void AddClickListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the click listeners (the UI system calls this on a completed click).</summary>
    public void Click()
    {
        if (!Interactable) return;
        // A listener may add or remove listeners; walk the list as it stood.
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>The tint the button's own graphics get now.</summary>
    public Color CurrentTint => !UiSystem.CanPress(this) ? DisabledTint : Pressed ? PressedTint : Highlighted ? HoverTint : NormalTint;
}

/// <summary>Lays out its active children in a grid of fixed cells, left to right, then top to bottom.</summary>
public sealed class GridLayoutGroup : Component
{
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public ConstraintKind Constraint { get; set; } = ConstraintKind.Flexible;
    /// <summary>Columns or rows for a fixed constraint; 0 or less counts as 1.</summary>
    public int ConstraintCount { get; set; } = 1;
    /// <summary>Space inside the rectangle's edges, in canvas units.</summary>
    public float Padding { get; set; }
    /// <summary>Where a row narrower than the rectangle sits.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Columns and rows for a number of cells in a rectangle of the given size.</summary>
    public (int Columns, int Rows) CountFor(int cells, float width, float height)
    {
        int cols, rows;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                rows = Math.Max(1, (cells + cols - 1) / cols);
                break;
            case ConstraintKind.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = Math.Max(1, (cells + rows - 1) / rows);
                break;
            default:
                cols = Math.Max(1, (int)((width - 2 * Padding + Spacing.X) / (CellSize.X + Spacing.X)));
                rows = Math.Max(1, (cells + cols - 1) / cols);
                break;
        }
        return (cols, rows);
    }

    /// <summary>Width and height the grid needs for its cells.</summary>
    public Vector2 PreferredSize(int cells, float width, float height)
    {
        var (cols, rows) = CountFor(cells, width, height);
        if (cells == 0) { cols = 0; rows = 0; }
        return new Vector2(
            2 * Padding + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            2 * Padding + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}

/// <summary>Sizes its rectangle to the preferred size of its content (a grid on the same object) on each axis it controls.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;
}

/// <summary>
/// A viewport that clips its children and scrolls them: mouse wheel, dragging, and keyboard focus
/// brought into view. The content is the first child unless set.
/// </summary>
public sealed class ScrollRect : Component
{
    public SceneObject? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;
    public bool ShowScrollbar { get; set; } = true;

    /// <summary>How far the content is scrolled, in canvas units (positive = content moved up/left).</summary>
    public Vector2 ScrollPosition { get; set; }
    /// <summary>Where the scroll is heading (eased towards each frame).</summary>
    public Vector2 TargetPosition { get; set; }
    /// <summary>Largest scroll on each axis for the current content (set by the layout pass).</summary>
    public Vector2 MaxScroll { get; internal set; }
    /// <summary>The viewport's visible size and the content's size, for a scrollbar.</summary>
    public Vector2 ViewportSize { get; internal set; }
    public Vector2 ContentSize { get; internal set; }

    internal SceneObject? ContentObject => Content ?? (Transform.ChildCount > 0 ? Transform.GetChild(0).Owner : null);

    /// <summary>Jumps to a scroll position (clamped on the next layout).</summary>
    public void ScrollTo(Vector2 position) { ScrollPosition = position; TargetPosition = position; }

    internal Vector2 Clamp(Vector2 p) => new(
        Horizontal ? Math.Clamp(p.X, 0f, MaxScroll.X) : 0f,
        Vertical ? Math.Clamp(p.Y, 0f, MaxScroll.Y) : 0f);
}
