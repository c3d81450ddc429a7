using Nightpark.Engine.Core;
using Nightpark.Game;

namespace Nightpark.Desktop;

/// <summary>
/// Steps the game once a display frame: a replay when one is on (it takes the recorded frame
/// lengths), else one frame of the real length rounded to whole milliseconds, the remainder
/// carried to the next frame. Whole milliseconds keep run records small; no time is lost.
/// </summary>
internal sealed class FrameDriver
{
    private double _carry;

    public FrameDriver()
    {
        Runs.Replays.Ended += line => Console.WriteLine("nightpark: " + line);
        Runs.Replays.Refused += why => Console.Error.WriteLine("nightpark: cannot play the replay: " + why);
        Runs.Attract.HandedBack += () => Console.WriteLine($"nightpark: demo handed back to the player after {Runs.Attract.Completed} levels");
    }

    public static bool ReplayOn => Runs.Replays.Active || Runs.Hints.Active || Runs.Attract.Active;

    public void Step(GameHost host, float realDt)
    {
        if (Runs.Attract.Step(host, Quantize(realDt))) return;
        if (Runs.Replays.Step(host, realDt)) return;
        if (Runs.Hints.Step(host, Quantize(realDt))) return;
        host.Step(Quantize(realDt));
    }

    internal float Quantize(float realDt)
    {
        _carry += Math.Max(0f, realDt);
        double ms = Math.Floor(_carry * 1000.0);
        _carry -= ms / 1000.0;
        return (float)(ms / 1000.0);
    }
}
