/*
 * Records whole runs on a test host, turns each record into bytes and back, and replays it on a
 * second host to see that the car takes the same path to the same end. Record and SmallRecord
 * produce the records: they attach a RunRecorder before the level loads, step frames, and leave
 * for Main when a run has to be ended from outside. Other tests bound the size of a record, damage
 * one in several ways to see it refused, and compare content fingerprints. The level is chosen
 * through the static ZVQLevelmanager.loaded_level_index, set before its scene is loaded.
 */
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Xunit.Abstractions;

namespace Nightpark.Game.Tests.Runs;

public sealed class RunRecordTests
{
    private readonly ITestOutputHelper _out;
    public RunRecordTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Frame lengths as a window gives them: mostly a 60 Hz display, now and then a slow frame or an odd length.</summary>
    private static float FrameLength(Random rng) => rng.Next(10) switch
    {
        0 => 1f / 144f,
        1 => 0.033f,
        2 => (float)(0.012 + rng.NextDouble() * 0.01),
        _ => 1f / 60f,
    };

    /// <summary>Drives a level row as told and records it; the car's pose after every frame.</summary>
    private static (RunRecord Record, List<(Vector3, Quaternion)> Poses) Record(int row, string driver, int seed)
    {
        var host = TestHost.Create();
        var recorder = RunRecorder.Attach(host);
        var level = ZVQLevelmanager.LevelList[row];
        ZVQLevelmanager.loaded_level_index = row;
        host.LoadScene(level.sceneName);
        // One generator feeds both the frame lengths and the fumbled input, so a seed fixes the
        // whole run and a failing row can be repeated.
        var rng = new Random(seed);
        var pilot = driver == "autopilot" ? new Autopilot(AutopilotRoute.ForScene(host.Content, level.sceneName)!) : null;
        var poses = new List<(Vector3, Quaternion)>();
        RunRecord? done = null;
        // The ??= keeps the first finished run, which is also what ends the loop below.
        recorder.RunFinished += r => done ??= r;
        // The cap is 5400 frames, so a driver who never finishes cannot hang the test.
        for (int f = 0; f < 60 * 90 && done == null; f++)
        {
            float dt = FrameLength(rng);
            if (pilot != null) pilot.Update(host, dt);
            else Fumble(host, rng, f);
            host.Step(dt);
            // Poses are taken after the step and only while recording, so the list has one entry
            // for each recorded frame and can be laid beside the replay.
            if (recorder.Recording) poses.Add(RunRecorder.CarPose(host)!.Value);
        }
        // With no finish of its own, the run is ended by leaving the level, and the extra step
        // carries that out so that LastRun is filled.
        if (done == null) { host.LoadScene("Main"); host.Step(1f / 60f); }
        return (done ?? recorder.LastRun!, poses);
    }

