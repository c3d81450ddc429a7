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
/// replay is on. A replay of the run just finished ends on that run's complete screen instead: left
/// early, the rest of the record is played unseen and unheard to get there.
/// </summary>
public sealed class ReplayDirector
{
    public const float HoldSeconds = 2.5f;
    public const string OverlayName = "ReplayOverlay";

    private (RunRecord Record, string Source, bool BackToEnd)? _request;
    private bool _backToEnd;
    private RunRecord? _record;
    private string _source = "";
    private float _held;
    private SceneObject? _overlay;
    private Label? _label;
    private float _shownSeconds = -1f;
    private string _shownState = "";
    private Nightpark.Engine.App.SystemLanguage _shownLanguage;

    public RunPlayer? Player { get; private set; }
    public bool Active => Player != null || _request != null;
    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;
    public string ReturnScene { get; set; } = "Main";
    /// <summary>The level scene the last replay ended in and handed to the player (its end was the replay's, not a new one).</summary>
    public Scene? HandedOver { get; private set; }

    /// <summary>Raised when a replay ends or is left, with a line for the log.</summary>
    public event Action<string>? Ended;
    /// <summary>Raised when a record is refused, with the reason.</summary>
    public event Action<string>? Refused;

    /// <summary>Plays the record from the next frame on (a screen's button may ask during a frame).</summary>
    public void Watch(RunRecord record, string source) => _request = (record, source, false);

    /// <summary>Reports a record that cannot be played (on the log and the screen).</summary>
    public void Refuse(string why)
    {
        _notices.Enqueue(Text("replay_refused", "{why}", why));
        Refused?.Invoke(why);
    }

    /// <summary>An on-screen text in the player's language, with its one blank filled.</summary>
    private static string Text(string key, string blank, string value)
        => (GameHost.Current is { } host ? AutoplayTexts.Of(host, key) : key + " " + blank).Replace(blank, value, StringComparison.Ordinal);

    /// <summary>The run just played (finished now if still recording its end), from the next frame on.</summary>
    public bool WatchLast()
    {
        Runs.Recorder?.Skip(null);
        var run = Runs.Recorder?.LastRun;
        if (run == null) return false;
        _request = (run, "the last run", true);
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
            _backToEnd = r.BackToEnd;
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
            if (_held >= HoldSeconds)
            {
                if (_backToEnd) HandOver(host);
                else Leave(host, null);
            }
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
            _notices.Enqueue(Text("replay_saved", "{path}", path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _notices.Enqueue(Text("replay_not_saved", "{why}", e.Message));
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
        if (_backToEnd && Player is { } played)
        {
            if (why != null) Ended?.Invoke($"replay of level {played.Record.LevelRow + 1} {why}");
            PlayRestUnseen(host, played);
            Ended?.Invoke(Describe(host, played));
            HandOver(host);
            return;
        }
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

    /// <summary>Plays what is left of the record at once, drawn and heard by no one, so the level stands where the run ended.</summary>
    private static void PlayRestUnseen(GameHost host, RunPlayer p)
    {
        var renderer = host.Renderer;
        bool muted = host.Audio.Paused;
        host.Renderer = NullRenderBackend.Instance;
        host.Audio.Paused = true;
        try { while (p.BeginFrame(out float dt)) host.Step(dt); }
        finally { host.Renderer = renderer; host.Audio.Paused = muted; }
    }

    /// <summary>Ends the replay where it stands (the run's complete screen) and gives the player the input back.</summary>
    private void HandOver(GameHost host)
    {
        var p = Player;
        Player = null;
        p?.Stop();
        if (SceneObject.Exists(_overlay)) _overlay!.Scene.Destroy(_overlay);
        _overlay = null;
        _backToEnd = false;
        HandedOver = host.ActiveScene;
        if (host.Prefs is PreferenceStoreBase store) store.ReadOnly = false;
    }

    private void ShowState(GameHost host)
    {
        var scene = host.ActiveScene;
        if (scene == null || Player == null) return;
        if (!SceneObject.Exists(_overlay) || _overlay!.Scene != scene) (_overlay, _label) = BuildOverlay(scene);
        // Whole tenths only, so the text (and its layout) changes ten times a second at most.
        float seconds = MathF.Floor(Player.ElapsedSeconds * 10f) / 10f;
        string state = Paused ? AutoplayTexts.Of(host, "replay_paused") : Speed == 2 ? "2x" : "";
        if (seconds == _shownSeconds && state == _shownState && host.App.Language == _shownLanguage) return;
        _shownSeconds = seconds;
        _shownState = state;
        _shownLanguage = host.App.Language;
        _label!.Text = AutoplayTexts.Of(host, "replay_strip")
            .Replace("{level}", (Player.Record.LevelRow + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{time}", TimeTexts.Of(seconds), StringComparison.Ordinal)
            .Replace("{total}", TimeTexts.Of(Player.TotalSeconds), StringComparison.Ordinal)
            .Replace("{state}", state, StringComparison.Ordinal);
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
