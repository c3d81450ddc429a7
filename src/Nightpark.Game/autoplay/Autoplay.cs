using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// The hands-free demo the window loop runs: it calls <see cref="BeforeFrame"/> once before each
/// frame, after the frame's input is fed.
/// </summary>
public static class Autoplay
{
    public static AttractMode Demo { get; } = new();

    /// <summary>Whether the demo has the car (other drivers stay out of its way).</summary>
    public static bool Driving => Demo.Active;

    public static void BeforeFrame(GameHost host, float dt) => Demo.BeforeFrame(host, dt);

    /// <summary>Back to nothing running (tests).</summary>
    public static void Reset() => Demo.Reset();
}
