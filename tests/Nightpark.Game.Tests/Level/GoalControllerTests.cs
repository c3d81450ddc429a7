/*
 * Takes a parking goal through its cycle of idle, parked while a timer climbs, and then complete
 * or reset. Tests get their scene from Spot, which puts a goal at SpotAt with the car on it or
 * elsewhere; they then step a counted number of frames and read the result. The result shows in
 * places that have to agree: the goal's own fields, the material on the bay marking and the
 * progress bar in the HUD. A moved car counts only once a frame has run, so frames are stepped
 * between PlaceCar and the asserts.
 */
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Level;

public class GoalControllerTests
{
    private const int OneSecond = LevelFixture.FramesPerSecond;
    // Half a second of frames: a limit the frame times reach exactly.
    private const float Limit = 0.5f;
    /// <summary>
    /// Integer division, so this matches Limit only while the frame rate is even.
    /// </summary>
    private const int LimitFrames = OneSecond / 2;

    /// <summary>
    /// Off the origin on both axes, so something turned about the world origin instead of the goal
    /// ends up in a visibly wrong place.
    /// </summary>
    private static readonly Vector3 SpotAt = new(4, 0, 6);

    /// <summary>
    /// Builds the scene but steps no frame, so the goal has not yet judged the car when this
    /// returns. Without carAt the car stands in the middle of the bay; tests that need more than
    /// half a second of parking without completion pass a longer limit.
    /// </summary>
    private static (LevelFixture F, goalController Goal) Spot(string? direction = null, float limit = Limit, float carYaw = 0f, Vector3? carAt = null)
    {
        var f = new LevelFixture();
        var goal = f.AddGoal(SpotAt, direction, limit);
        f.PlaceCar(carAt ?? SpotAt, carYaw);
        return (f, goal);
    }

    /// <summary>
    /// Reads the shared material because the tests compare it by reference with what Mat loads; a
    /// per-object copy would fail Assert.Same even if it looked identical.
    /// </summary>
    private static Material Marking(goalController g) => g.Owner.Find("LevelGoalSpot/GroundSpot")!.GetComponent<Renderer>()!.SharedMaterial!;
    private static Material Mat(LevelFixture f, string name) => f.Host.Resources.Load<Material>("Materials/" + name)!;
    private static float BarAlpha(LevelFixture f) => f.Scene.Find("ProgressBar")!.GetComponent<CanvasGroup>()!.Alpha;
    private static float BarWidth(LevelFixture f) => f.Scene.Find("ProgressBarFill")!.GetComponent<RectTransform>()!.Width;
    private static float FullWidth(LevelFixture f) => f.Scene.Find("ProgressBarBG")!.GetComponent<RectTransform>()!.Width;

    /// <summary>
    /// Pins the boundary: reaching the limit is not enough, the goal needs one more parked frame.
    /// After LimitFrames frames the timer is exactly 0.5 and the bar is full but the goal is still
    /// open; frame LimitFrames + 1 completes it, and the same frame empties and hides the bar.
    /// </summary>
    [Fact]
    public void At_exactly_the_limit_the_bar_is_full_and_the_goal_completes_on_the_next_parked_frame()
    {
        var (f, goal) = Spot();
        f.Frames(LimitFrames);
        Assert.Equal(Limit, goal.ParkedTimer);
        Assert.False(goal.CompletedGoal);
        Assert.Equal(1f, BarAlpha(f));
        Assert.Equal(FullWidth(f), BarWidth(f));
        Assert.Same(Mat(f, "goal_parked"), Marking(goal));

        f.Frames(1);
        Assert.True(goal.CompletedGoal);
        Assert.Equal(1, f.Controller.completedGoalCount);
        Assert.Equal(0f, BarAlpha(f));
        Assert.Equal(0f, BarWidth(f));
        Assert.Same(Mat(f, "goal_complete"), Marking(goal));
        Assert.True(goal.Owner.Find("icon_idle")!.GetComponent<Animator>()!.GetBool("fadeOut"));
    }

