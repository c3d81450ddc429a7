/*
 * Drives one host through a list of scene starts with seeded random input and gathers broken
 * invariants instead of stopping at the first. For each start the test sets the level row, loads
 * the scene, then repeats Poke, a step of random length and Check. The host, its in-memory
 * preferences and the rank map are shared by all the starts, so progress made in one scene is
 * still being checked in the later ones. The test fails at the end with every gathered message.
 */
using System.Globalization;
using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;
using Xunit.Abstractions;

namespace Nightpark.Game.Tests.Robustness;

/// <summary>
/// A frantic player: random keys, pad buttons, axes, pointer presses, button clicks and frame
/// lengths, over every scene of the build (and level rows of each world), with the game's
/// invariants checked after every frame. NIGHTPARK_RANDOM_FRAMES sets the frames per scene.
/// </summary>
public sealed class RandomInputTests : IDisposable
{
    private const int DefaultFramesPerScene = 900;
    private readonly ITestOutputHelper _out;

    public RandomInputTests(ITestOutputHelper output) { _out = output; }

    // Random presses reach SHOW ME and WATCH REPLAY: leave no request pending for the next test.
    public void Dispose() => Game.Runs.Reset();

    /// <summary>
    /// Only a whole number above zero overrides the default; an unset, unreadable, zero or negative
    /// value gives 900.
    /// </summary>
    private static int FramesPerScene()
    {
        var v = Environment.GetEnvironmentVariable("NIGHTPARK_RANDOM_FRAMES");
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : DefaultFramesPerScene;
    }

    private static readonly Key[] Keys =
    {
        Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.G, Key.R, Key.F, Key.C,
        Key.Escape, Key.Enter, Key.Tab, Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadStart, Key.PadUp, Key.PadDown, Key.PadRB,
    };

    /// <summary>
    /// Picked evenly by index, so the three 1/60 entries make ordinary frames three in eight. The
    /// zero and half-second entries exercise a frame with no time in it and a long stall.
    /// </summary>
    private static readonly float[] FrameLengths = { 1f / 60f, 1f / 60f, 1f / 60f, 1f / 144f, 1f / 30f, 0.1f, 0f, 0.5f };

    /// <summary>Status rank: blocked, available, skipped, completed. A level's rank never falls.</summary>
    private static int Rank(string s) => s switch { "B" => 0, "A" => 1, "S" => 2, "C" => 3, _ => -1 };

