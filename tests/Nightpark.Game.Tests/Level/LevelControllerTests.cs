/*
 * Runs the level controller in a LevelFixture scene and checks how a level starts, is scored,
 * pauses and ends. Tests often write public state such as playerLives directly and step a frame,
 * after which the labels, stars and outcome follow. The timing tests count frames exactly: one
 * frame notices the condition and the outcome comes one second of unpaused frames later. Where a
 * level must not complete by itself, an unreached goal is added. GlobalVariables and
 * ZVQLevelmanager.LevelList are static and shared by the tests, so a changed row has to be put
 * back.
 */
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Level;

public class LevelControllerTests
{
    private const int OneSecond = LevelFixture.FramesPerSecond;

    /// <summary>
    /// With no goals nothing is left to do, so the first frame already starts the completion wait.
    /// The level is still open after OneSecond frames in total and completes in the next one.
    /// </summary>
    [Fact]
    public void A_level_without_goals_completes_exactly_one_second_after_it_starts_and_then_freezes_the_car()
    {
        var f = new LevelFixture();
        // Switched on first, so that the later check for false shows that completion took control
        // away.
        GlobalVariables.isControlEnabled = true;
        f.Frames(1);
        f.Frames(OneSecond - 1);
        Assert.False(f.Controller.isCompleted);
        Assert.False(f.CarBody.IsKinematic);

        f.Frames(1);
        Assert.True(f.Controller.isCompleted);
        // The car is frozen one frame after the flag is set, not in the same frame.
        f.Frames(1);
        Assert.True(f.CarBody.IsKinematic);
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.False(f.Controller.isFailed);
    }

    /// <summary>
    /// The wait runs on scaled time. Four frames before the pause and OneSecond - 4 after it make
    /// one second in total, so completion again falls on the frame after that; the three paused
    /// seconds count for nothing.
    /// </summary>
    [Fact]
    public void Pausing_during_the_completion_wait_delays_it_by_the_length_of_the_pause()
    {
        var f = new LevelFixture();
        f.Frames(4);
        f.Controller.pause();
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.True(f.Host.Audio.Paused);
        Assert.True(f.Controller.gameIsPaused);
        f.Frames(3 * OneSecond);
        Assert.False(f.Controller.isCompleted);

        f.Controller.resume();
        // Control was not switched on by this test, so it is resume that enables it.
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.False(f.Host.Audio.Paused);
        f.Frames(OneSecond - 4);
        Assert.False(f.Controller.isCompleted);
        f.Frames(1);
        Assert.True(f.Controller.isCompleted);
    }

    /// <summary>
    /// Failure keeps the same rhythm as completion: one frame to notice the zero, then one second.
    /// The unreached goal prevents the level from completing in the meantime.
    /// </summary>
    [Fact]
    public void Lives_at_zero_fail_the_level_one_second_later_and_stay_at_zero()
    {
        var f = new LevelFixture();
        f.AddGoal(new Vector3(20, 0, 20));
        GlobalVariables.isControlEnabled = true;
        f.Frames(2);
        f.Controller.playerLives = 0;
        f.Frames(1);
        f.Frames(OneSecond - 1);
        Assert.False(f.Controller.isFailed);
        f.Frames(1);
        Assert.True(f.Controller.isFailed);
        f.Frames(1);
        Assert.True(f.CarBody.IsKinematic);
        Assert.False(GlobalVariables.isControlEnabled);
        // The lives stay at 0 through the whole wait and are neither reset nor counted below zero.
        Assert.Equal(0, f.Controller.playerLives);
        Assert.Equal("0", f.Label("txtPlayerLife").Text);
        Assert.False(f.Controller.isCompleted);
    }

    /// <summary>
    /// Whichever outcome starts its one second wait first blocks the other, even when the other
    /// condition arises within that second.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]  // the last goal, then the last life half a second later
    [InlineData(false, 0.5f)] // the last life, then the last goal
    [InlineData(true, 0f)]    // both in the same frame: the parked car wins
    public void The_first_outcome_wins_and_the_other_never_follows(bool goalFirst, float gap)
    {
        var f = new LevelFixture();
        var goal = f.AddGoal(new Vector3(20, 0, 20));
        GlobalVariables.isControlEnabled = true;
        f.Frames(2);
        // Goes straight to completion without parking, so both events can be placed on a chosen
        // frame.
        void Goal() => goal.setGoalComplete();
        void Life() => f.Controller.playerLives = 0;
        if (goalFirst) Goal(); else Life();
        // With a gap of 0 no time passes, so the controller meets both conditions in the same
        // frame.
        f.Seconds(gap);
        if (goalFirst) Life(); else Goal();
        // Long enough for a second wait to run out too, so a late second outcome would be caught.
        f.Seconds(3f);
        Assert.Equal(goalFirst, f.Controller.isCompleted);
        Assert.Equal(!goalFirst, f.Controller.isFailed);
    }

