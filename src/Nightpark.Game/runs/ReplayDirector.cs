using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// Shows a replay in the real level with the normal cameras: the window loop hands each display
/// frame to <see cref="Step"/>, which plays recorded frames (two at double speed, none while
/// paused), holds the end for a moment and goes back to the title. Space pauses, F doubles the
/// speed, R restarts, E saves the replay as a file, Escape leaves; progress is never written while a
/// replay is on.
/// </summary>
public sealed class ReplayDirector
{
    public const float HoldSeconds = 2.5f;
    public const string OverlayName = "ReplayOverlay";

    private (RunRecord Record, string Source)? _request;
    private RunRecord? _record;
    private string _source = "";
    private float _held;
    private SceneObject? _overlay;
    private Label? _label;
    private float _shownSeconds = -1f;
    private string _shownState = "";

    public RunPlayer? Player { get; private set; }
    public bool Active => Player != null || _request != null;
    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;
    public string ReturnScene { get; set; } = "Main";

    /// <summary>Raised when a replay ends or is left, with a line for the log.</summary>
    public event Action<string>? Ended;
    /// <summary>Raised when a record is refused, with the reason.</summary>
    public event Action<string>? Refused;

    /// <summary>Plays the record from the next frame on (a screen's button may ask during a frame).</summary>
    public void Watch(RunRecord record, string source) => _request = (record, source);

    /// <summary>Reports a record that cannot be played (on the log and the screen).</summary>
    public void Refuse(string why)
    {
        _notices.Enqueue("cannot play the replay: " + why);
        Refused?.Invoke(why);
    }

    /// <summary>The run just played (finished now if still recording its end), from the next frame on.</summary>
    public bool WatchLast()
    {
        Runs.Recorder?.Skip(null);
        var run = Runs.Recorder?.LastRun;
        if (run == null) return false;
        Watch(run, "the last run");
        return true;
    }

    public void Cancel()
    {
        _request = null;
        Player?.Stop();
        Player = null;
        _overlay = null;
    }

    /// <summary>One display frame of real length <paramref name="realDt"/>; false when no replay is on (step the host as usual).</summary>
    public bool Step(GameHost host, float realDt)
    {
        if (_request is { } r)
        {
            _request = null;
            try { Begin(host, r.Record, r.Source); }
            catch (RunRecordException e) { Refuse(e.Message); return false; }
        }
        var p = Player;
        if (p == null) return false;

        var live = host.Input.Live;
        if (Pressed(live, Key.Escape) || Pressed(live, Key.PadB)) { Leave(host, "left"); return true; }
        if (Pressed(live, Key.R)) { Begin(host, _record!, _source); return true; }
        if (Pressed(live, Key.Space) || Pressed(live, Key.PadA)) Paused = !Paused;
        if (Pressed(live, Key.F) || Pressed(live, Key.PadRB)) Speed = Speed == 1 ? 2 : 1;
        if (Pressed(live, Key.E)) Export(p.Record);

        if (p.AtEnd)
        {
            if (_held == 0f) Ended?.Invoke(Describe(host, p));
            _held += realDt;
            p.Hold();
            host.Step(realDt);
            if (_held >= HoldSeconds) Leave(host, null);
            return true;
        }
        if (Paused) { p.Hold(); host.Step(0f); ShowState(host); return true; }

        for (int i = 0; i < Speed; i++)
        {
            if (!p.BeginFrame(out float dt)) { p.Hold(); dt = 0f; }
            // At double speed only the last frame of the pair is drawn, so the pair takes one display frame.
            var renderer = host.Renderer;
            if (i < Speed - 1) host.Renderer = NullRenderBackend.Instance;
            try { host.Step(dt); }
            finally { host.Renderer = renderer; }
        }
        ShowState(host);
        return true;
    }

    private static bool Pressed(InputFrame live, Key k) => live.Down[(int)k];

    private readonly Queue<string> _notices = new();

    /// <summary>The oldest message for the screen (a replay saved, or why not), or null.</summary>
    public string? TakeNotice() => _notices.Count > 0 ? _notices.Dequeue() : null;