    [Fact]
    public void Random_input_over_every_scene_keeps_the_game_consistent()
    {
        int framesPerScene = FramesPerScene();
        var host = TestHost.Create(new MemoryPreferenceStore());
        host.Ads.Provider = new ScriptedAdProvider();
        var starts = new List<(string Scene, int Row)>();
        foreach (var path in host.Scenes.BuildScenePaths)
        {
            var name = Engine.Scenes.SceneManager.NameOf(path);
            var rows = Enumerable.Range(0, ZVQLevelmanager.LevelList.Length).Where(i => ZVQLevelmanager.LevelList[i].sceneName == name).ToList();
            // Row -1 marks a scene that no level row uses; the loop below then leaves
            // loaded_level_index as it was.
            if (rows.Count == 0) starts.Add((name, -1));
            // The first row of a scene, and one of the other world when it has one.
            else
            {
                starts.Add((name, rows[0]));
                // The explicit default of -1 matters because 0 is a valid row index and would
                // otherwise look like a match.
                var other = rows.FirstOrDefault(r => ZVQLevelmanager.LevelList[r].world?.name != ZVQLevelmanager.LevelList[rows[0]].world?.name, -1);
                if (other >= 0) starts.Add((name, other));
            }
        }

        // A fixed seed repeats the same sequence of random choices, so a failure can be replayed
        // as long as the frame count and the order of draws stay the same.
        var rng = new Random(20261224);
        var failures = new List<string>();
        long frames = 0, events = 0;
        var scenesSeen = new HashSet<string>();
        var rank = new Dictionary<int, int>();
        foreach (var (scene, row) in starts)
        {
            if (row >= 0) ZVQLevelmanager.loaded_level_index = row;
            // Earlier input may have left time slowed or stopped, and this start must not inherit
            // that.
            host.Time.TimeScale = 1f;
            host.LoadScene(scene);
            Scene? current = null;
            // The failure list is shared, so the limit of 20 covers the whole run: once it is
            // reached the remaining starts are loaded but play no frames.
            for (int f = 0; f < framesPerScene && failures.Count < 20; f++)
            {
                events += Poke(host, rng);
                var before = host.ActiveScene;
                try { host.Step(FrameLengths[rng.Next(FrameLengths.Length)]); }
                catch (Exception e)
                {
                    // An exception ends only this start; the input is still released below and the
                    // next scene is tried.
                    failures.Add($"{scene} (row {row}) frame {f}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    break;
                }
                frames++;
                string where = $"{host.ActiveScene?.Name} (from {scene}, row {row}) frame {f}";
                if (host.ActiveScene != current)
                {
                    // A scene starts: whatever the last one did to time, this one runs at full speed.
                    current = host.ActiveScene;
                    scenesSeen.Add(current?.Name ?? "");
                    // Tested only when the scene changed during this step. On a start's first
                    // frame current is null, but before normally equals the active scene already,
                    // so the check is passed over.
                    if (before != current && host.Time.TimeScale != 1f) failures.Add($"{where}: time scale {host.Time.TimeScale} at the scene's start");
                }
                Check(host, rank, where, failures);
                // A random click can ask to quit. The request is cleared and Main loaded so that
                // the start still uses up its remaining frames.
                if (host.QuitRequested) { host.QuitRequested = false; host.LoadScene("Main"); }
            }
            // Held keys and axis overrides would otherwise carry over into the next start.
            host.Input.ReleaseAll();
            host.Input.SetAxis("Vertical", null);
            host.Input.SetAxis("Horizontal", null);
        }
        _out.WriteLine($"scene starts {starts.Count}, scenes visited {scenesSeen.Count}, frames {frames}, input events {events}, failures {failures.Count}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Some random input for the next frame; the number of events.</summary>
    private static int Poke(GameHost host, Random rng)
    {
        int n = 0;
        var input = host.Input;
        // Each further event has a 0.3 chance, so 70% of frames get none and the average is 0.3 /
        // 0.7, about 0.43 per frame.
        while (rng.NextDouble() < 0.3)
        {
            n++;
            switch (rng.Next(6))
            {
                case 0:
                case 1:
                    input.SetKey(Keys[rng.Next(Keys.Length)], rng.Next(2) == 0);
                    break;
                case 2:
                    // Values run from -1.2 to 1.2, slightly past a full deflection, and one time
                    // in four null is passed instead.
                    input.SetAxis(rng.Next(2) == 0 ? "Vertical" : "Horizontal", rng.Next(4) == 0 ? null : (float)(rng.NextDouble() * 2.4 - 1.2));
                    break;
                case 3:
                    input.SetPointer(rng.Next(-20, 980), rng.Next(-20, 560), rng.Next(2) == 0);
                    break;
                case 4:
                    input.SetPadAxis(Key.PadLT + rng.Next(6), (float)rng.NextDouble());
                    break;
                default:
                    // A button of the screen, through the UI's own path (a press and release).
                    var buttons = host.ActiveScene?.FindComponents<Button>();
                    if (buttons is { Count: > 0 }) host.ClickButton(buttons[rng.Next(buttons.Count)].Owner.Name);
                    break;
            }
        }
        return n;
    }

    private static void Check(GameHost host, Dictionary<int, int> rank, string where, List<string> failures)
    {
        var lc = host.FindComponent<levelController>();
        if (lc != null && lc.thisLevel != null)
        {
            if (lc.playerLives < 0 || lc.playerLives > lc.initialPlayerLives) failures.Add($"{where}: lives {lc.playerLives} of {lc.initialPlayerLives}");
            if (lc.completedGoalCount < 0 || lc.completedGoalCount > lc.TotalGoalCount) failures.Add($"{where}: goals {lc.completedGoalCount} of {lc.TotalGoalCount}");
            if (lc.collectedspecialitemcount < 0 || lc.collectedspecialitemcount > lc.totalspecialitemcount) failures.Add($"{where}: items {lc.collectedspecialitemcount} of {lc.totalspecialitemcount}");
            int score = lc.GetLevelScore();
            if (score < 0 || score > 4) failures.Add($"{where}: score {score}");
        }
        var car = host.ActiveScene?.FindWithTag("playercar");
        if (car != null)
        {
            var p = car.Transform.Position;
            var v = car.GetComponent<Rigidbody>()?.Velocity ?? default;
            // Adding the components tests all three at once, since a NaN or an infinity in any of
            // them makes the sum non-finite.
            if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.X + v.Y + v.Z)) failures.Add($"{where}: car at {p}, velocity {v}");
        }
        var prefs = host.Prefs;
        for (int i = 0; i < ZVQLevelmanager.LevelList.Length; i++)
        {
            var key = ZVQLevelmanager.StatusKey(i);
            if (!prefs.HasKey(key)) continue;
            int r = Rank(prefs.GetString(key));
            if (r < 0) failures.Add($"{where}: level {i} status '{prefs.GetString(key)}'");
            if (rank.TryGetValue(i, out int was) && r < was) failures.Add($"{where}: level {i} status went back to '{prefs.GetString(key)}'");
            // Keeps the highest rank seen, with was being 0 for a level not met before. If a level
            // goes from "C" (3) to "S" (2), the map stays at 3 and the drop is reported on each
            // frame until the status recovers.
            rank[i] = Math.Max(r, was);
            int stored = prefs.GetInt(ZVQLevelmanager.ScoreKey(i));
            if (stored < 0 || stored > 4) failures.Add($"{where}: level {i} stored score {stored}");
        }
    }
}
