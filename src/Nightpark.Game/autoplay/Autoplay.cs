using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// Where the autopilot drives for the player: the hint ("show me how") and the hands-free demo.
/// The window loop calls <see cref="BeforeFrame"/> once before each frame; screens ask through these.
/// </summary>
public static class Autoplay
{
    public static ShowMe Hint { get; } = new();
    public static AttractMode Demo { get; } = new();

    /// <summary>Whether the autopilot has the car (the player's own driving tools stay out of its way).</summary>
    public static bool Driving => Hint.Active || Demo.Active;

    public static void BeforeFrame(GameHost host, float dt)
    {
        Demo.BeforeFrame(host, dt);
        if (!Demo.Active) Hint.BeforeFrame(host, dt);
    }

    /// <summary>Back to nothing running (tests).</summary>
    public static void Reset()
    {
        Hint.Reset();
        Demo.Reset();
    }
}
