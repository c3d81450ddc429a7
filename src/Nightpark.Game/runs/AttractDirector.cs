using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// A hands-free demo: from the title it presses PLAY and the first level's card, lets the autopilot
/// drive, goes on with NEXT LEVEL (closing ads as they may be closed), and back to the title after
/// a failure or the last level; progress is not written, runs are not kept. Any key, click or pad
/// button hands the game back to the player on the title.
/// </summary>
public sealed class AttractDirector
{
    /// <summary>Seconds spent on each screen before the demo presses on.</summary>
    public const float Pause = 1.5f;
    public const string BannerName = "DemoBanner";

    private Autopilot? _pilot;
    private Scene? _scene;
    private float _onScreen, _ended;
    private bool _pressedPlay;
    private IPreferenceStore? _prefs;

    public bool Active { get; private set; }
    /// <summary>Levels the demo has completed since it started.</summary>
    public int Completed { get; private set; }

    /// <summary>Raised when the player takes over.</summary>
    public event Action? HandedBack;

    public void Start(GameHost host)
    {
        Active = true;
        Completed = 0;
        _prefs = host.Prefs;
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = true;
    }

    public void Cancel()
    {
        Active = false;
        _pilot = null;
        _scene = null;
        if (_prefs is PreferenceStoreBase store) store.ReadOnly = false;
    }

    /// <summary>One display frame; false when the demo is off (step the host as usual).</summary>
    public bool Step(GameHost host, float dt)
    {
        if (!Active) return false;
        if (PlayerWantsIn(host))
        {
            Cancel();
            Autopilot.Release(host.Input);
            host.Time.TimeScale = 1f;
            ZVQLevelmanager.scene_to_load = "";
            host.LoadScene("Main");
            HandedBack?.Invoke();
            return true;
        }
        var scene = host.ActiveScene;
        if (scene != _scene)
        {
            _scene = scene;
            _onScreen = _ended = 0f;
            _pressedPlay = false;
            _pilot = null;
            if (scene != null) Runs.Recorder?.Skip(scene);
            if (scene != null) AutoplayBanner.Build(scene, BannerName, AutoplayTexts.Of(host, "demo"), new Color(1f, 0.85f, 0.3f, 1f));
            if (scene?.FindComponent<levelController>() != null)
            {
                try { if (AutopilotRoute.ForScene(host.Content, scene.Name) is { } route) _pilot = new Autopilot(route); }
                catch (Exception e) when (e is Nightpark.Engine.Content.ContentException or IOException) { _pilot = null; }
            }
        }
        _onScreen += dt;
        Drive(host, scene, dt);
        host.Step(dt);
        return true;
    }

    private void Drive(GameHost host, Scene? scene, float dt)
    {
        if (scene == null) return;
        // An ad in the way is closed as soon as it may be.
        if (scene.Find(HouseAdCard.CloseButtonName) is { } close && close.ActiveInHierarchy) { host.ClickButton(HouseAdCard.CloseButtonName); return; }
        if (scene.Name == "Main")
        {
            if (!_pressedPlay && _onScreen > Pause) _pressedPlay = host.ClickButton("btnPlay");
            else if (_pressedPlay && _onScreen > 2 * Pause && scene.Find("LevelCard_1") is { } card)
            {
                card.Find("btnLevel")?.GetComponent<Button>()?.Click();
                _onScreen = -100f; // once
            }
            return;
        }
        var lc = scene.FindComponent<levelController>();
        if (lc == null) return;
        if (lc.isCompleted || lc.isFailed || _pilot == null)
        {
            Autopilot.Release(host.Input);
            _ended += dt;
            if (_ended < 2 * Pause) return;
            if (lc.isCompleted && _ended < 100f) Completed++;
            _ended = 1000f;
            bool last = ZVQLevelmanager.loaded_level_index >= ZVQLevelmanager.LevelList.Length - 1;
            if (!lc.isCompleted || last || !host.ClickButton("btnNextLevel")) host.ClickButton("btnMainMenu");
            return;
        }
        _pilot.Update(host, Math.Min(dt, GameTime.MaxFrameDelta));
    }

    /// <summary>A key or pad button pressed, or a click, that the demo itself did not make.</summary>
    private bool PlayerWantsIn(GameHost host)
    {
        var input = host.Input;
        if (input.PointerPressedThisFrame) return true;
        // The autopilot brakes with one key (the window feeds the real keys each frame, so its press
        // comes back as a fresh edge); the handbrake's other keys and pad buttons are the player's.
        var brake = Autopilot.BrakeKey(input);
        for (int k = 1; k < KeyInfo.Count; k++)
        {
            var key = (Key)k;
            // Sticks and triggers drift.
            if (KeyInfo.IsAnalog(key) || key == brake) continue;
            if (input.GetKeyDown(key)) return true;
        }
        return false;
    }
}
