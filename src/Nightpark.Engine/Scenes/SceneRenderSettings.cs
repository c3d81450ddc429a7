/*
 * Copies the look stored in a scene file onto the scene's render settings, key by key in file
 * order. Keys the file leaves out keep the values the scene already has. Values are checked as
 * they are reached, so a ContentException leaves earlier keys applied.
 */
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Scenes;

/// <summary>Reads a scene file's "render" block: skybox, ambient, fog.</summary>
internal static class SceneRenderSettings
{
    /// <summary>
    /// Keep this set in step with the switch in Apply: a name added only here would be accepted and
    /// do nothing, and a case added only there would never be reached.
    /// </summary>
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal) { "skybox", "ambient", "fog", "fogColor", "fogDensity" };

    public static void Apply(Scene scene, SceneFile file)
    {
        if (file.Render is not { } r) return;
        if (r.ValueKind != JsonValueKind.Object) throw new ContentException(file.Path, "render", "expected an object");
        foreach (var p in r.EnumerateObject())
        {
            string at = "render." + p.Name;
            if (!Keys.Contains(p.Name)) throw new ContentException(file.Path, at, $"unknown render key '{p.Name}'");
            switch (p.Name)
            {
                case "skybox":
                    var path = SceneFileReader.ReadString(file.Path, at, p.Value);
                    scene.Render.Skybox = scene.Host.Resources.Load<Material>(path) ?? throw new ContentException(file.Path, at, $"missing material '{path}'");
                    break;
                case "ambient": scene.Render.Ambient = FieldBinder.ReadColor(p.Value, file.Path, at); break;
                case "fog":
                    // GetBoolean throws its own exception for other kinds; testing first gives an
                    // error that names the file and key.
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file.Path, at, "expected true or false");
                    scene.Render.Fog = p.Value.GetBoolean(); break;
                case "fogColor": scene.Render.FogColor = FieldBinder.ReadColor(p.Value, file.Path, at); break;
                case "fogDensity":
                    if (p.Value.ValueKind != JsonValueKind.Number) throw new ContentException(file.Path, at, "expected a number");
                    scene.Render.FogDensity = p.Value.GetSingle(); break;
            }
        }
    }
}
