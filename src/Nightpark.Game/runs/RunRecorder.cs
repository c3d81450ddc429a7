using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game;

/// <summary>
/// Records every attempt at a level: from the first frame of a level scene, each frame's length
/// and latched input (and buttons clicked between frames), until a little after the level is
/// completed or failed, or the scene is left. Each finished run is raised once.
/// </summary>
public sealed class RunRecorder : IInputTap
{
    /// <summary>Game seconds recorded after the end, so that a replay shows the car settle and the end screen come.</summary>
    public const float TailSeconds = 1.5f;

    private readonly GameHost _host;
    private readonly RunFrameWriter _writer = new();
    private readonly InputFrame _frame = new();
    private readonly List<string> _clicks = new();
    private Scene? _scene;
    private levelController? _level;
    private RunPoseProbe? _probe;
    private RunRecord? _current;
    private float _drive, _tail, _nextSample;
    private readonly List<float> _ghost = new(8 * 10 * 120);
    private bool _ended;

    private RunRecorder(GameHost host) { _host = host; }

    /// <summary>Starts recording every level played on the host.</summary>
    public static RunRecorder Attach(GameHost host)
    {
        var r = new RunRecorder(host);
        host.Input.Tap = r;
        host.ClickedBetweenFrames += r.OnClick;
        return r;
    }

    /// <summary>The last run finished (completed, failed or left), or null.</summary>
    public RunRecord? LastRun { get; private set; }
    public bool Recording => _current != null;

    /// <summary>Raised when a level run starts being recorded (its first frame), with the scene and row.</summary>
    public event Action<Scene, int>? RunStarted;
    /// <summary>Raised when a run ends, with its record.</summary>
    public event Action<RunRecord>? RunFinished;
    /// <summary>Raised the frame after a level is completed or failed, with the outcome, score and time set (frames still to come).</summary>
    public event Action<RunRecord>? OutcomeKnown;

    /// <summary>Game seconds driven so far in the run being recorded (from control to completion).</summary>
    public float DriveSeconds => _drive;

    private void OnClick(string name)
    {
        if (_current != null) _clicks.Add(name);
    }

    /// <summary>Stops any run now (as left) and records nothing of the given scene (a replay plays in it).</summary>
    public void Skip(Scene? scene)
    {
        Finish();
        _scene = scene;
    }

    public void Latched(InputState input, float unscaledDelta)
    {
        var scene = _host.ActiveScene;
        if (scene != _scene)
        {
            Finish();
            _scene = scene;
            if (scene != null) Begin(scene);
        }
        if (_current == null) return;

        float dt = Math.Min(unscaledDelta, GameTime.MaxFrameDelta) * _host.Time.TimeScale;
        var lc = _level;
        if (!_ended && lc != null && (lc.isCompleted || lc.isFailed))
        {
            _ended = true;
            _current.Outcome = lc.isCompleted ? RunOutcome.Completed : RunOutcome.Failed;
            _current.Score = lc.isCompleted ? lc.GetLevelScore() : 0;
            _current.DriveSeconds = lc.isCompleted ? _drive : 0f;
            OutcomeKnown?.Invoke(_current);
        }
        if (_ended)
        {
            if (_tail >= TailSeconds) { Finish(); return; }
            _tail += dt;
        }
        else if (GlobalVariables.isControlEnabled)
        {
            // The pose after the last frame, at the time driven until then.
            if (_drive >= _nextSample && _probe is { Seen: true } probe)
            {
                GhostTrack.Append(_ghost, _drive, probe.Position, probe.Rotation);
                _nextSample += GhostTrack.Step;
            }
            _drive += dt;
        }

        input.CopyLatched(_frame);
        _writer.Write(unscaledDelta, _frame, _host.Ui.WindowWidth, _host.Ui.WindowHeight, _clicks);
        _clicks.Clear();
    }

    private void Begin(Scene scene)
    {
        _level = scene.FindComponent<levelController>();
        if (_level == null) return;
        int row = ZVQLevelmanager.loaded_level_index;
        if (row < 0 || row >= ZVQLevelmanager.LevelList.Length || ZVQLevelmanager.LevelList[row].sceneName != scene.Name) { _level = null; return; }
        var bindings = new MemoryPreferenceStore();
        _host.Input.Bindings.SaveTo(bindings);
        _current = new RunRecord
        {
            Build = RunFingerprint.Build,
            ContentHash = RunFingerprint.Content(_host.Content, scene.Name),
            LevelRow = row,
            Scene = scene.Name,
        };
        foreach (var (k, v) in bindings.Snapshot()) if (v is string s) _current.Bindings[k] = s;
        _probe = RunPoseProbe.AddTo(scene);
        _writer.Reset();
        _clicks.Clear();
        _drive = _tail = _nextSample = 0f;
        _ghost.Clear();
        _ended = false;
        RunStarted?.Invoke(scene, row);
    }

    private void Finish()
    {
        var rec = _current;
        if (rec == null) return;
        _current = null;
        rec.FrameCount = _writer.Count;
        rec.Frames = _writer.ToArray();
        if (_probe is { Seen: true }) GhostTrack.Append(_ghost, _drive, _probe.Position, _probe.Rotation);
        rec.Ghost = _ghost.ToArray();
        if (_probe is { Seen: true })
        {
            rec.EndPosition = _probe.Position;
            rec.EndRotation = _probe.Rotation;
        }
        _probe = null;
        _level = null;
        LastRun = rec;
        RunFinished?.Invoke(rec);
    }

    /// <summary>The car's pose now (null without a car).</summary>
    public static (Vector3 Position, Quaternion Rotation)? CarPose(GameHost host)
    {
        var car = host.ActiveScene?.FindWithTag(GlobalVariables.mainVehicleTagName);
        return car == null ? null : (car.Transform.Position, car.Transform.Rotation);
    }
}
