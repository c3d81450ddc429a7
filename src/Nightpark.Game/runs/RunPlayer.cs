using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game;

/// <summary>
/// Plays a run record back in the real level: the level is loaded as the record's row, and each
/// frame runs with the recorded length and input in place of the live keys, pad and pointer (the
/// player's key bindings of the time included). Call <see cref="BeginFrame"/> before each frame
/// and step the host by the length it gives; at the end <see cref="Stop"/> hands the input back.
/// </summary>
public sealed class RunPlayer : IInputTap
{
    private readonly GameHost _host;
    private readonly RunFrameReader _reader;
    private readonly IInputTap? _previousTap;
    private readonly InputBindings _previousBindings;
    private bool _pending, _holding;
    private RunPoseProbe? _probe;

    public RunRecord Record { get; }
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Real seconds the record lasts, and how many have been played.</summary>
    public float TotalSeconds { get; }
    public float ElapsedSeconds { get; private set; }

    private RunPlayer(GameHost host, RunRecord record, string source)
    {
        _host = host;
        Record = record;
        _reader = new RunFrameReader(record.Frames, source);
        _previousTap = host.Input.Tap;
        _previousBindings = host.Input.Bindings;
        var scan = new RunFrameReader(record.Frames, source);
        double total = 0;
        for (int i = 0; i < record.FrameCount && !scan.AtEnd; i++) total += scan.Next();
        TotalSeconds = (float)total;
    }

    /// <summary>Loads the record's level and takes over the input. A record that cannot play here is refused with a clear message.</summary>
    public static RunPlayer Start(GameHost host, RunRecord record, string source)
    {
        var why = RunFingerprint.Mismatch(record, host.Content, source);
        if (why != null) throw new RunRecordException(why);
        var bindings = InputBindings.FromContent(host.Content);
        var stored = new MemoryPreferenceStore();
        foreach (var (k, v) in record.Bindings) stored.SetString(k, v);
        bindings.LoadFrom(stored);

        (host.Input.Tap as RunRecorder)?.Skip(null);
        var player = new RunPlayer(host, record, source);
        host.Input.Tap = player;
        host.Input.Bindings = bindings;
        ZVQLevelmanager.loaded_level_index = record.LevelRow;
        ZVQLevelmanager.scene_to_load = "";
        ZVQLevelmanager.scene_to_load_source = "";
        host.Time.TimeScale = 1f;
        host.LoadScene(record.Scene);
        player._probe = RunPoseProbe.AddTo(host.ActiveScene!);
        return player;
    }

    /// <summary>Readies the next frame and gives its length; false when the record is over (the input is handed back).</summary>
    public bool BeginFrame(out float dt)
    {
        dt = 0f;
        if (Finished) return false;
        if (AtEnd) return false;
        dt = _reader.Next();
        ElapsedSeconds += dt;
        foreach (var c in _reader.Clicks) _host.Ui.ClickButton(c);
        _pending = true;
        return true;
    }

    /// <summary>Readies a frame that holds the last input still, without its presses (a paused or ended replay).</summary>
    public void Hold()
    {
        var f = _reader.Frame;
        Array.Clear(f.Down);
        Array.Clear(f.Up);
        f.PointerPressed = f.PointerReleased = false;
        f.Scroll = 0f;
        _pending = true;
        _holding = true;
    }

    public void Latched(InputState input, float unscaledDelta)
    {
        if (!_pending) return;
        _pending = false;
        input.ReplaceLatched(_reader.Frame);
        _host.Ui.WindowWidth = _reader.WindowWidth;
        _host.Ui.WindowHeight = _reader.WindowHeight;
        if (!_holding) Frame++;
        _holding = false;
    }

    /// <summary>Whether every recorded frame has been played.</summary>
    public bool AtEnd => Frame >= Record.FrameCount || _reader.AtEnd;

    /// <summary>Hands the input back to the player (and the recorder, which skips this scene).</summary>
    public void Stop()
    {
        if (Finished) return;
        Finished = true;
        if (_host.Input.Tap == this) _host.Input.Tap = _previousTap;
        _host.Input.Bindings = _previousBindings;
        _host.Input.ReleaseAll();
        (_previousTap as RunRecorder)?.Skip(_host.ActiveScene);
    }

    /// <summary>Plays the whole record headless (tests, checks); true when the car ends in the recorded pose.</summary>
    public static bool PlayToEnd(GameHost host, RunRecord record, string source = "the record")
    {
        var p = Start(host, record, source);
        while (p.BeginFrame(out float dt)) host.Step(dt);
        p.Stop();
        return p.EndsAsRecorded();
    }

    /// <summary>Whether the car stood exactly where the record says it ended after the last frame played.</summary>
    public bool EndsAsRecorded()
        => _probe is { Seen: true } p && p.Position == Record.EndPosition && p.Rotation == Record.EndRotation;
}
