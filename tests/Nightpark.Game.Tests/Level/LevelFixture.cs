/*
 * Builds a level scene in code and steps it in exact frame lengths, over a temporary mirror of the
 * content folder made of links plus a few stub files. The first fixture in a process triggers the
 * mirror through LevelContent.Root, and later ones share it. Each fixture resets the game's static
 * state, creates a host and scene, adds the HUD and the car, and adds the controller last. No
 * frame runs during construction, so a test can add goals and place the car before it advances
 * time with Frames or Seconds.
 */
using System.Numerics;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Level;

/// <summary>
/// The game's content, seen through a folder of links so that resources other developers provide
/// (animators, the hit effect) can stand in as stubs until they exist.
/// </summary>
internal static class LevelContent
{
    /// <summary>
    /// Lazy delays Build until Root is first read, when the static fields below are set; run
    /// straight from this initialiser, Build would find Real and Stubs still null. It also keeps
    /// the mirror to one build per process when several threads ask for it.
    /// </summary>
    private static readonly Lazy<ContentRoot> Overlay = new(Build);

    public static ContentRoot Root => Overlay.Value;
    public static ContentRoot Real { get; } = ContentRoot.Locate();

    /// <summary>
    /// Paths are relative to the content root. Build writes a stub only where the mirror has no
    /// file at that path, so a real resource wins over its stub once it exists.
    /// </summary>
    private static readonly (string Path, string Text)[] Stubs =
    {
        ("Animators/fadeOut.animator.json", "{}"),
        ("Animators/playIn.animator.json", "{}"),
        ("Animators/showCanvas.animator.json", "{}"),
        ("Materials/skyboxes/FS002_Night.material.json", "{\"shader\": \"sky\"}"),
        ("Materials/skyboxes/FS002_Rainy.material.json", "{\"shader\": \"sky\"}"),
        ("Prefabs/LevelLights/LevelLights_night.template.json", "{\"name\": \"LevelLights_night\", \"components\": [{\"type\": \"Light\", \"Kind\": \"Directional\"}]}"),
        ("Prefabs/LevelLights/LevelLights_rain.template.json", "{\"name\": \"LevelLights_rain\", \"components\": [{\"type\": \"Light\", \"Kind\": \"Directional\"}]}"),
        ("Prefabs/Particles/hitpow.template.json", "{\"name\": \"hitpow\", \"components\": [{\"type\": \"ParticleSystem\"}]}"),
    };

