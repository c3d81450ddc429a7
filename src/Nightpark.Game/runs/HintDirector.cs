using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// "Show me": the level starts again and the autopilot drives its reference route through the
/// same input a player uses, as a hint. Progress is not written, the run is not recorded; at the
/// end (or on Escape) the level starts again for the player.
/// </summary>
public sealed class HintDirector
{
    public const string OverlayName = "ShowMeOverlay";

    private int? _request;
    private Autopilot? _pilot;
    private int _row;
    private float _elapsed;
    private Scene? _scene;
    private SceneObject? _overlay;
    private readonly Queue<string> _notices = new();

    public bool Active => _pilot != null || _request != null;

    /// <summary>Whether the level of this row has a reference route to show.</summary>
    public static bool HasRoute(GameHost host, int row)
        => row >= 0 && row < ZVQLevelmanager.LevelList.Length && File.Exists(Path.Combine(host.Content.Directory, "Routes", ZVQLevelmanager.LevelList[row].sceneName + ".route.json"));

    /// <summary>Shows the row's route from the next frame on (a screen's button may ask during a frame).</summary>
    public void Request(int row) => _request = row;

    public string? TakeNotice() => _notices.Count > 0 ? _notices.Dequeue() : null;

    public void Cancel() { _request = null; _pilot = null; _overlay = null; }

    /// <summary>One display frame; false when no hint is on (step the host as usual).</summary>
    public bool Step(GameHost host, float dt)
    {
        if (_request is int row)
        {
            _request = null;
            Begin(host, row);
        }
        var pilot = _pilot;
        if (pilot == null) return false;
        if (_elapsed > 0.2f && (host.Input.GetKeyDown(Key.Escape) || host.Input.GetKeyDown(Key.PadB))) { Leave(host); return true; }
        // The player left through the hint level's own screens (the pause menu's restart or main menu): theirs from here.
        if (host.ActiveScene != _scene) { Drop(host); return false; }
        // Parked (or crashed): the player's turn at once, before the level's end screen offers its buttons.
        var lc = host.FindComponent<levelController>();
        if (lc == null || lc.isCompleted || lc.isFailed || _elapsed > 180f) { Leave(host); return true; }
        _elapsed += dt;
        pilot.Update(host, Math.Min(dt, GameTime.MaxFrameDelta));
        host.Step(dt);
        if (host.ActiveScene is { } scene && (!SceneObject.Exists(_overlay) || _overlay!.Scene != scene)) _overlay = AutoplayBanner.Build(scene, OverlayName, AutoplayTexts.Of(host, "hint"), new Color(0.55f, 0.9f, 0.6f, 1f));
        return true;
    }

    private void Begin(GameHost host, int row)
    {
        var scene = ZVQLevelmanager.LevelList[row].sceneName;
        AutopilotRoute? route;
        try { route = AutopilotRoute.ForScene(host.Content, scene); }
        catch (Exception e) when (e is Nightpark.Engine.Content.ContentException or IOException) { route = null; _notices.Enqueue("no hint for this level: " + e.Message); return; }
        if (route == null) { _notices.Enqueue("no hint for this level (it has no reference route)"); return; }
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = true;
        _pilot = new Autopilot(route);
        _row = row;
        _elapsed = 0f;
        Start(host, row);
        _scene = host.ActiveScene;
        Runs.Recorder?.Skip(host.ActiveScene);
    }

    private static void Start(GameHost host, int row)
    {
        ZVQLevelmanager.loaded_level_index = row;
        ZVQLevelmanager.scene_to_load = "";
        ZVQLevelmanager.scene_to_load_source = "";
        host.Time.TimeScale = 1f;
        // Asked from the pause menu, the sound is still paused with the level that is left.
        host.Audio.Paused = false;
        host.LoadScene(ZVQLevelmanager.LevelList[row].sceneName);
    }

    private void Leave(GameHost host)
    {
        Drop(host);
        // The player's turn: the level from the start, recorded as usual.
        Start(host, _row);
    }

    /// <summary>Ends the hint where the game stands.</summary>
    private void Drop(GameHost host)
    {
        _pilot = null;
        _overlay = null;
        _scene = null;
        Autopilot.Release(host.Input);
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = false;
    }
}

/// <summary>A button that shows the level's reference route as a hint.</summary>
public sealed class ShowMeButton : Component
{
    /// <summary>Whether the pause menu asks first (the hint drops the attempt under way).</summary>
    public bool Ask;
    private LanguageSeen _language;

    protected override void OnStart()
    {
        var button = Owner.GetComponent<Button>();
        if (button == null) return;
        _language.Changed(Host);
        PutText();
        button.Interactable = HintDirector.HasRoute(Host, ZVQLevelmanager.loaded_level_index);
        button.AddClickListener(() =>
        {
            if (Ask && FindComponent<UI_PauseController>() is { } pause) pause.AskShowMe();
            else Show(Host);
        });
    }

    protected override void OnFrame()
    {
        if (_language.Changed(Host)) PutText();
    }

    private void PutText()
    {
        if (Owner.GetComponentInChildren<Label>() is { } label) label.Text = AutoplayTexts.Of(Host, "showme");
    }

    /// <summary>Starts the hint for the level being played.</summary>
    public static void Show(GameHost host)
    {
        // From the pause menu the game is stopped: the hint starts it again.
        host.Time.TimeScale = 1f;
        Runs.Hints.Request(ZVQLevelmanager.loaded_level_index);
    }
}