    /// <summary>Where saved replays go; by default "replays" beside the best runs.</summary>
    public string? ExportFolder { get; set; }

    private string ReplayFolder()
        => ExportFolder ?? Path.Combine(Path.GetDirectoryName(Runs.Best.FilePath ?? BestRuns.DefaultPath())!, "replays");

    /// <summary>Saves a record as a file to share (written beside, then renamed into place); the path, or null.</summary>
    public string? Export(RunRecord record)
    {
        var dir = ReplayFolder();
        var path = Path.Combine(dir, $"level-{record.LevelRow + 1}-{DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}.run");
        try
        {
            Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, record.ToBytes());
            File.Move(tmp, path, overwrite: true);
            _notices.Enqueue("replay saved as " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _notices.Enqueue("the replay could not be saved: " + e.Message);
            return null;
        }
    }

    private void Begin(GameHost host, RunRecord record, string source)
    {
        Player?.Stop();
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = true;
        try { Player = RunPlayer.Start(host, record, source); }
        catch
        {
            if (host.Prefs is PreferenceStoreBase s) s.ReadOnly = false;
            Player = null;
            throw;
        }
        _record = record;
        _source = source;
        _held = 0f;
        Paused = false;
        Speed = 1;
        _overlay = null;
        _shownSeconds = -1f;
        host.Input.Live.Clear();
    }

    private string Describe(GameHost host, RunPlayer p)
    {
        var lc = host.FindComponent<levelController>();
        string state = lc == null ? "no level" : lc.isCompleted ? "completed" : lc.isFailed ? "failed" : "not finished";
        return $"replay of level {p.Record.LevelRow + 1} ended: {state}, {(p.EndsAsRecorded() ? "the same end as recorded" : "NOT the end recorded")}";
    }

    private void Leave(GameHost host, string? why)
    {
        var p = Player;
        Player = null;
        p?.Stop();
        if (why != null && p != null) Ended?.Invoke($"replay of level {p.Record.LevelRow + 1} {why}");
        _overlay = null;
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = false;
        ZVQLevelmanager.scene_to_load = "";
        host.Time.TimeScale = 1f;
        host.LoadScene(ReturnScene);
    }

    private void ShowState(GameHost host)
    {
        var scene = host.ActiveScene;
        if (scene == null || Player == null) return;
        if (!SceneObject.Exists(_overlay) || _overlay!.Scene != scene) (_overlay, _label) = BuildOverlay(scene);
        // Whole tenths only, so the text (and its layout) changes ten times a second at most.
        float seconds = MathF.Floor(Player.ElapsedSeconds * 10f) / 10f;
        string state = Paused ? "paused" : Speed == 2 ? "2x" : "";
        if (seconds == _shownSeconds && state == _shownState) return;
        _shownSeconds = seconds;
        _shownState = state;
        _label!.Text = $"REPLAY  level {Player.Record.LevelRow + 1}  {BestRuns.FormatTime(seconds)} / {BestRuns.FormatTime(Player.TotalSeconds)}  {state}    Space pause · F 2x · R restart · E save · Esc leave";
    }

    private static (SceneObject, Label) BuildOverlay(Scene scene)
    {
        var root = scene.CreateObject(OverlayName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 900;
        canvas.Navigation = false;
        root.AddComponent<CanvasGroup>().BlocksInput = false;
        var panel = scene.CreateObject("Panel", root.Transform);
        var prt = panel.AddComponent<RectTransform>();
        // Along the bottom edge: the top row belongs to the HUD, which the replay shows as it was.
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 1f);
        prt.Pivot = new Vector2(0.5f, 1f);
        prt.AnchoredPosition = new Vector2(0f, -8f);
        prt.SizeDelta = new Vector2(820f, 34f);
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.8f);
        bg.CornerRadius = 10f;
        bg.RaycastTarget = false;
        var text = scene.CreateObject("Text", panel.Transform);
        var trt = text.AddComponent<RectTransform>();
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.SizeDelta = Vector2.Zero;
        var label = text.AddComponent<Label>();
        label.FontSize = 17f;
        label.Outline = false;
        label.Color = new Color(1f, 0.85f, 0.3f, 1f);
        return (root, label);
    }
}
