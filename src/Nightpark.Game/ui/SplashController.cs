using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Opens the title screen once the splash animation has reached its last state, or at once on any key, button or click.</summary>
public class SplashController : Component
{
    private Animator? anim;

    protected override void OnStart()
    {
        anim = Scene.Find("SplashScreenCanvas")?.GetComponent<Animator>();
        if (Scene.Find("LogoSub")?.GetComponent<Nightpark.Engine.UI.Label>() is { } sub) sub.Text = SettingsTexts.Get("subtitle", Host.App.Language);
    }

    protected override void OnFrame()
    {
        bool skipped = Input.AnyKeyDown || Input.PointerPressedThisFrame;
        if (skipped || (anim != null && anim.GetCurrentStateName(0) == "finish")) Host.Scenes.LoadScene("Main");
    }
}
