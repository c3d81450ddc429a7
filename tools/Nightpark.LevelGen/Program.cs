/*
 * Builds the tutorial and sandbox levels in memory as one list, which the check, the writing and
 * the engine load walk in turn. Faults found by the check end the run with code 1 before anything
 * is written. A scene that fails to load also gives 1, but by then the files are on disk. Code 2
 * means no repository was found.
 */
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Game;
using Nightpark.LevelGen;

// Writes the level scenes (content/Scenes/Tutorial_*, Sandbox_*), their merged backdrop models
// (content/Prefabs/Decor/Models) and reference routes (content/Routes), then loads every scene
// through the engine to prove it builds. Run from anywhere inside the repository.
string? root = FindRepoRoot();
if (root == null)
{
    Console.Error.WriteLine("Not inside the repository.");
    return 2;
}
string content = Path.Combine(root, "content");
var check = new ContentCheck(content);
// ToList runs each factory once, so the later passes share the same Level objects instead of
// building new ones.
var levels = Tutorials.All.Concat(Sandboxes.All).Select(make => make()).ToList();

var faults = levels.SelectMany(l => check.Faults(l.Scene())).ToList();
if (faults.Count > 0)
{
    foreach (var f in faults) Console.Error.WriteLine(f);
    return 1;
}

Directory.CreateDirectory(Path.Combine(content, "Routes"));
foreach (var l in levels)
{
    foreach (var (kind, parts) in l.Models())
        if (parts.Count > 0) Write(Path.Combine(content, l.ModelPath(kind) + ModelDefinition.Extension), ContentFiles.Model(parts));
    Write(Path.Combine(content, "Scenes", l.Name + ".scene"), ContentFiles.Scene(l.Scene()));
    if (l.Route.Count > 0) Write(Path.Combine(content, "Routes", l.Name + ".route.json"), ContentFiles.Route(l.Name, l.TimeLimit, l.Route));
}

// Every scene must build in the engine as the game would load it.
var host = new GameHost(new HostOptions { Content = new ContentRoot(content), App = new AppServices(), ComponentAssemblies = new[] { typeof(levelController).Assembly } });
foreach (var l in levels)
{
    host.LoadScene(l.Name);
    // A null ActiveScene also differs from the name, so it counts as a failure too.
    if (host.ActiveScene?.Name != l.Name) { Console.Error.WriteLine($"{l.Name}: did not load"); return 1; }
}
Console.WriteLine($"wrote {levels.Count} level scenes, their models and routes");
return 0;

static void Write(string path, string text)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    // Unchanged text is not rewritten, so the file keeps its modification time.
    if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
}

static string? FindRepoRoot()
{
    // Walks up from the working directory first, then from the program's own folder; .git can also
    // be a file, as in a worktree.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git")))
                return dir.FullName;
    return null;
}
