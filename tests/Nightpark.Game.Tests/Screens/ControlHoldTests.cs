/*
 * Follows GlobalVariables.isControlEnabled while a tooltip, a pause, the opening swing and a
 * gate's cut-away overlap. Four tests begin with TooltipDuringSwing, which returns with the swing
 * over and the tooltip still open, and then close the tooltip and pause in different orders. The
 * last test builds a small gate scene with SceneFixture instead.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>Control of the car comes back only when nothing holds it: the opening swing, a tooltip, the pause.</summary>
public class ControlHoldTests
{
    /// <summary>
    /// The pattern is also false when the object or its Canvas is missing, so a tooltip that does
    /// not exist yet reads as closed.
    /// </summary>
    private static bool TooltipUp(GameHost host) => host.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true };
    private static bool DrivingButtonsShown(GameHost host) => host.Find("carControlCanvas")?.GetComponent<Canvas>() is { Enabled: true };

    /// <summary>Tutorial_2 opens with the gear tooltip on the spawn point, up before the camera swing ends.</summary>
    private static (GameHost Host, levelController Level) TooltipDuringSwing()
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        host.LoadScene("Tutorial_2");
        Assert.True(host.RunUntil(() => TooltipUp(host), 5f), "the tooltip never opened");
        var cam = host.FindComponent<cameraFollow>()!;
        Assert.True(host.RunUntil(() => cam.SwingDone, 10f), "the swing never ended");
        // A few more frames give the end of the swing time to hand control back wrongly, which the
        // tests would then see.
        host.RunFrames(3);
        return (host, host.FindComponent<levelController>()!);
    }

    [Fact]
    public void The_end_of_the_opening_swing_leaves_control_with_the_open_tooltip()
    {
        var (host, _) = TooltipDuringSwing();
        Assert.True(TooltipUp(host));
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.False(DrivingButtonsShown(host));
        // The tooltip is the last thing holding control here, so closing it must bring back both
        // the control and the driving buttons.
        Assert.True(host.ClickButton("btnToolTipOK"));
        host.RunFrames(2);
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.True(DrivingButtonsShown(host));
    }

    [Fact]
    public void Resuming_from_a_pause_taken_under_a_tooltip_keeps_the_tooltip_holding_control()
    {
        var (host, level) = TooltipDuringSwing();
        level.pause();
        host.RunFrames(2);
        level.resume();
        host.RunFrames(2);
        // The pause has ended but the tooltip has not, so resume must not simply switch control
        // on.
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.True(TooltipUp(host));
        Assert.True(host.ClickButton("btnToolTipOK"));
        host.RunFrames(2);
        Assert.True(GlobalVariables.isControlEnabled);
    }

    [Fact]
    public void A_tooltip_closed_while_paused_shows_no_driving_buttons_over_the_pause_menu_and_resume_gives_control_back()
    {
        var (host, level) = TooltipDuringSwing();
        level.pause();
        host.RunFrames(2);
        // The reverse order: the tooltip lets go first while the pause still holds, so control has
        // to wait for resume.
        host.FindComponent<UI_ToolTipCanvasController>()!.hideToolTipCanvas();
        host.RunFrames(3);
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.False(DrivingButtonsShown(host));
        Assert.True(host.FindComponent<UI_PauseController>()!.Owner.GetComponent<Canvas>()!.Enabled);
        level.resume();
        host.RunFrames(2);
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.True(DrivingButtonsShown(host));
    }

    [Fact]
    public void Pausing_while_driving_and_resuming_gives_control_straight_back()
    {
        var (host, level) = TooltipDuringSwing();
        host.ClickButton("btnToolTipOK");
        host.RunFrames(2);
        level.pause();
        host.RunFrames(2);
        Assert.False(GlobalVariables.isControlEnabled);
        level.resume();
        // With nothing else holding control, one frame after resume is enough.
        host.RunFrames(1);
        Assert.True(GlobalVariables.isControlEnabled);
    }

    [Fact]
    public void Resuming_during_a_gate_cut_away_leaves_control_with_the_cut_away_until_the_gate_is_open()
    {
        var f = new SceneFixture();
        f.AddCamera("MainCamera", new Vector3(0, 3, -6));
        var root = f.Add("Gate", new Vector3(10, 0, 0));
        f.Add("Barrier", new Vector3(0, 0.5f, 0), root);
        f.Add("Target", new Vector3(2, 0.5f, 0), root);
        f.AddCamera("GateCamera", new Vector3(0, 3, -5), enabled: false, parent: root);
        var gate = root.AddComponent<ObstacleMoving>();
        gate.movementSpeed = 2f;
        // Set by hand so that the scene starts as if the car were being driven and the cut-away
        // has control to take.
        GlobalVariables.isControlEnabled = true;
        f.Step(3);
        Assert.True(gate.InCutAway);

        f.Level.pause();
        f.Step(2);
        f.Level.resume();
        // Read with no frame stepped in between, so it tests resume itself and not a later
        // correction.
        Assert.False(GlobalVariables.isControlEnabled);
        // RunUntil stops once the cut-away is over, and control must already be back by then.
        Assert.True(f.Host.RunUntil(() => !gate.InCutAway, 5f));
        Assert.True(GlobalVariables.isControlEnabled);
    }
}