    /// <summary>
    /// Completion is final and counted once, although the car stays parked for three more seconds
    /// and then drives off.
    /// </summary>
    [Fact]
    public void A_completed_goal_adds_exactly_one_and_ignores_the_car_leaving()
    {
        var (f, goal) = Spot();
        // A second goal that is never reached keeps the level at 1 of 2, so it cannot complete and
        // end the test's situation early.
        f.AddGoal(new Vector3(-20, 0, 0));
        f.Frames(LimitFrames + 1);
        Assert.True(goal.CompletedGoal);
        f.Seconds(3f);
        Assert.Equal(1, f.Controller.completedGoalCount);
        f.PlaceCar(new Vector3(30, 0, 30));
        f.Seconds(1f);
        Assert.Equal(1, f.Controller.completedGoalCount);
        Assert.Same(Mat(f, "goal_complete"), Marking(goal));
        Assert.False(f.Controller.isCompleted);
    }

    /// <summary>
    /// Here the only goal is also the last one, so its completion starts the level's one second
    /// wait.
    /// </summary>
    [Fact]
    public void The_last_goal_completes_the_level_one_second_later()
    {
        var (f, goal) = Spot();
        f.Frames(LimitFrames + 1);
        Assert.True(goal.CompletedGoal);
        f.Frames(OneSecond - 1);
        Assert.False(f.Controller.isCompleted);
        // Two frames rather than one, which leaves a frame of slack for whether the goal or the
        // level controller updates first.
        f.Frames(2);
        Assert.True(f.Controller.isCompleted);
    }

    /// <summary>
    /// Only the exact strings F and R demand a direction. Others, such as f or Front, count as no
    /// demand, so a car turned by 180 degrees still parks.
    /// </summary>
    [Theory]
    // demanded, car yaw (0 = front towards the far end), parked?
    [InlineData("F", 0f, true)]
    [InlineData("F", 180f, false)]
    [InlineData("R", 180f, true)]
    [InlineData("R", 0f, false)]
    [InlineData(null, 0f, true)]
    [InlineData(null, 180f, true)]
    [InlineData("", 180f, true)]
    [InlineData("f", 180f, true)]
    [InlineData("Front", 180f, true)]
    public void The_car_must_face_the_demanded_way(string? direction, float yaw, bool parks)
    {
        // The limit of 3 seconds is far beyond the four frames stepped, so the parked cases are
        // seen mid-count and not completed.
        var (f, goal) = Spot(direction, limit: 3f, carYaw: yaw);
        f.Frames(4);
        Assert.Equal(parks, goal.CarIsParked);
        if (parks)
        {
            // Compared without tolerance: four frames have to add up to exactly four frame times,
            // so the first frame in the bay already counts.
            Assert.Equal(4f / OneSecond, goal.ParkedTimer);
            Assert.Same(Mat(f, "goal_parked"), Marking(goal));
            Assert.Equal(1f, BarAlpha(f));
        }
        else
        {
            // All test points inside, wrong way round: the goal stays idle.
            Assert.Equal(0f, goal.ParkedTimer);
            Assert.Same(Mat(f, "goal_idle"), Marking(goal));
            Assert.Equal(0f, BarAlpha(f));
        }
    }

