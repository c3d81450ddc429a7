namespace Nightpark.Engine;

/// <summary>A pressable element. Clicks fire on release over the button while it is interactable.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.95f, 1f);
    public Color PressedTint { get; set; } = new(0.75f, 0.78f, 0.85f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.8f);

    /// <summary>Hovered or focused by the pointer or keyboard (set by the UI system).</summary>
    public bool Highlighted { get; internal set; }
    public bool Pressed { get; internal set; }

    public void AddClickListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the click listeners (the UI system calls this on a completed click).</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>Lays out children in a grid of fixed cells.</summary>
public sealed class GridLayoutGroup : Component
{
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public System.Numerics.Vector2 CellSize { get; set; } = new(100, 100);
    public System.Numerics.Vector2 Spacing { get; set; }
    public ConstraintKind Constraint { get; set; } = ConstraintKind.Flexible;
    /// <summary>Columns or rows for a fixed constraint; 0 or less counts as 1.</summary>
    public int ConstraintCount { get; set; } = 1;
    public float Padding { get; set; }
}

/// <summary>Sizes its rectangle to the preferred size of its content on each axis it controls.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;
}
