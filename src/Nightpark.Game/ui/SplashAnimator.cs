using Nightpark.Engine.Animation;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The splash's own timeline while no animator controller is set: the logo fades in ("intro"),
/// stays ("hold"), then the state is "finish". A key or click cuts it short. With a controller the
/// controller decides the states.
/// </summary>
public class SplashAnimator : Animator
{
    public float IntroSeconds = 1.2f;
    public float HoldSeconds = 1.6f;
    /// <summary>Object beneath this one whose canvas group fades in with the intro.</summary>
    public string LogoPath = "Logo";

    private float elapsed;

    public override string GetCurrentStateName(int layer = 0)
    {
        if (Controller != null) return base.GetCurrentStateName(layer);
        if (layer != 0) return "";
        if (elapsed < IntroSeconds) return "intro";
        return elapsed < IntroSeconds + HoldSeconds ? "hold" : "finish";
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Controller != null) return;
        elapsed += Time.UnscaledDelta;
        if (Input.PointerPressedThisFrame || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA))
            elapsed = Math.Max(elapsed, IntroSeconds + HoldSeconds);
        var logo = Owner.Find(LogoPath)?.GetComponent<CanvasGroup>();
        if (logo != null) logo.Alpha = IntroSeconds > 0f ? Math.Clamp(elapsed / IntroSeconds, 0f, 1f) : 1f;
    }
}
