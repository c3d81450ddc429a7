using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// Shows or hides its object's canvas group by one bool of its animator while the animator has no
/// controller of its own (a controller's animation then owns the look).
/// </summary>
public class AnimatorBoolFade : Component
{
    public string Parameter = "showPanel";
    /// <summary>The bool's value when the scene starts.</summary>
    public bool InitialValue;
    public float FadeSeconds = 0.25f;

    protected override void OnStart()
    {
        var animator = GetComponent<Animator>();
        if (animator == null || animator.Controller != null) return;
        animator.SetBool(Parameter, InitialValue);
        if (GetComponent<CanvasGroup>() is { } group) Apply(group, InitialValue ? 1f : 0f, InitialValue);
    }

    protected override void OnFrame()
    {
        var animator = GetComponent<Animator>();
        var group = GetComponent<CanvasGroup>();
        if (animator == null || group == null || animator.Controller != null) return;
        bool shown = animator.GetBool(Parameter);
        float step = FadeSeconds > 0f ? Time.UnscaledDelta / FadeSeconds : 1f;
        float alpha = shown ? Math.Min(1f, group.Alpha + step) : Math.Max(0f, group.Alpha - step);
        Apply(group, alpha, shown);
    }

    private static void Apply(CanvasGroup group, float alpha, bool shown)
    {
        group.Alpha = alpha;
        group.Interactable = shown;
        group.BlocksInput = shown;
    }
}