    private static ContentRoot Build()
    {
        // The process id keeps test processes that run side by side out of each other's folders,
        // and lets RemoveLeftovers tell whose folder it is looking at.
        var dir = Path.Combine(Path.GetTempPath(), $"nightpark-level-content-{Environment.ProcessId}");
        RemoveLeftovers();
        // RemoveLeftovers skips this process's own id, so a folder from an earlier process with
        // the same id is cleared here; creating links over its old ones would fail.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Mirror(Real.Directory, dir);
        foreach (var (path, text) in Stubs)
        {
            var full = Path.Combine(dir, path);
            if (File.Exists(full)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A failed delete must not disturb the exit, so the folder simply stays; on Linux a
            // later run can collect it.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return new ContentRoot(dir);
    }

    /// <summary>The test host can end before its exit hook runs: folders of runs that are gone are removed here.</summary>
    private static void RemoveLeftovers()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "nightpark-level-content-*"))
        {
            if (!int.TryParse(Path.GetFileName(old)["nightpark-level-content-".Length..], out int pid) || pid == Environment.ProcessId) continue;
            // An entry under /proc means that the process still runs and may be using its folder.
            // Elsewhere there is no such check, so folders of other processes are left alone.
            if (Directory.Exists("/proc/" + pid) || !OperatingSystem.IsLinux()) continue;
            try { Directory.Delete(old, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Creates real directories and links only the files. Stubs can then be written beside the
    /// links without landing in the real content, and deleting the mirror removes the links, not
    /// their targets.
    /// </summary>
    private static void Mirror(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(file)), file);
        foreach (var sub in Directory.GetDirectories(from)) Mirror(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}

/// <summary>A level scene built in code: controller, HUD, a car with its test points, and helpers to step time exactly.</summary>
internal sealed class LevelFixture
{
    /// <summary>A frame length that sums exactly in binary, under the engine's longest frame.</summary>
    public const float Dt = 1f / 16f;
    /// <summary>
    /// Must stay the inverse of Dt: Seconds converts with this number while Frames steps by Dt.
    /// </summary>
    public const int FramesPerSecond = 16;

    public GameHost Host { get; }
    public Scene Scene { get; }
    public levelController Controller { get; }
    public SceneObject Car { get; }
    public Rigidbody CarBody { get; }

    public LevelFixture(int levelIndex = 0, bool withHud = true, IPreferenceStore? prefs = null, SystemLanguage language = SystemLanguage.English, Action<Scene>? beforeController = null)
    {
        // These statics outlive a fixture, so they are reset before the host exists, and the level
        // index is set only after the reset.
        GlobalVariables.ResetForNewRun();
        ZVQLevelmanager.ResetForNewRun();
        Host = new GameHost(new HostOptions
        {
            Content = LevelContent.Root,
            Prefs = prefs ?? new MemoryPreferenceStore(),
            App = new AppServices { Language = language },
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
        });
        ZVQLevelmanager.loaded_level_index = levelIndex;
        Scene = Host.LoadSceneFromText("LevelFixture");
        if (withHud) Scene.Instantiate(Template("Prefabs/Level/LevelHUD"));

        Car = Scene.CreateObject("PlayerCar");
        Car.Tag = GlobalVariables.mainVehicleTagName;
        CarBody = Car.AddComponent<Rigidbody>();
        // The fixture places the car by hand; keep the physics world from dropping it.
        CarBody.UseGravity = false;
        var limits = Scene.CreateObject("ParkLimits", Car.Transform);
        // The signs pick the names: x -0.8 with z 1.9 gives CornerLF, and x 0.8 with z -1.9 gives
        // CornerRB.
        foreach (var (x, z) in new[] { (-0.8f, 1.9f), (0.8f, 1.9f), (-0.8f, -1.9f), (0.8f, -1.9f) })
            Scene.CreateObject($"Corner{(x < 0 ? "L" : "R")}{(z < 0 ? "B" : "F")}", limits.Transform).Transform.LocalPosition = new Vector3(x, 0.3f, z);
        var wheels = Scene.CreateObject("WheelColliders", Car.Transform);
        Scene.CreateObject("FrontLeftWC", wheels.Transform).Transform.LocalPosition = new Vector3(-0.75f, 0.3f, 1.3f);
        Scene.CreateObject("BackLeftWC", wheels.Transform).Transform.LocalPosition = new Vector3(-0.75f, 0.3f, -1.3f);
        Scene.CreateObject("CameraLookTarget", Car.Transform);

        // Last chance to add or change objects that must be in the scene before the controller is.
        beforeController?.Invoke(Scene);
        Controller = Scene.CreateObject("LevelController").AddComponent<levelController>();
    }

    public SceneTemplate Template(string path) => Host.Resources.Load<SceneTemplate>(path) ?? throw new InvalidOperationException("missing template " + path);

    public void Frames(int n) => Host.RunFrames(n, Dt);

    /// <summary>
    /// Rounds to whole frames: 14.5 seconds is 232 frames, 0.125 is 2, and 0.1 (1.6 frames) also
    /// becomes 2.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * FramesPerSecond));

    /// <summary>Puts the car's centre at a point, facing along +Z (yaw 0) or turned by a yaw.</summary>
    public void PlaceCar(Vector3 position, float yaw = 0f)
    {
        Car.Transform.Position = position;
        Car.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    /// <summary>
    /// A null limit keeps the timer limit the template came with, while a null direction is written
    /// to the goal as null.
    /// </summary>
    public goalController AddGoal(Vector3 position, string? direction = null, float? limit = null)
    {
        var spot = Scene.Instantiate(Template("Prefabs/Level/ParkingSpot"));
        spot.Transform.Position = position;
        var goal = spot.GetComponent<goalController>()!;
        goal.parkingDirection = direction;
        if (limit is { } l) goal.parkedTimerLimit = l;
        return goal;
    }

    public Label Label(string name) => Scene.Find(name)!.GetComponent<Label>()!;
}
