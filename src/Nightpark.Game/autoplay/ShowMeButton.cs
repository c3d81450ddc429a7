using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The SHOW ME button of the failed screen and the pause menu: plays the level's reference route
/// as a hint. Offered only where the level has a route and nothing else is playing.
/// </summary>
public sealed class ShowMeButton : Component
{
    /// <summary>Which screen the button is on, so the hint returns there: "failed" or "pause".</summary>
    public string From { get; set; } = "failed";

    private Button? _button;
    private bool _hasRoute;

    protected override void OnStart()
    {
        _button = Owner.GetComponent<Button>();
        _button?.AddClickListener(Click);
        _hasRoute = ShowMe.HasRoute(Host, Scene.Name);
        if (Owner.GetComponentInChildren<Label>() is { } label) label.Text = AutoplayTexts.Of(Host, "showme");
    }

    protected override void OnFrame()
    {
        if (_button != null) _button.Interactable = _hasRoute && !Autoplay.Driving && !Runs.Replays.Active;
    }

    private void Click()
    {
        if (!_hasRoute || Autoplay.Driving) return;
        Autoplay.Hint.Request(From == "pause" ? ShowMe.From.Pause : ShowMe.From.Failed);
    }
}
