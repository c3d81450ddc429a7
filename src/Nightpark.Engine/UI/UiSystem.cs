namespace Nightpark.Engine;

/// <summary>
/// Delivers pointer and keyboard input to the canvases of the active scene. One per host.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost _host;

    internal UiSystem(GameHost host) { _host = host; }

    /// <summary>Window size in pixels, for mapping the pointer into canvas units.</summary>
    public int WindowWidth { get; set; } = 960;
    public int WindowHeight { get; set; } = 540;

    /// <summary>Runs once a frame before the frame updates.</summary>
    internal void Process(Scene scene)
    {
        float aspect = WindowHeight > 0 ? WindowWidth / (float)WindowHeight : 16f / 9f;
        foreach (var canvas in scene.FindComponents<Canvas>(includeInactive: true))
        {
            canvas.Height = canvas.ReferenceHeight;
            canvas.Width = canvas.ReferenceHeight * aspect;
        }
        foreach (var rt in scene.FindComponents<RectTransform>()) rt.CheckSize();
    }

    /// <summary>
    /// Presses and releases the button on the named active object, as a player's click would.
    /// False when there is no such button or it cannot be pressed now.
    /// </summary>
    public bool ClickButton(string objectName)
    {
        var scene = _host.ActiveScene;
        var obj = scene?.Find(objectName);
        var button = obj?.GetComponent<Button>();
        if (obj == null || button == null || !CanPress(button)) return false;
        var e = new PointerEvent(0, 0);
        foreach (var c in obj.Components) if (c.IsActiveAndEnabled) c.OnPointerPress(e);
        foreach (var c in obj.Components) if (c.IsActiveAndEnabled) c.OnPointerRelease(e);
        button.Click();
        return true;
    }

    /// <summary>Interactable, active, on an enabled canvas, and no group above it switched off.</summary>
    public static bool CanPress(Button button)
    {
        if (!button.Interactable || !button.IsActiveAndEnabled) return false;
        for (var t = button.Transform; t != null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g != null && (!g.Interactable || g.Alpha <= 0f && !g.BlocksInput)) return false;
            var c = t.Owner.GetComponent<Canvas>();
            if (c != null && !c.Enabled) return false;
        }
        return true;
    }
}
