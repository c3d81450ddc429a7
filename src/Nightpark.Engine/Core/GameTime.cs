namespace Nightpark.Engine.Core;

/// <summary>
/// Game time of the running host. Scaled values stop at time scale 0; unscaled ones keep going.
/// Inside a physics step <see cref="Delta"/> is the fixed step.
/// </summary>
public sealed class GameTime
{
    /// <summary>Duration of one physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the game simulates at once, so a stall does not fling the car.</summary>
    public const float MaxFrameDelta = 0.1f;

    private float _timeScale = 1f;

    public float Delta { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    public float FixedDelta => FixedStep;
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double TimeSinceStart { get; internal set; }
    public double UnscaledTimeSinceStart { get; internal set; }
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public double TimeSinceSceneLoad { get; internal set; }
    /// <summary>Unscaled seconds since the active scene was loaded.</summary>
    public double UnscaledTimeSinceSceneLoad { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal float frameDelta;

    /// <summary>
    /// A new scene's clock: time since load from zero, and time running. A pause that was still on
    /// when the last scene left (a menu choice and Escape in one frame) must not freeze the next.
    /// </summary>
    internal void SceneStarted()
    {
        TimeSinceSceneLoad = 0;
        UnscaledTimeSinceSceneLoad = 0;
        _timeScale = 1f;
    }
}
