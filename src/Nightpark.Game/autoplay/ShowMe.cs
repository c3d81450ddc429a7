using System.Globalization;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game;

/// <summary>
/// "Show me how": the level starts over and the autopilot drives its reference route through the
/// player's own input path, as a hint. Nothing is written meanwhile (progress is read-only and the
/// run is not recorded). It ends when the route is done, the level ends, the player leaves
/// (the banner's LEAVE, Escape, the pad's B) or pauses; then the player is back on the failed
/// screen it came from, or, asked from the pause menu, at the start of the level to try it.
/// Call <see cref="BeforeFrame"/> once before each frame.
/// </summary>
public sealed class ShowMe
{
    public enum From { Failed, Pause }

    /// <summary>Game seconds the parked car is shown before the hint ends.</summary>
    public const float HoldSeconds = 0.6f;

    private From? _request;
    private From _from;
    private Autopilot? _pilot;
    private Scene? _scene;
    private int _row;
    private string _sceneName = "";
    private float _held;
    private bool _leave;
    private bool _wasReadOnly;
    // The level loaded again to show its failed screen, and whether its first frame has run.
    private Scene? _failScene;
    private bool _failSceneStarted;

    public bool Active => _pilot != null || _request != null;
    /// <summary>The autopilot driving the hint, or null.</summary>
    public Autopilot? Pilot => _pilot;

    /// <summary>Raised when a hint starts or ends, with a line for the log.</summary>
    public event Action<string>? Log;

    /// <summary>Whether the scene has a reference route to show (a bad route file counts as none).</summary>
    public static bool HasRoute(GameHost host, string scene)
    {
        try { return AutopilotRoute.ForScene(host.Content, scene) != null; }
        catch (ContentException) { return false; }
    }

    /// <summary>Starts the hint from the next frame on (a screen's button asks during a frame).</summary>
    public void Request(From from)
    {
        if (!Active) _request = from;
    }

    public void BeforeFrame(GameHost host, float dt)
    {
        if (_failScene != null) KeepFailed(host);
        if (_request is { } from)
        {
            _request = null;
            Begin(host, from);
        }
        if (_pilot == null) return;

        var scene = host.ActiveScene;
        // The level's own screens moved on (a restart, the main menu): the hint is over, nothing to return to.
        if (scene != _scene) { End(host, returnToLevel: false); return; }
        var lc = scene?.FindComponent<levelController>();
        if (_leave || lc == null || lc.gameIsPaused) { End(host, returnToLevel: true); return; }
        if (_pilot.Finished || lc.isCompleted || lc.isFailed)
        {
            Autopilot.Release(host.Input);
            _held += dt;
            if (_held >= HoldSeconds || lc.isCompleted || lc.isFailed) End(host, returnToLevel: true);
            return;
        }
        _pilot.Update(host, dt);
    }

    private void Begin(GameHost host, From from)
    {
        var scene = host.ActiveScene;
        if (scene == null || Runs.Replays.Active) return;
        AutopilotRoute? route;
        try { route = AutopilotRoute.ForScene(host.Content, scene.Name); }
        catch (ContentException e) { Log?.Invoke("cannot show how: " + e.Message); return; }
        if (route == null) return;

        _from = from;
        _row = ZVQLevelmanager.loaded_level_index;
        _sceneName = scene.Name;
        _held = 0f;
        _leave = false;
        _failScene = null;
        if (host.Prefs is PreferenceStoreBase store) { _wasReadOnly = store.ReadOnly; store.ReadOnly = true; }
        Runs.Recorder?.Skip(null);
        ClearHand(host);
        host.LoadScene(_sceneName);
        _scene = host.ActiveScene;
        Runs.Recorder?.Skip(_scene);
        _pilot = new Autopilot(route);
        string title = string.Format(CultureInfo.InvariantCulture, AutoplayTexts.Of(host, "showing"), _row + 1);
        AutoplayBanner.Build(_scene!, title, AutoplayTexts.Of(host, "leave"), () => _leave = true);
        Log?.Invoke($"showing how to park level {_row + 1}");
    }

    private void End(GameHost host, bool returnToLevel)
    {
        _pilot = null;
        _scene = null;
        Autopilot.Release(host.Input);
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = _wasReadOnly;
        Log?.Invoke($"hint for level {_row + 1} ended");
        if (!returnToLevel) return;
        ClearHand(host);
        ZVQLevelmanager.loaded_level_index = _row;
        host.LoadScene(_sceneName);
        if (_from == From.Failed)
        {
            // The failed screen again, over the level as it starts; that visit is no run of the player's.
            _failScene = host.ActiveScene;
            _failSceneStarted = false;
            Runs.Recorder?.Skip(_failScene);
        }
    }

    /// <summary>Once the reloaded level has started, it is failed again (the level resets its flags when it starts).</summary>
    private void KeepFailed(GameHost host)
    {
        if (host.ActiveScene != _failScene) { _failScene = null; return; }
        if (!_failSceneStarted) { _failSceneStarted = true; return; }
        if (host.FindComponent<levelController>() is { } lc) lc.isFailed = true;
        _failScene = null;
    }

    /// <summary>Time running, sound on and no scene change pending, as a level starts.</summary>
    private static void ClearHand(GameHost host)
    {
        ZVQLevelmanager.scene_to_load = "";
        ZVQLevelmanager.scene_to_load_source = "";
        host.Time.TimeScale = 1f;
        host.Audio.Paused = false;
    }

    /// <summary>Back to no hint (tests).</summary>
    public void Reset()
    {
        _request = null;
        _pilot = null;
        _scene = null;
        _failScene = null;
    }
}