    /// <summary>
    /// The share of items gives 0 to 3 stars: 1 of 3 gives one, 1 of 2 and 2 of 3 give two, all
    /// give three. A level without items counts as fully collected. The medal adds a fourth point
    /// only on top of three stars, so 2 of 3 scores 2 whether or not a life was lost.
    /// </summary>
    [Theory]
    // total, collected, lives lost, expected score
    [InlineData(0, 0, false, 4)]
    [InlineData(0, 0, true, 3)]
    [InlineData(3, 0, false, 0)]
    [InlineData(3, 1, false, 1)]
    [InlineData(3, 2, false, 2)]
    [InlineData(3, 3, false, 4)]
    [InlineData(3, 3, true, 3)]
    [InlineData(3, 2, true, 2)]
    [InlineData(2, 1, false, 2)]
    [InlineData(1, 0, false, 0)]
    public void Score_counts_stars_by_the_share_of_items_and_the_medal_for_no_life_lost(int total, int collected, bool lostLife, int expected)
    {
        var f = new LevelFixture();
        f.Frames(1);
        // Set after the first frame, because the start of the controller counts the items in the
        // scene and would overwrite these values.
        f.Controller.totalspecialitemcount = total;
        f.Controller.collectedspecialitemcount = collected;
        if (lostLife) f.Controller.playerLives--;
        Assert.Equal(expected, f.Controller.GetLevelScore());

        f.Frames(1);
        var panel = f.Scene.Find("PanelStarsScore")!;
        int gold = Enumerable.Range(1, 3).Count(i => panel.Find("star" + i)!.GetComponent<Image>()!.Color == levelController.StarGold);
        // The panel has three stars, so a score of 4 still lights three and the medal does not
        // show here.
        Assert.Equal(Math.Min(expected, 3), gold);
    }

    /// <summary>
    /// The items have to exist before the controller starts, hence the beforeController callback.
    /// Three objects carry the tag, but the inactive one is not counted, so the total is 2.
    /// </summary>
    [Fact]
    public void Start_counts_goals_and_items_sets_lives_from_the_row_and_writes_the_labels()
    {
        // Row 30 is the first rain level: 2 lives.
        var f = new LevelFixture(levelIndex: 30, beforeController: s =>
        {
            s.CreateObject("ItemA").Tag = "specialitem";
            s.CreateObject("ItemB").Tag = "specialitem";
            var hidden = s.CreateObject("ItemHidden");
            hidden.Tag = "specialitem";
            hidden.SetActive(false);
        });
        f.AddGoal(new Vector3(10, 0, 0));
        f.AddGoal(new Vector3(-10, 0, 0));
        f.Frames(1);

        Assert.Equal(2, f.Controller.initialPlayerLives);
        Assert.Equal(2, f.Controller.playerLives);
        Assert.Equal(2f, f.Controller.totalspecialitemcount);
        // The label counts from 1, so row index 30 reads as level 31.
        Assert.Equal("Level: 31 / 56", f.Label("txtCurrentLevel").Text);
        Assert.Equal("0 / 2", f.Label("txtLevelObjectives").Text);
        Assert.Equal("0 / 2", f.Label("txtSpecialItems").Text);
        Assert.Equal("2", f.Label("txtPlayerLife").Text);
        Assert.Same(f.Controller.thisLevel, ZVQLevelmanager.LevelList[30]);

        // Written directly to show that the labels are refreshed from the counters in later frames
        // and not only at the start.
        f.Controller.completedGoalCount = 2;
        f.Controller.collectedspecialitemcount = 1;
        f.Frames(1);
        Assert.Equal("2 / 2", f.Label("txtLevelObjectives").Text);
        Assert.Equal("1 / 2", f.Label("txtSpecialItems").Text);
    }

    /// <summary>
    /// A row value of 0 means not set and gives 3 lives; taken literally, it would fail the level
    /// at once.
    /// </summary>
    [Fact]
    public void A_row_without_lives_uses_the_default()
    {
        var row = ZVQLevelmanager.LevelList[0];
        // The row belongs to a static list, so the finally block restores it even when an assert
        // throws; otherwise later tests on row 0 would see 0.
        int saved = row.initiallives;
        try
        {
            row.initiallives = 0;
            var f = new LevelFixture();
            f.Frames(1);
            Assert.Equal(3, f.Controller.playerLives);
            Assert.Equal(3, f.Controller.initialPlayerLives);
        }
        finally { row.initiallives = saved; }
    }

