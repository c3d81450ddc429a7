/*
 * Starts a child process that reports each save on its output, kills it after a random wait, then
 * opens the same file with a store in this process and compares the counter with the last save
 * reported. RunLane repeats this in a folder of its own, and several lanes run at once. A lane
 * stops at its first failure and returns a Tally; the test method adds the tallies up and also
 * fails when too few kills were made or none fell within a save.
 */
using System.Diagnostics;
using System.Globalization;
using Nightpark.Engine.Prefs;
using Xunit.Abstractions;

namespace Nightpark.Engine.Tests;

/// <summary>
/// Kills a process that saves preferences in a loop at random moments, many times over, and checks
/// after each kill that the file holds at least the last save the process finished and is readable
/// without the backup. NIGHTPARK_KILLS sets the number of kills (a few hundred by default).
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private const int DefaultKills = 300;
    private const int Lanes = 8;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nightpark-kill-" + Guid.NewGuid().ToString("N"));

    public SaveKillTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int Kills()
    {
        var v = Environment.GetEnvironmentVariable("NIGHTPARK_KILLS");
        // Unset, unreadable, zero and negative values all fall back to the default.
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : DefaultKills;
    }

    /// <summary>
    /// Kills is the number really made, which is below the number asked for when a lane stopped
    /// early.
    /// </summary>
    private sealed record Tally(int Kills, int MidSave, int Saves, List<string> Failures);

    [Fact]
    public async Task Progress_survives_kills_at_random_moments_of_saving()
    {
        int kills = Kills();
        // The remainder goes to the first lanes: 300 kills over 8 lanes is 37 each with 4 left
        // over, so lanes 0 to 3 make 38. The lanes block on waits and sleeps, so they ask for
        // threads of their own instead of tying up the pool.
        var lanes = Enumerable.Range(0, Lanes)
              .Select(i => Task.Factory.StartNew(() => RunLane(i, kills / Lanes + (i < kills % Lanes ? 1 : 0)), TaskCreationOptions.LongRunning))
            .ToArray();
        await Task.WhenAll(lanes);
        int total = lanes.Sum(l => l.Result.Kills), mid = lanes.Sum(l => l.Result.MidSave), saves = lanes.Sum(l => l.Result.Saves);
        var failures = lanes.SelectMany(l => l.Result.Failures).ToList();
        _out.WriteLine($"kills {total}, of them during a save {mid}, saves completed {saves}, failures {failures.Count}");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(kills, total);
        Assert.True(mid > 0, "no kill landed during a save: the test did not test anything");
    }

    private Tally RunLane(int lane, int kills)
    {
        // The seed differs by lane and by run, so the kill moments are not repeatable.
        var rng = new Random(lane * 7919 + Environment.TickCount);
        var folder = Path.Combine(_dir, "lane" + lane.ToString(CultureInfo.InvariantCulture));
        var path = Path.Combine(folder, "prefs.json");
        var failures = new List<string>();
        // lastSaved outlives the loop's rounds: each new child works on the file the killed one
        // left, and progress must not go back across any kill.
        int done = 0, midSave = 0, saves = 0, lastSaved = 0;
        while (done < kills)
        {
            var lines = new List<string>();
            using var child = StartChild(path);
            var ready = new TaskCompletionSource();
            child.OutputDataReceived += (_, e) =>
            {
                // A null marks the end of the output.
                if (e.Data == null) return;
                // The handler runs on another thread while the child lives.
                lock (lines) lines.Add(e.Data);
                // "refused" ends the wait as well, so a child that cannot save is reported below
                // instead of running into the time limit.
                if (e.Data.StartsWith("ready", StringComparison.Ordinal) || e.Data.StartsWith("refused", StringComparison.Ordinal)) ready.TrySetResult();
            };
            child.BeginOutputReadLine();
            if (!ready.Task.Wait(30_000) || child.HasExited)
            {
                child.WaitForExit();
                failures.Add($"lane {lane}: the child did not start saving: {string.Join(" | ", lines)} {child.StandardError.ReadToEnd()}");
                break;
            }
            Thread.Sleep(rng.Next(0, 40));
            try { child.Kill(); } catch (InvalidOperationException) { }
            child.WaitForExit(); // also drains the output it wrote before it died
            done++;

            string? last = null;
            foreach (var l in lines)
            {
                // The number starts after the six characters of "saved ", so "saved 12" gives 12,
                // and the latest such line wins.
                if (l.StartsWith("saved ", StringComparison.Ordinal)) { lastSaved = int.Parse(l.AsSpan(6), CultureInfo.InvariantCulture); saves++; }
                if (l.StartsWith("fault", StringComparison.Ordinal) || l.StartsWith("refused", StringComparison.Ordinal)) failures.Add($"lane {lane} kill {done}: {l}");
                last = l;
            }
            // A last line of "begin" means that the child died before it could report that save as
            // done.
            if (last != null && last.StartsWith("begin ", StringComparison.Ordinal)) midSave++;

            var log = new StringWriter();
            using (var store = new FilePreferenceStore(path, log))
            {
                int counter = store.GetInt("counter");
                // The counter may be ahead, because a kill can land after the file was replaced
                // but before "saved" was printed: 13 after "saved 12" is fine, 11 is lost
                // progress.
                if (counter < lastSaved) failures.Add($"lane {lane} kill {done}: progress went back from save {lastSaved} to {counter}");
                // Before the first finished save there may be no file yet, so "new" is accepted
                // until then.
                if (lastSaved > 0 && store.LoadedFrom != "file") failures.Add($"lane {lane} kill {done}: loaded from {store.LoadedFrom}: {log}");
                if (log.ToString().Length > 0) failures.Add($"lane {lane} kill {done}: {log.ToString().Trim()}");
                // A save found on disk counts from now on, even if the child never got to report
                // it.
                lastSaved = Math.Max(lastSaved, counter);
            }
            // Opening the store cleaned up what the killed save left behind.
            var tmp = Directory.GetFiles(folder, "*.tmp");
            if (tmp.Length > 0) failures.Add($"lane {lane} kill {done}: temporary files left: {string.Join(", ", tmp.Select(Path.GetFileName))}");
            if (failures.Count > 0) break;
        }
        return new Tally(done, midSave, saves, failures);
    }

    private static Process StartChild(string prefsPath)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Nightpark.SaveLoop.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(prefsPath);
        psi.Environment["DOTNET_TieredPGO"] = "0";
        return Process.Start(psi)!;
    }
}