    /// <summary>A player who mashes the driving keys, the pad and the on-screen buttons, and gives up after 20 s.</summary>
    private static void Fumble(GameHost host, Random rng, int frame)
    {
        var input = host.Input;
        if (frame == 20 * 60) host.ClickButton("btnPause");
        // About one frame in eight brings new input; in between, whatever was last set stays set.
        if (rng.Next(8) != 0) return;
        Key[] keys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.G, Key.F, Key.C, Key.Enter };
        switch (rng.Next(4))
        {
            case 0: input.SetKey(keys[rng.Next(keys.Length)], rng.Next(2) == 0); break;
            // Adding 0 or 1 picks PadLStickLeft or the key declared after it, so this leans on the
            // order of the Key enum.
            case 1: input.SetPadAxis(Key.PadLStickLeft + rng.Next(2), (float)rng.NextDouble()); break;
            case 2: input.SetPointer(rng.Next(0, 960), rng.Next(300, 540), rng.Next(2) == 0); break;
            default: host.ClickButton(rng.Next(2) == 0 ? "btnGear" : "btnRotateView"); break;
        }
    }

    public static TheoryData<int, string> Runs() => new()
    {
        { 0, "autopilot" },                                       // the first tutorial, completed
        { FirstRow("Sandbox_3", "world_rain", flip: true), "autopilot" }, // rain, mirrored
        { FirstRow("Sandbox_1", "world_night", flip: false), "fumbling player" },
    };

    /// <summary>
    /// Looks the row up by its properties, so the cases survive a reordered level list. No match
    /// gives -1, which fails as an index in Record.
    /// </summary>
    private static int FirstRow(string scene, string world, bool flip)
        => Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == scene && l.world?.name == world && l.flipCamera == flip);

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_plays_back_frame_for_frame_to_the_same_end(int row, string driver)
    {
        var (record, poses) = Record(row, driver, seed: row + 7);
        var bytes = record.ToBytes();
        // Nominal seconds at 60 Hz, used only for the printed rate; the Math.Max below stops a
        // very short run from inflating it.
        float seconds = record.FrameCount / 60f;
        _out.WriteLine($"row {row} by {driver}: {record.Outcome}, score {record.Score}, {record.FrameCount} frames, drive {record.DriveSeconds:F1} s; {bytes.Length} bytes ({bytes.Length / Math.Max(1f, seconds) * 60f:F0} bytes a minute)");
        // Only the autopilot must complete. The fumbling player may end in any way, as long as the
        // replay ends likewise.
        if (driver == "autopilot") Assert.Equal(RunOutcome.Completed, record.Outcome);

        // The replay starts from the decoded bytes on a new host, so anything the format loses
        // shows up as a different path.
        var loaded = RunRecord.FromBytes(bytes, "test.run");
        var host = TestHost.Create();
        var player = RunPlayer.Start(host, loaded, "test.run");
        var replayed = new List<(Vector3, Quaternion)>();
        // BeginFrame supplies the recorded frame length, and the host must be stepped by exactly
        // that for the motion to repeat.
        while (player.BeginFrame(out float dt))
        {
            host.Step(dt);
            replayed.Add(RunRecorder.CarPose(host)!.Value);
        }
        player.Stop();
        // Counts are compared first because Zip stops at the shorter list and would hide a missing
        // tail.
        Assert.Equal(poses.Count, replayed.Count);
        // Poses are compared exactly, with no tolerance; FindIndex gives -1 when none differ.
        int firstApart = poses.Zip(replayed).ToList().FindIndex(p => p.First != p.Second);
        Assert.True(firstApart < 0, $"the replay left the recorded path at frame {firstApart} of {poses.Count}");
        Assert.True(player.EndsAsRecorded());
        var lc = host.FindComponent<levelController>()!;
        // A run that was abandoned must leave both flags false in the replay too.
        Assert.Equal(record.Outcome == RunOutcome.Completed, lc.isCompleted);
        Assert.Equal(record.Outcome == RunOutcome.Failed, lc.isFailed);
        if (lc.isCompleted) Assert.Equal(record.Score, lc.GetLevelScore());
        Assert.Null(host.Input.Tap); // the input is handed back
    }

    [Fact]
    public void A_minute_of_driving_on_the_keyboard_is_a_few_kilobytes()
    {
        // A 60 Hz window in whole milliseconds (17, 17, 16, ...), a player steering now and then.
        var host = TestHost.Create();
        var recorder = RunRecorder.Attach(host);
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        host.Input.SetKey(Key.Enter, true); // the first tooltip's OK
        var rng = new Random(3);
        // Each three frames last 17 + 17 + 16 = 50 ms, so 3600 frames make exactly 60 s.
        for (int f = 0; f < 3600; f++)
        {
            if (f == 2) host.Input.SetKey(Key.Enter, false);
            // Keys are drawn anew each 45 frames, 80 times in all. Left and Right are drawn
            // separately, so both can be down at once.
            if (f % 45 == 0)
            {
                host.Input.SetKey(Key.Up, rng.Next(3) != 0);
                host.Input.SetKey(Key.Left, rng.Next(3) == 0);
                host.Input.SetKey(Key.Right, rng.Next(3) == 0);
                host.Input.SetKey(Key.Space, rng.Next(6) == 0);
            }
            host.Step(f % 3 == 2 ? 0.016f : 0.017f);
        }
        host.LoadScene("Main");
        // This step carries out the scene change and must not count as part of the run, as the
        // exact 3600 below shows.
        host.Step(0.017f);
        var rec = recorder.LastRun!;
        int size = rec.ToBytes().Length;
        _out.WriteLine($"{rec.FrameCount} frames ({rec.FrameCount / 60f:F0} s): {size} bytes");
        Assert.Equal(3600, rec.FrameCount);
        Assert.True(size < 4 * 1024, $"{size} bytes for a minute");
    }

    /// <summary>
    /// Pairs a kind of damage with a piece of the expected message. The first string must match a
    /// case in the test's switch, or the bytes stay whole and nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "another build", "another build" },
        { "changed level", "content changed" },
        { "unknown level", "does not have" },
        { "a flipped byte", "damaged" },
        { "cut short", "damaged" },
        { "not a record", "not a run record" },
        { "a later format", "format" },
    };

    private static RunRecord SmallRecord()
    {
        var host = TestHost.Create();
        var recorder = RunRecorder.Attach(host);
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        host.Input.SetKey(Key.Up, true);
        host.RunFrames(60);
        host.LoadScene("Main");
        host.Step(1f / 60f);
        return recorder.LastRun!;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_record_that_would_not_play_the_same_is_refused_with_a_clear_message(string damage, string message)
    {
        var rec = SmallRecord();
        byte[] bytes = rec.ToBytes();
        switch (damage)
        {
            // The first three cases change a field and encode again, so the bytes are well formed
            // and only their meaning is refused; the later cases harm the bytes themselves.
            case "another build": rec.Build = "0.9.0+0123456789ab"; bytes = rec.ToBytes(); break;
            case "changed level": rec.ContentHash = "000000000000000000000000"; bytes = rec.ToBytes(); break;
            case "unknown level": rec.LevelRow = 999; bytes = rec.ToBytes(); break;
            case "a flipped byte": bytes[bytes.Length / 2] ^= 0x20; break;
            case "cut short": bytes = bytes[..(bytes.Length * 2 / 3)]; break;
            case "not a record": bytes = "{\"format\": \"nightpark-preferences\"}"u8.ToArray(); break;
            case "a later format": bytes[5] = 9; break;
        }
        var host = TestHost.Create();
        // Decoding and starting both sit inside the lambda, so either of them may do the refusing.
        var e = Assert.Throws<RunRecordException>(() => RunPlayer.Start(host, RunRecord.FromBytes(bytes, "shared.run"), "shared.run"));
        Assert.Contains(message, e.Message);
        Assert.Contains("shared.run", e.Message);
        Assert.Null(host.ActiveScene); // nothing was loaded
    }

    [Fact]
    public void A_change_to_the_level_files_changes_its_fingerprint()
    {
        var real = ContentRoot.Locate();
        var overlay = Path.Combine(Path.GetTempPath(), "nightpark-overlay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(overlay, "Scenes"));
            var scene = File.ReadAllText(Path.Combine(real.Directory, "Scenes", "Tutorial_1.scene"));
            // Only spaces are added, so the values stay the same; the fingerprint must still
            // change, since it follows the text of the file.
            File.WriteAllText(Path.Combine(overlay, "Scenes", "Tutorial_1.scene"), scene.Replace("\"name\"", " \"name\""));
            Assert.NotEqual(RunFingerprint.Content(real, "Tutorial_1"), RunFingerprint.Content(new ContentRoot(real.Directory, overlay), "Tutorial_1"));
            Assert.NotEqual(RunFingerprint.Content(real, "Tutorial_1"), RunFingerprint.Content(real, "Tutorial_2"));
        }
        finally { Directory.Delete(overlay, true); }
    }
}
