using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>
/// A UI layer drawn over the 3D view. Laid out in reference units and scaled to the window,
/// matching the height (so wider windows get more room at the sides) but never narrower than
/// <see cref="MinWidth"/> (narrower windows get more room above and below). Higher sort orders draw
/// on top and take the pointer first; <see cref="Component.Enabled"/> shows or hides the layer.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public float ReferenceWidth { get; set; } = 960f;
    public float ReferenceHeight { get; set; } = 540f;
    /// <summary>Narrowest the canvas gets at the designed UI scale, in its units; 0 means the reference width.</summary>
    public float MinWidth { get; set; }
    /// <summary>Narrowest the canvas gets at a larger UI scale: the room its layout needs (0: the minimum width, so it grows only where the window is wider).</summary>
    public float FitWidth { get; set; }
    /// <summary>Lowest the canvas gets, in its units (0: no limit): a dialog keeps room for its panel at a large UI scale.</summary>
    public float MinHeight { get; set; }
    /// <summary>Whether arrows, d-pad and Enter move between and press this canvas's buttons.</summary>
    public bool Navigation { get; set; } = true;

    /// <summary>Canvas size in reference units for the current window aspect (set by the UI system).</summary>
    public float Width { get; internal set; } = 960f;
    public float Height { get; internal set; } = 540f;
}

/// <summary>Alpha, interactability and input blocking for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    /// <summary>When false, nothing in the subtree takes the pointer; it passes to what lies below.</summary>
    public bool BlocksInput { get; set; } = true;
}

/// <summary>Where the pointer is when a press or release is delivered.</summary>
public sealed class PointerEvent
{
    public PointerEvent(float x, float y) { X = x; Y = y; }
    /// <summary>Position in canvas units.</summary>
    public float X { get; internal set; }
    public float Y { get; internal set; }
}

/// <summary>
/// Marks a panel or pop-up: while it shows, keyboard and pad focus stays among the buttons inside
/// it (the topmost showing scope of the canvas wins), and the Back action (Escape, pad B) presses
/// its <see cref="Back"/> button.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Path below this object of the button Back presses ("btnClose"), empty for the object itself when it is a button, or "-" for none.</summary>
    public string Back { get; set; } = "-";
    /// <summary>
    /// Whether Back stops here while it shows: it presses this scope's back button or, when that
    /// cannot be pressed yet, nothing; it never reaches a panel below (a card over a screen).
    /// </summary>
    public bool Modal { get; set; }
    /// <summary>Path below this object of the button the focus starts on (the first arrow or Enter with nothing focused); empty for the topmost.</summary>
    public string First { get; set; } = "";
}
