/*
 * Crosses a table of damages with a table of content files and checks, pair by pair, what loading
 * the damaged file reports. The damaged text is built from the file's JSON tree or raw text,
 * written over the file in a temporary copy, loaded through a new host and then put back. The
 * tests share that one copy, so each must leave it as it found it, even when it fails. A separate
 * test writes a long chain of templates into the copy to reach the nesting limit.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests.Content;

/// <summary>A copy of the shipped content that one test at a time may damage and put back.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        var source = ContentRoot.Locate().Directory;
        Dir = Path.Combine(Path.GetTempPath(), "nightpark-mutations-" + Guid.NewGuid().ToString("N"));
        // The folders must all exist before the files are copied, because File.Copy does not
        // create them.
        foreach (var d in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Dir, Path.GetRelativePath(source, d)));
        // Covers a source without subfolders, where the loop above creates nothing; on an existing
        // folder the call does nothing.
        Directory.CreateDirectory(Dir);
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(Dir, Path.GetRelativePath(source, f)));
    }

    public string Dir { get; }

    public void Dispose()
    {
        // A file still held open must not turn a passed test run into a failure, so an IOException
        // leaves the folder behind in the temp path. Other exception types still surface.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Damaged content is a clear error naming the file and the fault, raised when it loads: never a
/// crash of another kind, a hang or a silent default. Each mutation kind is tried on a file of
/// each kind it applies to.
/// </summary>
public class ContentMutationTests : IClassFixture<ContentCopy>
{
    private readonly ContentCopy _copy;
    public ContentMutationTests(ContentCopy copy) { _copy = copy; }

    /// <summary>A representative file: where it is, how the game loads it, and which of its keys the mutations aim at.</summary>
    public sealed record Target(string File, Action<GameHost> Load, string? RequiredKey, string? PathKey)
    {
        public override string ToString() => File;
    }

    /// <summary>
    /// RequiredKey and PathKey steer the mutations: a null RequiredKey swaps the required-key
    /// deletion for the optional one, and a null PathKey skips the traversal. A key given here must
    /// occur in its file, since the helpers that look it up do not handle a missing one. The
    /// texture is loaded by way of the material of the same name, yet the error must name the
    /// texture file. For scenes.json the load action is empty, so its error has to come from
    /// creating the host.
    /// </summary>
    private static readonly Target[] Targets =
    {
        new("Scenes/Tutorial_1.scene", h => h.LoadScene("Tutorial_1"), "type", "template"),
        new("Prefabs/LevelObjects/SlidingGate.template.json",
            h => h.LoadSceneFromText("Blank").Instantiate(h.Resources.Load<SceneTemplate>("Prefabs/LevelObjects/SlidingGate")!), "type", "Materials"),
        new("Materials/asphalt.material.json", h => h.Resources.Load<Material>("Materials/asphalt"), null, "texture"),
        new("Textures/asphalt.texture.json", h => h.Resources.Load<Material>("Materials/asphalt"), null, null),
        new("Models/cone.model.json", h => h.Resources.Load<ModelDefinition>("Models/cone"), "shape", "material"),
        new("settings.json", h => GameSettings.Of(h.Resources), null, null),
        new("scenes.json", _ => { }, "scenes", "scenes"),
        new("Texts/tooltips.json", h => ToolTipTexts.Load(h), "body", null),
        new("Routes/Tutorial_1.route.json", h => AutopilotRoute.ForScene(h.Content, "Tutorial_1"), "at", null),
    };

    /// <summary>A mutation kind: makes the damaged text (null when it does not apply to the file) and names the fault to expect (null: the file still loads).</summary>
    public sealed record Mutation(string Kind, Func<string, Target, string?> Damage, string? Fault)
    {
        public override string ToString() => Kind;
    }

    /// <summary>
    /// Fault has three forms. A text must appear in the error message, an empty string asks only
    /// for the right exception type and file name, and null means that the file must still load.
    /// The numbers differ on purpose: 1e39 is above the largest float, about 3.4e38, while -1e30
    /// fits in a float and must be refused as a coordinate. The nested brackets are put in as text
    /// after serializing, because JsonNode's default depth limit of 64 would refuse to parse 200
    /// levels. The huge file stays valid JSON, as only 9,437,184 spaces follow it, so size is its
    /// one fault.
    /// </summary>
    private static readonly Mutation[] Mutations =
    {
        new("truncation", (text, _) => text[..(text.Length / 2)], "malformed JSON"),
        new("type flip", (text, _) => Edit(text, root => FlipType(MiddleLeaf(root, _ => true)!)), "expected"),
        new("deleted required key", (text, t) => t.RequiredKey == null ? null : Edit(text, root => Delete(root, t.RequiredKey)), ""),
        new("deleted optional keys", (text, t) => t.RequiredKey != null ? null : Edit(text, root => ((JsonObject)root).Remove(((JsonObject)root).First().Key)), null),
        new("unknown key", (text, _) => Edit(text, root => ((JsonObject)root)["bogus"] = 1), "bogus"),
        new("traversal", (text, t) => t.PathKey == null ? null : Edit(text, root => SetPath(root, t.PathKey, "../../etc/passwd")), "'../../etc/passwd' is not allowed"),
        new("out-of-range number", (text, _) => MiddleLeaf(JsonNode.Parse(text, documentOptions: JsonOptions)!, IsNumber) == null ? null
            : Edit(text, root => MiddleLeaf(root, IsNumber)!.ReplaceWith(JsonNode.Parse("1e39"))), "out of range"),
        new("absurd coordinate", (text, _) => MiddleLeaf(JsonNode.Parse(text, documentOptions: JsonOptions)!, InVector) == null ? null
            : Edit(text, root => MiddleLeaf(root, InVector)!.ReplaceWith(JsonNode.Parse("-1e30"))), "out of range"),
        new("empty file", (_, _) => "", "file is empty"),
        new("deep nesting", (text, _) => Edit(text, root => MiddleLeaf(root, _ => true)!.ReplaceWith(JsonValue.Create(Deep)))
            .Replace($"\"{Deep}\"", new string('[', 200) + new string(']', 200)), "depth"),
        new("huge file", (text, _) => text + new string(' ', 9 * 1024 * 1024), "too big"),
    };

    public static TheoryData<Mutation, Target> Cases()
    {
        var data = new TheoryData<Mutation, Target>();
        // The full cross product, 11 mutations by 9 targets, gives 99 cases. Pairs that do not
        // apply are included and pass by returning early.
        foreach (var m in Mutations) foreach (var t in Targets) data.Add(m, t);
        return data;
    }

    /// <summary>
    /// Damage is computed before the try block, so a mutation that throws or returns null has not
    /// touched the file. From the write onwards the finally block restores the original text, on
    /// the early return as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_content_is_a_clear_error_naming_the_file_and_the_fault(Mutation mutation, Target target)
    {
        string full = Path.Combine(_copy.Dir, target.File);
        string original = File.ReadAllText(full);
        string? damaged = mutation.Damage(original, target);
        if (damaged == null) return; // the mutation has nothing to aim at in this file
        File.WriteAllText(full, damaged);
        try
        {
            // Creating the host belongs inside the recorded action, because some files are read at
            // that point and their errors would otherwise escape the checks below.
            var error = Record.Exception(() =>
            {
                var host = TestHost.Create(content: new ContentRoot(_copy.Dir));
                target.Load(host);
            });
            if (mutation.Fault == null) { Assert.Null(error); return; }
            // IsType accepts the exact type only, so an exception derived from ContentException
            // fails here too. It also fails on null, which catches damage that loads silently.
            var e = Assert.IsType<ContentException>(error);
            Assert.StartsWith(target.File + ": ", e.Message);
            Assert.Contains(mutation.Fault, e.Message);
        }
        finally { File.WriteAllText(full, original); }
    }

    [Fact]
    public void A_long_chain_of_templates_is_refused_at_the_depth_limit()
    {
        // File t0 names t1, t1 names t2, and so on to t199, which names no template. The chain is
        // finite and complete, so the refusal cannot come from a cycle or a missing file.
        const int chain = 200;
        var dir = Path.Combine(_copy.Dir, "Prefabs", "Chain");
        Directory.CreateDirectory(dir);
        try
        {
            for (int i = 0; i < chain; i++)
                File.WriteAllText(Path.Combine(dir, $"t{i}.template.json"), i + 1 < chain ? $"{{\"template\": \"Prefabs/Chain/t{i + 1}\"}}" : "{\"name\": \"End\"}");
            var host = TestHost.Create(content: new ContentRoot(_copy.Dir));
            var scene = host.LoadSceneFromText("Blank");
            var e = Assert.Throws<ContentException>(() => scene.Instantiate(host.Resources.Load<SceneTemplate>("Prefabs/Chain/t0")!));
            Assert.Contains("nested more than", e.Message);
            // The link at which loading stops is left open, so changing the limit to another value
            // below the chain's length does not break the test.
            Assert.StartsWith("Prefabs/Chain/t", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private const string Deep = "(nested 200 deep)";

    /// <summary>
    /// The lambdas in Mutations read this field although it is declared after them. That works
    /// because they run only once the static fields are set.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Comments and trailing commas in the source are accepted but not written back, so the result
    /// is strict JSON whose only fault is the change made.
    /// </summary>
    private static string Edit(string text, Action<JsonNode> change)
    {
        var root = JsonNode.Parse(text, documentOptions: JsonOptions)!;
        change(root);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static bool IsNumber(JsonValue v) => v.GetValueKind() == JsonValueKind.Number;

    /// <summary>A component of an [x, y, z]: a position, rotation, scale, size or centre.</summary>
    private static bool InVector(JsonValue v) => IsNumber(v) && v.Parent is JsonArray { Count: 3 } a && a.All(x => x is JsonValue n && IsNumber(n));

    /// <summary>The middle one of the file's scalar values that match, in reading order.</summary>
    private static JsonValue? MiddleLeaf(JsonNode root, Func<JsonValue, bool> match)
    {
        // JSON nulls arrive as null nodes and match no case in Walk, so they are not counted. With
        // 5 leaves the result is index 2, and with 4 it is also index 2, the later of the two
        // middle ones.
        var leaves = new List<JsonValue>();
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o: foreach (var (_, v) in o) Walk(v); break;
                case JsonArray a: foreach (var v in a) Walk(v); break;
                case JsonValue v when match(v): leaves.Add(v); break;
            }
        }
        Walk(root);
        return leaves.Count == 0 ? null : leaves[leaves.Count / 2];
    }

    /// <summary>
    /// The replacement always has another JSON kind than the value had: "abc" becomes 7, 12 becomes
    /// "7", and true, which takes the default branch, becomes "yes".
    /// </summary>
    private static void FlipType(JsonValue v)
    {
        JsonNode flipped = v.GetValueKind() switch
        {
            JsonValueKind.String => JsonValue.Create(7),
            JsonValueKind.Number => JsonValue.Create("7"),
            _ => JsonValue.Create("yes"),
        };
        v.ReplaceWith(flipped);
    }

    /// <summary>The first object (in reading order) that holds the key.</summary>
    private static JsonObject? Holder(JsonNode? n, string key) => n switch
    {
        JsonObject o when o.ContainsKey(key) => o,
        JsonObject o => o.Select(p => Holder(p.Value, key)).FirstOrDefault(h => h != null),
        JsonArray a => a.Select(x => Holder(x, key)).FirstOrDefault(h => h != null),
        _ => null,
    };

    private static void Delete(JsonNode root, string key) => Holder(root, key)!.Remove(key);

    /// <summary>
    /// When the key holds an array, only its first element is replaced, so the array must not be
    /// empty. Otherwise the value itself is replaced.
    /// </summary>
    private static void SetPath(JsonNode root, string key, string path)
    {
        var o = Holder(root, key)!;
        if (o[key] is JsonArray a) a[0] = path;
        else o[key] = path;
    }
}
