/*
 * Checks the shipped content in two ways. One test loads each file of the listed kinds by its file
 * ending, together with the scene list, settings and tooltips. The other runs once per build
 * scene: it first walks the scene's data on a stack, following templates into the templates they
 * name, then loads the scene and checks the models, materials and textures of the renderers that
 * result.
 */
using System.Text.Json;
using Nightpark.Engine.Animation;
using Nightpark.Engine.App;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.Scenes;

namespace Nightpark.Game.Tests.Content;

/// <summary>
/// The shipped content holds together: every file of every kind reads, and every scene of the build
/// names only meshes, materials, textures and templates that exist.
/// </summary>
public class ContentReferenceTests
{
    /// <summary>Each kind by how its files end, and how to load one through the content loader.</summary>
    private static readonly (string Ending, Func<Resources, string, object?> Load)[] Kinds =
    {
        (".template.json", (r, p) => r.Load<SceneTemplate>(p)),
        (".material.json", (r, p) => r.Load<Material>(p)),
        (".model.json", (r, p) => r.Load<ModelDefinition>(p)),
        (".texture.json", (r, p) => r.Load<TextureSource>(p)),
        (".animator.json", (r, p) => r.Load<AnimatorController>(p)),
        (".wav", (r, p) => r.Load<AudioClip>(p)),
    };

    [Fact]
    public void Every_content_file_of_every_kind_reads()
    {
        var host = TestHost.Create();
        var root = host.Content.Directory;
        // Counted so that the test cannot pass by finding nothing, as it would if the content
        // folder were wrong or an ending were changed throughout.
        int files = 0;
        foreach (var (ending, load) in Kinds)
            foreach (var full in Directory.EnumerateFiles(root, "*" + ending, SearchOption.AllDirectories))
            {
                // The loader takes paths without the ending, so it is cut off here and added again
                // only for the failure message.
                string path = host.Content.Relative(full)[..^ending.Length];
                Assert.True(load(host.Resources, path) != null, path + ending);
                files++;
            }
        Assert.True(files > 100, $"only {files} content files found");
        Assert.NotNull(host.Resources.Load<SceneList>(SceneList.ResourcePath));
        Assert.NotEmpty(GameSettings.Of(host.Resources).StoreLink);
        Assert.True(ToolTipTexts.Load(host).Has(ToolTipTexts.DefaultKey));
    }

    /// <summary>
    /// Supplies one case per scene in the build list, so a newly listed scene is covered without a
    /// change here.
    /// </summary>
    public static TheoryData<string> BuildScenes()
    {
        var data = new TheoryData<string>();
        foreach (var p in TestHost.Create().Scenes.BuildScenePaths) data.Add(SceneManager.NameOf(p));
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void Scene_names_only_meshes_materials_textures_and_templates_that_exist(string scene)
    {
        var host = TestHost.Create();
        var r = host.Resources;

        // Templates, followed through the templates they name in turn.
        var file = host.Scenes.ReadSceneFile(scene);
        // Holds the names of templates already reached through an object's Template, so that one
        // used by many objects is checked and expanded once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<ObjectData>(file.Objects);
        while (todo.Count > 0)
        {
            var o = todo.Pop();
            foreach (var c in o.Children) todo.Push(c);
            // Overrides can bring in templates of their own, so they are walked like ordinary
            // objects.
            foreach (var (_, ov) in o.Overrides) todo.Push(ov);
            // A field string is only a guess at a template path. It is followed when such a
            // template exists and is otherwise passed over without a failure, unlike the Template
            // name below.
            foreach (var c in o.Components)
                foreach (var v in c.Fields.Values) foreach (var t in TemplatePaths(v)) if (r.Exists<SceneTemplate>(t)) todo.Push(TemplateRoot(r, t));
            if (o.Template == null || !seen.Add(o.Template)) continue;
            Assert.True(r.Exists<SceneTemplate>(o.Template), $"{scene}: {o.File} {o.Where} names the missing template {o.Template}");
            todo.Push(TemplateRoot(r, o.Template));
        }

        // Meshes, materials and their textures, on the objects as built (inactive ones too).
        host.LoadScene(scene);
        foreach (var renderer in host.ActiveScene!.FindComponents<Renderer>(includeInactive: true))
        {
            string where = $"{scene}: {renderer.Owner.Name}";
            var materials = renderer.Materials.ToList();
            // A mesh named in Shapes is built in and has no model file. Any other mesh name is
            // taken as the path of a model, whose part materials then join the renderer's own in
            // the list to check.
            if (renderer is MeshRenderer mr && Array.IndexOf(ModelDefinition.Shapes, mr.Mesh) < 0)
            {
                var model = r.Load<ModelDefinition>(mr.Mesh);
                Assert.True(model != null, $"{where} draws the missing model {mr.Mesh}");
                // A part marked "$0" takes a default material instead of naming a file, so looking
                // it up by that name would fail.
                foreach (var part in model!.Parts.Where(p => p.Material != "$0"))
                    materials.Add(r.Load<Material>(part.Material) ?? throw new Xunit.Sdk.XunitException($"{where}: model {mr.Mesh} uses the missing material {part.Material}"));
            }
            foreach (var m in materials)
            {
                Assert.True(m != null, where + " has an empty material slot");
                // A material with an empty Path did not come from a file, so there is none to look
                // for; its texture is still checked.
                if (m!.Path.Length > 0) Assert.True(r.Exists<Material>(m.Path), $"{where} uses the missing material {m.Path}");
                if (m.Texture != null) Assert.True(r.Exists<TextureSource>(m.Texture), $"{where}: material {m.Name} uses the missing texture {m.Texture}");
            }
        }
    }

    /// <summary>
    /// The path must exist, since a null result is not handled; callers check with Exists first.
    /// </summary>
    private static ObjectData TemplateRoot(Resources r, string path) => r.Load<SceneTemplate>(path)!.Root;

    /// <summary>Strings under a component field that look like template paths ("Prefabs/...").</summary>
    private static IEnumerable<string> TemplatePaths(JsonElement e)
    {
        // Walks arrays and objects to any depth and yields the matching strings. Property names
        // are not examined, and neither are numbers, booleans and nulls.
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith("Prefabs/", StringComparison.Ordinal)) yield return e.GetString()!;
        else if (e.ValueKind == JsonValueKind.Array) { foreach (var x in e.EnumerateArray()) foreach (var s in TemplatePaths(x)) yield return s; }
        else if (e.ValueKind == JsonValueKind.Object) { foreach (var p in e.EnumerateObject()) foreach (var s in TemplatePaths(p.Value)) yield return s; }
    }
}
