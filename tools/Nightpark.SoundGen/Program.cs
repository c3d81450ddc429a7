using System.Diagnostics;
using Nightpark.SoundGen;

// Usage: Nightpark.SoundGen [output-folder] [name ...]
// Output defaults to content/Sounds under the repository root; names pick a subset.
string outDir;
if (args.Length > 0)
{
    outDir = Path.GetFullPath(args[0]);
}
else if (FindRepoRoot() is string root)
{
    outDir = Path.Combine(root, "content", "Sounds");
}
else
{
    Console.Error.WriteLine("Not inside the repository; pass the output folder as the first argument.");
    return 2;
}

var wanted = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
var unknown = wanted.Where(w => SoundCatalog.All.All(s => !s.Name.Equals(w, StringComparison.OrdinalIgnoreCase))).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown sound(s): {string.Join(", ", unknown)}");
    return 2;
}

Directory.CreateDirectory(outDir);
foreach (var sound in SoundCatalog.All)
{
    if (wanted.Count > 0 && !wanted.Contains(sound.Name)) continue;
    var sw = Stopwatch.StartNew();
    var bytes = sound.RenderWav();
    File.WriteAllBytes(Path.Combine(outDir, sound.FileName), bytes);
    double seconds = (bytes.Length - 44) / 2.0 / sound.SampleRate;
    Console.WriteLine($"{sound.FileName,-20} {seconds,6:0.000} s  {sound.SampleRate} Hz  {bytes.Length / 1024,5} KiB  ({sw.ElapsedMilliseconds} ms)");
}
return 0;

// The repository root is the nearest folder up from here holding .git (a folder, or a file in a worktree).
static string? FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git")))
                return dir.FullName;
        }
    }
    return null;
}