    [Theory]
    [InlineData("F", true, 0f)]
    [InlineData("R", true, 180f)]
    [InlineData("X", false, 0f)]
    [InlineData(null, false, 0f)]
    public void The_direction_arrow_shows_only_for_a_demanded_way_and_turns_for_reverse(string? direction, bool shown, float arrowYaw)
    {
        // The car is parked far away, so the arrow is judged on an idle goal.
        var (f, goal) = Spot(direction, carAt: new Vector3(30, 0, 30));
        var arrow = goal.Owner.Find("icon_direction")!;
        // Has to be read before the first frame, since the goal turns the arrow in that frame and
        // the check below needs the unturned position.
        var centre = arrow.Transform.Position;
        f.Frames(1);
        // An unknown demand such as X is cleared to null, so other code can take any non-null
        // value as a real demand.
        Assert.Equal(direction is "F" or "R" ? direction : null, goal.parkingDirection);
        var parts = new List<Renderer>();
        // Hidden parts are collected too, otherwise a switched-off renderer on an inactive child
        // would escape the check.
        arrow.GetComponentsInChildren(parts, includeInactive: true);
        Assert.True(parts.Count > 1);
        Assert.All(parts, r => Assert.Equal(shown, r.Enabled));
        Assert.Equal(arrowYaw, arrow.Transform.EulerAngles.Y, 2);
        // Turned about the goal's own position, so the arrow swaps ends of the bay.
        var mirrored = SpotAt + Vector3.Transform(centre - SpotAt, MathUtil.Euler(0, arrowYaw, 0));
        // With R the offset from the goal is turned by 180 degrees, so an offset of (0, y, 2)
        // becomes (0, y, -2); with a yaw of 0 the arrow has to stay where it was.
        Assert.True(Vector3.Distance(mirrored, arrow.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Each case shifts the car by one unit along a single axis, so one side or end alone is enough
    /// to refuse parking.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0f)]    // a side corner outside
    [InlineData(0f, 1.0f)]    // the nose over the end line
    [InlineData(0f, -1.0f)]   // the tail out in the lane
    public void A_car_partly_outside_is_not_parked(float dx, float dz)
    {
        var (f, goal) = Spot(carAt: SpotAt + new Vector3(dx, 0, dz));
        f.Frames(3);
        Assert.False(goal.CarIsParked);
        Assert.Equal(0f, goal.ParkedTimer);
    }

    /// <summary>
    /// Parking time does not accumulate over visits: after 10 frames in, one out and two in again,
    /// the timer reads 2 frames and not 12.
    /// </summary>
    [Fact]
    public void Leaving_before_completion_hides_the_bar_and_restarts_the_count()
    {
        var (f, goal) = Spot(limit: 3f);
        f.Frames(10);
        f.PlaceCar(SpotAt + new Vector3(3, 0, 0));
        f.Frames(1);
        Assert.Equal(0f, goal.ParkedTimer);
        Assert.Equal(0f, BarAlpha(f));
        Assert.Equal(0f, BarWidth(f));
        Assert.Same(Mat(f, "goal_idle"), Marking(goal));
        f.PlaceCar(SpotAt);
        f.Frames(2);
        Assert.Equal(2f / OneSecond, goal.ParkedTimer);
    }

    /// <summary>
    /// The active children of ParkLimits are the points that must lie in the bay. One extra point
    /// 10 units ahead blocks parking, and switching it off lets the unmoved car park in the next
    /// frame.
    /// </summary>
    [Fact]
    public void An_inactive_test_point_is_not_tested()
    {
        var (f, goal) = Spot();
        var stray = f.Scene.CreateObject("Antenna", f.Scene.Find("ParkLimits")!.Transform);
        stray.Transform.LocalPosition = new Vector3(0, 0, 10);
        f.Frames(1);
        Assert.False(goal.CarIsParked);
        stray.SetActive(false);
        f.Frames(1);
        Assert.True(goal.CarIsParked);
    }

    /// <summary>
    /// Two ways for the timer to stop: a pause holds it and lets it go on later, while a failed
    /// level ends testing for good.
    /// </summary>
    [Fact]
    public void The_timer_stands_still_while_paused_and_goals_stop_testing_after_failure()
    {
        var (f, goal) = Spot(limit: 3f);
        f.Frames(4);
        f.Controller.pause();
        f.Seconds(5f);
        Assert.Equal(4f / OneSecond, goal.ParkedTimer);
        f.Controller.resume();

        f.Controller.playerLives = 0;
        // One frame to notice the lost lives plus the one second wait. The parked time so far
        // stays well below the 3 second limit, so the goal cannot complete first.
        f.Frames(OneSecond + 1);
        Assert.True(f.Controller.isFailed);
        float frozen = goal.ParkedTimer;
        f.PlaceCar(new Vector3(30, 0, 30));
        f.Seconds(1f);
        Assert.Equal(frozen, goal.ParkedTimer);
        // Still true although the car is now far away, which shows that the goal no longer looks
        // at it at all.
        Assert.True(goal.CarIsParked);
        Assert.False(goal.CompletedGoal);
    }
}
