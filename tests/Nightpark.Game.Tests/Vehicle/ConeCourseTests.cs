/*
 * Drives the car round a closed course with a pure-pursuit autopilot and checks where it stops.
 * Course lists the line as points in driving order, and the test follows them with an index that
 * only grows. Each frame reads the car's pose, picks a target further along, sets steering,
 * throttle and brake on DriveRig, then steps the simulation once. The loop ends when the car
 * stands at the last point or 60 s have passed.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Xunit.Abstractions;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>
/// An autopilot drives the car through a parking bay, round a loop marked with cones and back
/// into the bay, through the ordinary keyboard axes. No cone may be touched, and the car has to
/// come to rest in the middle of the bay.
/// </summary>
public class ConeCourseTests
{
    private readonly ITestOutputHelper _out;
    public ConeCourseTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Stadium loop: up x=0, round (6, 20), down x=12, round (6, 0), then up to the bay.</summary>
    private static List<Vector3> Course(float bayZ)
    {
        // Points lie about 0.5 m apart; on the arcs, 5 degrees at a 6 m radius is 0.52 m. The
        // pieces must stay in driving order, because the follower searches forward by index and
        // the first and last straights both lie on x=0.
        var pts = new List<Vector3>();
        for (float z = 0; z < 20; z += 0.5f) pts.Add(new Vector3(0, 0, z));
        for (float a = 0; a <= 180; a += 5) pts.Add(new Vector3(6 - 6 * MathF.Cos(a * MathUtil.Deg2Rad), 0, 20 + 6 * MathF.Sin(a * MathUtil.Deg2Rad)));
        for (float z = 20; z > 0; z -= 0.5f) pts.Add(new Vector3(12, 0, z));
        for (float a = 0; a <= 180; a += 5) pts.Add(new Vector3(6 + 6 * MathF.Cos(a * MathUtil.Deg2Rad), 0, -6 * MathF.Sin(a * MathUtil.Deg2Rad)));
        for (float z = 0; z <= bayZ; z += 0.5f) pts.Add(new Vector3(0, 0, z));
        return pts;
    }

    [Fact]
    public void Drives_round_the_cones_and_parks_between_two_boxes()
    {
        const float bayZ = 12f;
        var rig = new DriveRig(carAt: new Vector3(0, 0, -6));
        // The inner faces are 1.55 - 0.3 = 1.25 m from the centre line, leaving a 2.5 m gap that
        // the car also drives through on its first pass.
        rig.AddBox("BayLeft", new Vector3(-1.55f, 0.6f, bayZ), new Vector3(0.6f, 1.2f, 4.5f));
        rig.AddBox("BayRight", new Vector3(1.55f, 0.6f, bayZ), new Vector3(0.6f, 1.2f, 4.5f));
        var cones = new List<SceneObject>();
        var conePlaces = new List<Vector3>
        {
            new(6, 0, 0), new(6, 0, 10), new(6, 0, 20), new(3.3f, 0, 5), new(8.7f, 0, 15),
            new(-2.3f, 0, 4), new(14.3f, 0, 12), new(6, 0, 28.3f), new(6, 0, -8.3f),
        };
        for (int i = 0; i < conePlaces.Count; i++) cones.Add(rig.AddCone("Cone" + i, conePlaces[i]));
        rig.Settle();
        var path = Course(bayZ);
        path.InsertRange(0, Enumerable.Range(0, 12).Select(i => new Vector3(0, 0, -6 + i * 0.5f)));

        int progress = 0;
        bool touched = false;
        float t = 0f;
        var final = path[^1];
        while (t < 60f)
        {
            var pos = rig.Position;
            var flat = new Vector3(pos.X, 0, pos.Z);
            // Closest point ahead on the path, then a look-ahead target beyond it.
            for (int i = progress; i < Math.Min(path.Count, progress + 20); i++)
                if (Vector3.Distance(path[i], flat) < Vector3.Distance(path[progress], flat)) progress = i;
            int look = progress;
            while (look < path.Count - 1 && Vector3.Distance(path[look], flat) < 3.5f) look++;
            var target = path[look];
            var fwd = rig.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
            var to = target - flat;
            float alpha = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, to), Vector3.UnitY), Vector3.Dot(fwd, to));
            // Pure pursuit: the arc through the target gives the wheel angle. With the target 3.5
            // m away and 10 degrees off the nose, atan2(4.9 * 0.174, 3.5) is about 13.7 degrees,
            // an axis value of 0.40.
            float steerDeg = MathF.Atan2(2f * 2.45f * MathF.Sin(alpha), MathF.Max(to.Length(), 0.5f)) * MathUtil.Rad2Deg;
            rig.Steer(Math.Clamp(steerDeg / 34f, -1f, 1f));

            bool lastLeg = progress > path.Count - 40;
            float remaining = Vector3.Dot(final - flat, fwd);
            // On the last leg the wanted speed falls with the distance left: 4 m/s from 5 m out,
            // 0.8 m/s at 1 m.
            float vWanted = lastLeg ? Math.Clamp(remaining * 0.8f, 0f, 4f) : 4.5f;
            float v = Vector3.Dot(rig.Body.Velocity, fwd);
            if (lastLeg && remaining < 0.03f)
            {
                rig.Throttle(0); rig.Brake(true);
                if (rig.Speed < 0.01f) break;
            }
            else
            {
                // The throttle reaches zero 0.25 m/s above the wanted speed and the brake comes in
                // only 1.5 m/s above it, so the car coasts in between.
                rig.Brake(v > vWanted + 1.5f);
                rig.Throttle(Math.Clamp((vWanted - v) * 0.6f + 0.15f, 0f, 1f));
            }
            rig.Run(DriveRig.Dt);
            t += DriveRig.Dt;
            touched |= rig.Controller.JustCollided;
        }
        rig.Release();
        rig.Run(1f);

        var end = rig.Position;
        float heading = MathUtil.Angle(rig.Car.Transform.Rotation, Quaternion.Identity);
        // Cones are matched to their places by index, so both lists must keep the same order.
        float worstCone = cones.Select((c, i) => Vector3.Distance(new Vector3(c.Transform.Position.X, 0, c.Transform.Position.Z), conePlaces[i])).Max();
        _out.WriteLine($"course in {t:F1} s; parked at {end} ({(end.Z - bayZ) * 100:F1} cm long, {end.X * 100:F1} cm aside), heading {heading:F2} deg; cones moved at most {worstCone * 1000:F1} mm");
        Assert.True(t < 60f, "the course is finished");
        Assert.True(worstCone < 0.01f, "no cone was touched");
        Assert.False(touched, "the car touched nothing on the way");
        Assert.InRange(end.Z - bayZ, -0.25f, 0.25f);
        Assert.InRange(end.X, -0.2f, 0.2f);
        Assert.True(heading < 4f);
    }
}
