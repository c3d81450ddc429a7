using Nightpark.Engine.Core;

namespace Nightpark.Game.Tests;

/// <summary>
/// Driving a level allocates nothing in any part of the frame, the physics step included: the route
/// is driven once to fill what fills on first use (code, content, pools), then again measured on this
/// thread, in a new scene with a new physics world. Sandbox_9's route has a tooltip, a sliding gate
/// that opens, items and the finish; Sandbox_10's has floors that fall away and land (new
/// contacts), items and a tooltip.
/// </summary>
public class DrivingAllocationTests
{
    private const float Dt = 1 / 60f;

    public static TheoryData<string, string> Routes() => new()
    {
        { "Sandbox_9", "tooltip, gate" },
        { "Sandbox_10", "hit" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_second_drive_allocates_nothing_in_any_phase(string level, string meets)
    {
        var host = TestHost.Create();
        Drive(host, level, null);
        // What fills once per process can, in a busy test process, still be finishing (the runtime
        // compiling a method on this thread) in the next drive: a drive that allocates is driven once
        // more. An allocation of the game's own shows in every drive, each in a new physics world.
        var reports = new List<string>();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var profile = new FrameProfile();
            var (completed, seen, firstFrame) = Drive(host, level, profile);
            Assert.True(completed);
            foreach (var what in meets.Split(", ")) Assert.True(seen.Contains(what), $"the route no longer meets a {what}");
            var allocated = Enum.GetValues<FramePhase>().Where(p => profile.Bytes(p) > 0).Select(p => $"{p} {profile.Bytes(p)} B").ToList();
            if (allocated.Count == 0) return;
            reports.Add($"drive {attempt + 2}: {string.Join(", ", allocated)} (first at frame {firstFrame})");
        }
        Assert.Fail(string.Join("; ", reports));
    }

    /// <summary>Counts the collisions its object hears of.</summary>
    public sealed class HitCounter : Component
    {
        public int Hits;
        protected override void OnCollisionBegin(Nightpark.Engine.Physics.Collision collision) => Hits++;
    }

    private static (bool Completed, HashSet<string> Seen, int FirstAllocatingFrame) Drive(GameHost host, string level, FrameProfile? profile)
    {
        GlobalVariables.isControlEnabled = false;
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == level);
        host.LoadScene(level);
        var pilot = new Autopilot(RouteRunner.LoadRoute(level));
        // The first frame and the first physics step are the load.
        double loadedAt = host.Time.FixedTime;
        while (host.Time.FixedTime == loadedAt) { pilot.Update(host, Dt); host.Step(Dt); }
        var lc = host.FindComponent<levelController>()!;
        // Every moving body hears of its collisions (the car's, and floors that fall onto what is below).
        var hits = host.ActiveScene!.FindComponents<Nightpark.Engine.Physics.Rigidbody>().Select(rb => rb.Owner.AddComponent<HitCounter>()).ToList();
        var tooltip = host.Find("ToolTipCanvas")?.GetComponent<Nightpark.Engine.UI.Canvas>();
        var gate = host.FindComponent<ObstacleMoving>();
        var gateStart = gate?.Owner.Find("Barrier")?.Transform.Position;
        bool sawTooltip = false, sawGate = false, sawHit = false;
        host.Profile = profile;
        int firstFrame = -1;
        for (int i = 0; i < 60 * 240 && !lc.isCompleted && !lc.isFailed; i++)
        {
            pilot.Update(host, Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Dt);
            if (firstFrame < 0 && GC.GetAllocatedBytesForCurrentThread() != before) firstFrame = i;
            sawTooltip |= tooltip is { Enabled: true };
            sawGate |= gateStart is { } p && gate!.Owner.Find("Barrier")!.Transform.Position != p;
            sawHit |= hits.Any(h => h.Hits > 0);
        }
        host.Profile = null;
        var seen = new HashSet<string>();
        if (sawTooltip) seen.Add("tooltip");
        if (sawGate) seen.Add("gate");
        if (sawHit) seen.Add("hit");
        return (lc.isCompleted, seen, firstFrame);
    }
}
