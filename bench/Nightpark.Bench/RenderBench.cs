using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Nightpark.RenderCheck;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Bench;

/// <summary>
/// Frame time of a lit night car park with 200 objects and the player's car, drawn at 960 x 540
/// by the desktop renderer, at quality 1 and 0. Needs a display (run under xvfb-run).
/// </summary>
internal static class RenderBench
{
    public static int Run()
    {
        using var h = new RenderHarness(1280, 720);
        h.Host.LoadSceneFromText("RenderBench", SceneJson());
        var scene = h.Host.ActiveScene!;
        scene.Render.Skybox = h.Host.Resources.Load<Material>("Materials/skyboxes/FS002_Night");
        h.Frame();
        var cam = scene.Find("MainCamera")!.Transform;
        Console.WriteLine($"render bench: {scene.FindComponents<MeshRenderer>().Count} mesh renderers, {scene.FindComponents<Light>().Count} lights, picture {h.Window.Width}x{h.Window.Height}");
        foreach (var (q, still) in new[] { (1, false), (0, false), (1, true) })
        {
            h.Host.Quality.Level = q;
            h.Host.Quality.ShadowDistance = QualitySettings.PresetShadowDistance(q);
            var times = new List<double>();
            var proc = Process.GetCurrentProcess();
            TimeSpan cpu0 = default;
            for (int i = 0; i < 330; i++)
            {
                // Swing the camera round the car so culling and shadows see a changing view.
                // Still: the view of a player waiting in a spot, where nothing moves.
                float a = still ? 0.7f : i * 0.02f;
                cam.Position = new Vector3(MathF.Sin(a) * 9f, 3.2f, -MathF.Cos(a) * 9f);
                cam.LookAt(new Vector3(0, 0.8f, 0));
                var sw = Stopwatch.StartNew();
                h.Frame();
                sw.Stop();
                if (i == 29) { proc.Refresh(); cpu0 = proc.TotalProcessorTime; }
                if (i >= 30) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            proc.Refresh();
            double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / times.Count;
            times.Sort();
            double median = times[times.Count / 2], p99 = times[(int)Math.Ceiling(times.Count * 0.99) - 1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render quality {q}{(still ? ", still camera" : "")}: median {median:F2} ms, p99 {p99:F2} ms over {times.Count} frames ({h.Renderer.DrawCalls} draw calls a frame; {cpu:F1} ms of CPU a frame over all threads)"));
        }
        return 0;
    }

    private static string SceneJson()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\"objects\": [");
        sb.Append("{\"name\":\"Lights\",\"template\":\"Prefabs/LevelLights/LevelLights_night\"},");
        sb.Append("{\"name\":\"Ground\",\"scale\":[80,1,80],\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"plane\",\"Materials\":[\"Materials/asphalt\"]}]},");
        string[] kinds = { "Models/cone", "Models/barrel", "Models/bollard", "Models/parkedcar", "Models/lamppost", "Models/kerb", "Models/barrier", "Models/star" };
        int n = 0;
        for (int gx = 0; gx < 20; gx++)
            for (int gz = 0; gz < 10; gz++)
            {
                string kind = kinds[(gx * 7 + gz * 3) % kinds.Length];
                float x = (gx - 9.5f) * 3.2f, z = (gz - 4.5f) * 5.5f;
                if (MathF.Abs(x) < 3 && MathF.Abs(z) < 4) z += 8;
                sb.Append(inv, $"{{\"name\":\"Obj{n++}\",\"position\":[{x},0,{z}],\"rotation\":[0,{gx * 37 % 360},0],\"components\":[{{\"type\":\"MeshRenderer\",\"Mesh\":\"{kind}\",\"Materials\":[]}}]");
                if (kind == "Models/lamppost" && n % 3 == 0)
                    sb.Append(",\"children\":[{\"name\":\"L\",\"position\":[0,5.8,2.2],\"rotation\":[90,0,0],\"components\":[{\"type\":\"Light\",\"Kind\":\"Spot\",\"Color\":\"#FFD49A\",\"Intensity\":2.2,\"Range\":12.5,\"SpotAngle\":105}]}]");
                sb.Append("},");
            }
        sb.Append("{\"name\":\"PlayerCar\",\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"Models/hatchback\",\"Materials\":[]}],\"children\":[");
        sb.Append("{\"name\":\"WFL\",\"position\":[0.74,0.33,1.22],\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"Models/wheel\",\"Materials\":[]}]},");
        sb.Append("{\"name\":\"WFR\",\"position\":[-0.74,0.33,1.22],\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"Models/wheel\",\"Materials\":[]}]},");
        sb.Append("{\"name\":\"WRL\",\"position\":[0.74,0.33,-1.22],\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"Models/wheel\",\"Materials\":[]}]},");
        sb.Append("{\"name\":\"WRR\",\"position\":[-0.74,0.33,-1.22],\"components\":[{\"type\":\"MeshRenderer\",\"Mesh\":\"Models/wheel\",\"Materials\":[]}]},");
        sb.Append("{\"name\":\"HL\",\"position\":[0,0.7,2],\"rotation\":[6,0,0],\"components\":[{\"type\":\"Light\",\"Kind\":\"Spot\",\"Color\":\"#FFF2D8\",\"Intensity\":1.8,\"Range\":24,\"SpotAngle\":60}]}]},");
        sb.Append("{\"name\":\"MainCamera\",\"position\":[0,3,-9],\"components\":[{\"type\":\"Camera\",\"FieldOfView\":55,\"FarClip\":300}]}");
        sb.Append("]}");
        return sb.ToString();
    }
}
