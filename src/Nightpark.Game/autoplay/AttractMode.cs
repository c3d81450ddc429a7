using System.Globalization;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The hands-free demo: from the title it presses PLAY and the first level's card, the autopilot
/// drives each level along its reference route, and the complete screen's NEXT LEVEL leads on
/// (a failed level or the last one goes back to the title, and round again). It goes through the
/// screens a player sees, but writes no progress and records no run, and shows no ads. Any key,
/// click or pad button hands control back to the title. Call <see cref="BeforeFrame"/> once before
/// each frame, after the frame's input is fed.
/// </summary>
public sealed class AttractMode
{
    /// <summary>Seconds the title shows before PLAY, the level list before the card, and an end screen before its button.</summary>
    public const float TitleWait = 2f, ListWait = 1.2f, EndWait = 3f;

    private Scene? _scene;
    private Autopilot? _pilot;
    private float _wait;
    private int _step;
    private bool _wasReadOnly;
    private bool _adsWere;

    public bool Active { get; private set; }
    /// <summary>Levels the demo has driven to the end (completed or failed) since it started.</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>Raised with a line for the log (a level driven, the demo handed back).</summary>
    public event Action<string>? Log;

    /// <summary>Starts the demo on the host from its current screen.</summary>
    public void Start(GameHost host)
    {
        if (Active) return;
        Active = true;
        LevelsPlayed = 0;
        _scene = null;
        if (host.Prefs is PreferenceStoreBase store) { _wasReadOnly = store.ReadOnly; store.ReadOnly = true; }
        _adsWere = GlobalVariables.showTransitionAds;
        GlobalVariables.showTransitionAds = false;
        Log?.Invoke("demo on");
    }

    /// <summary>Stops the demo and shows a fresh title.</summary>
    public void Stop(GameHost host)
    {
        if (!Active) return;
        Active = false;
        _pilot = null;
        _scene = null;
        Autopilot.Release(host.Input);
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = _wasReadOnly;
        GlobalVariables.showTransitionAds = _adsWere;
        ZVQLevelmanager.scene_to_load = "";
        ZVQLevelmanager.scene_to_load_source = "";
        host.Time.TimeScale = 1f;
        host.Audio.Paused = false;
        host.LoadScene("Main");
        Log?.Invoke("demo handed back to the player");
    }

    public void BeforeFrame(GameHost host, float dt)
    {
        if (!Active) return;
        if (PlayerPressed(host.Input)) { Stop(host); return; }
        var scene = host.ActiveScene;
        if (scene == null) return;
        if (scene != _scene) Enter(host, scene);
        _wait += dt;

        if (scene.FindComponent<mainMenuController>() != null) { Title(host); return; }
        var lc = scene.FindComponent<levelController>();
        if (lc == null) return; // splash, loader: they move on by themselves
        if (!lc.isCompleted && !lc.isFailed)
        {
            if (lc.gameIsPaused) lc.resume();
            _pilot?.Update(host, dt);
            _wait = 0f;
            return;
        }
        Autopilot.Release(host.Input);
        if (_step == 0) { _step = 1; LevelsPlayed++; Log?.Invoke($"demo: level {ZVQLevelmanager.loaded_level_index + 1} {(lc.isCompleted ? "completed" : "failed")}"); }
        if (_wait < EndWait || _step > 1) return;
        _step = 2;
        bool last = ZVQLevelmanager.loaded_level_index >= ZVQLevelmanager.LevelList.Length - 1;
        if (lc.isCompleted && !last && Press(host, scene, "btnNextLevel")) return;
        // Failed, or the last level: back to the title, and the demo starts again from the first level.
        if (!Press(host, scene, "btnMainMenu")) ZVQLevelmanager.transitionToScene("Main", "demo_main");
    }

    private void Enter(GameHost host, Scene scene)
    {
        _scene = scene;
        _wait = 0f;
        _step = 0;
        _pilot = null;
        Runs.Recorder?.Skip(scene);
        if (scene.FindComponent<levelController>() == null) return;
        try { if (AutopilotRoute.ForScene(host.Content, scene.Name) is { } route) _pilot = new Autopilot(route); }
        catch (ContentException e) { Log?.Invoke("demo: bad route: " + e.Message); }
        string text = string.Format(CultureInfo.InvariantCulture, AutoplayTexts.Of(host, "demo"), ZVQLevelmanager.loaded_level_index + 1);
        AutoplayBanner.Build(scene, text);
    }

    private void Title(GameHost host)
    {
        if (_step == 0)
        {
            AutoplayBanner.Build(_scene!, AutoplayTexts.Of(host, "demotitle"));
            _step = 1;
        }
        if (_step == 1 && _wait >= TitleWait)
        {
            if (host.ClickButton("btnPlay")) { _step = 2; _wait = 0f; }
        }
        else if (_step == 2 && _wait >= ListWait)
        {
            // The first level's card, pressed as a player would (it is always open to play).
            var card = host.Find("LevelCard_1")?.Find("btnLevel")?.GetComponent<Button>();
            if (card != null && UiSystem.CanPress(card)) { card.Click(); _step = 3; }
        }
    }

    private static bool Press(GameHost host, Scene scene, string name)
    {
        var b = scene.Find(name)?.GetComponent<Button>();
        if (b == null || !b.Interactable) return false;
        b.Click();
        return true;
    }

    /// <summary>
    /// A key or pad button went down, or the pointer was pressed, in the last frame: the player's.
    /// The autopilot's own brake key is left out (the desktop feeds the real keys each frame, so the
    /// autopilot's press of it comes back as a fresh edge).
    /// </summary>
    private static bool PlayerPressed(InputState input)
    {
        if (input.PointerPressedThisFrame) return true;
        if (!input.AnyKeyDown) return false;
        var brake = Autopilot.BrakeKey(input);
        for (int k = 1; k < KeyInfo.Count; k++)
            if (k != (int)brake && !KeyInfo.IsAnalog((Key)k) && input.GetKeyDown((Key)k)) return true;
        return false;
    }

    /// <summary>Back to no demo (tests).</summary>
    public void Reset()
    {
        Active = false;
        _pilot = null;
        _scene = null;
    }
}