    /// <summary>
    /// No frame is stepped here, so sky, lights and mirroring have to be in place once the fixture
    /// is built.
    /// </summary>
    [Theory]
    [InlineData(0)]    // night, not mirrored, rig turned 45 degrees
    [InlineData(17)]   // night, mirrored
    [InlineData(51)]   // rain, mirrored, rig turned 25 degrees
    public void Creation_dresses_the_scene_with_the_rows_world_and_mirroring(int index)
    {
        var row = ZVQLevelmanager.LevelList[index];
        var f = new LevelFixture(levelIndex: index);
        Assert.Equal(row.flipCamera, GlobalVariables.flipCamera);
        var sky = f.Host.Resources.Load<Material>("Materials/skyboxes/" + row.world!.skyboxname);
        Assert.NotNull(sky);
        Assert.Same(sky, f.Scene.Render.Skybox);
        var rig = f.Template("Prefabs/LevelLights/" + row.world.lightname);
        // The light rig is found under its template's name, so the copy must not be renamed.
        var copy = f.Scene.Find(rig.Name);
        Assert.NotNull(copy);
        Assert.Equal(row.globalLightRotation, copy!.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Parking_bar_is_empty_at_zero_full_at_the_limit_and_hidden_again()
    {
        var f = new LevelFixture();
        f.Frames(1);
        var group = f.Scene.Find("ProgressBar")!.GetComponent<CanvasGroup>()!;
        var fill = f.Scene.Find("ProgressBarFill")!;
        float full = f.Scene.Find("ProgressBarBG")!.GetComponent<RectTransform>()!.Width;
        Assert.Equal(0f, group.Alpha);

        // An elapsed time of 0 already shows the bar, with no fill; visibility and width are
        // separate. The last three arguments are the colour as bytes.
        f.Controller.showUIParkingProgressBar(0f, 3f, 31, 191, 29);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0f, fill.GetComponent<RectTransform>()!.Width);
        Assert.Equal(Color.FromBytes(31, 191, 29), fill.GetComponent<Image>()!.Color);

        f.Controller.showUIParkingProgressBar(3f, 3f, 31, 191, 29);
        Assert.Equal(full, fill.GetComponent<RectTransform>()!.Width);

        float height = fill.GetComponent<RectTransform>()!.Height;
        f.Controller.showUIParkingProgressBar(1f, 3f, 1, 2, 3);
        // The width is elapsed time over limit times the full width, rounded to a whole number;
        // only the width changes, the height stays.
        Assert.Equal(MathF.Round(full / 3f), fill.GetComponent<RectTransform>()!.Width);
        Assert.Equal(height, fill.GetComponent<RectTransform>()!.Height);

        f.Controller.hideUIParkingProgressBar();
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, fill.GetComponent<RectTransform>()!.Width);
    }

    /// <summary>
    /// Each click adds a quarter turn and the fourth returns to 0. The fifth click checks that the
    /// cycle goes on after the wrap.
    /// </summary>
    [Fact]
    public void Rotate_view_turns_the_look_target_through_90_180_270_0()
    {
        var f = new LevelFixture();
        f.Frames(1);
        var target = f.Scene.Find("CameraLookTarget")!.Transform;
        foreach (var expected in new[] { 90f, 180f, 270f, 0f, 90f })
        {
            Assert.True(f.Host.ClickButton("btnRotateView"));
            Assert.Equal(expected, target.LocalEulerAngles.Y, 3);
        }
    }

    [Fact]
    public void Pause_button_pauses_the_game()
    {
        var f = new LevelFixture();
        f.AddGoal(new Vector3(20, 0, 0));
        GlobalVariables.isControlEnabled = true;
        f.Frames(1);
        Assert.True(f.Host.ClickButton("btnPause"));
        Assert.True(f.Controller.gameIsPaused);
        Assert.False(GlobalVariables.isControlEnabled);
    }

    /// <summary>
    /// The canvas follows isControlEnabled from frame to frame, so pausing hides it through the
    /// flag.
    /// </summary>
    [Fact]
    public void Control_canvas_is_shown_exactly_while_control_is_enabled_with_its_trigger_set_each_frame()
    {
        var f = new LevelFixture();
        f.AddGoal(new Vector3(20, 0, 0));
        // Created before the first frame, so it is there when the controller starts.
        var obj = f.Scene.CreateObject("carControlCanvas");
        var canvas = obj.AddComponent<Canvas>();
        var animator = obj.AddComponent<Animator>();
        f.Frames(1);
        Assert.False(canvas.Enabled);
        Assert.False(animator.IsTriggerSet("showCanvas"));

        GlobalVariables.isControlEnabled = true;
        f.Frames(1);
        Assert.True(canvas.Enabled);
        Assert.True(animator.IsTriggerSet("showCanvas"));
        // Cleared by hand, so that finding it set again proves that it is raised in each frame and
        // not just when control is switched on.
        animator.ResetTrigger("showCanvas");
        f.Frames(1);
        Assert.True(animator.IsTriggerSet("showCanvas"));

        f.Controller.pause();
        f.Frames(1);
        Assert.False(canvas.Enabled);
    }

    /// <summary>
    /// The stored option is read again while the level runs, so a change takes effect without a
    /// reload: 1 selects quality level 0, and 0 brings back level 1.
    /// </summary>
    [Fact]
    public void Reduced_graphics_option_switches_the_quality_level_in_the_next_frame()
    {
        var prefs = new MemoryPreferenceStore();
        var f = new LevelFixture(prefs: prefs);
        f.Frames(1);
        Assert.Equal(1, f.Host.Quality.Level);
        prefs.SetInt(GlobalVariables.keylowgraphics, 1);
        f.Frames(1);
        Assert.Equal(0, f.Host.Quality.Level);
        prefs.SetInt(GlobalVariables.keylowgraphics, 0);
        f.Frames(1);
        Assert.Equal(1, f.Host.Quality.Level);
    }
}
