using Nightpark.Engine.Core;

namespace Nightpark.Game.Tests;

/// <summary>
/// Driving a level allocates nothing in the game's own frame work: the route is driven once to fill
/// what fills on first use (code, content, pools), then again measured on this thread. Sandbox_9's
/// route has a tooltip, a sliding gate that opens, items and the finish. The physics step is left
/// out: the physics library grows its own tables in every new world as contacts first appear.
/// </summary>
public class DrivingAllocationTests
{
    private const float Dt = 1 / 60f;

    [Fact]
    public void A_second_drive_allocates_nothing_outside_the_physics_step()
    {
        var host = TestHost.Create();
        Drive(host, "Sandbox_9", null);
        var profile = new FrameProfile();
        var (completed, sawTooltip, sawGate) = Drive(host, "Sandbox_9", profile);
        Assert.True(completed);
        Assert.True(sawTooltip, "the route no longer meets a tooltip");
        Assert.True(sawGate, "the route no longer opens a gate");
        var phases = new[] { FramePhase.EventsAndInput, FramePhase.Ui, FramePhase.FrameHooks, FramePhase.SequencesAndAfterFrame, FramePhase.Cameras, FramePhase.AudioAndDestroys };
        var allocated = phases.Where(p => profile.Bytes(p) > 0).Select(p => $"{p} {profile.Bytes(p)} B").ToList();
        Assert.True(allocated.Count == 0, string.Join(", ", allocated));
    }

    private static (bool Completed, bool SawTooltip, bool SawGate) Drive(GameHost host, string level, FrameProfile? profile)
    {
        GlobalVariables.isControlEnabled = false;
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == level);
        host.LoadScene(level);
        var pilot = new Autopilot(RouteRunner.LoadRoute(level));
        // The first frame and the first physics step are the load.
        double loadedAt = host.Time.FixedTime;
        while (host.Time.FixedTime == loadedAt) { pilot.Update(host, Dt); host.Step(Dt); }
        var lc = host.FindComponent<levelController>()!;
        var tooltip = host.Find("ToolTipCanvas")?.GetComponent<Nightpark.Engine.UI.Canvas>();
        var gate = host.FindComponent<ObstacleMoving>();
        var gateStart = gate?.Owner.Find("Barrier")?.Transform.Position;
        bool sawTooltip = false, sawGate = false;
        host.Profile = profile;
        for (int i = 0; i < 60 * 240 && !lc.isCompleted && !lc.isFailed; i++)
        {
            pilot.Update(host, Dt);
            host.Step(Dt);
            sawTooltip |= tooltip is { Enabled: true };
            sawGate |= gateStart is { } p && gate!.Owner.Find("Barrier")!.Transform.Position != p;
        }
        host.Profile = null;
        return (lc.isCompleted, sawTooltip, sawGate);
    }
}
