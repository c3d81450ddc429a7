using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>A car's path as (drive seconds, x, y, z, qx, qy, qz, qw) samples, a tenth of a second apart.</summary>
public static class GhostTrack
{
    public const int Stride = 8;
    public const float Step = 0.1f;

    public static void Append(List<float> track, float t, Vector3 p, Quaternion q)
    {
        track.Add(t); track.Add(p.X); track.Add(p.Y); track.Add(p.Z);
        track.Add(q.X); track.Add(q.Y); track.Add(q.Z); track.Add(q.W);
    }

    /// <summary>The pose at a time, between the samples around it; the last pose after the end.</summary>
    public static (Vector3, Quaternion) At(float[] track, float t)
    {
        int n = track.Length / Stride;
        if (n == 0) return (Vector3.Zero, Quaternion.Identity);
        int i = 0;
        // Samples are evenly spaced from 0: start from the guess and walk.
        if (n > 1) i = Math.Clamp((int)(t / Step), 0, n - 1);
        while (i > 0 && track[i * Stride] > t) i--;
        while (i < n - 1 && track[(i + 1) * Stride] <= t) i++;
        var (p0, q0) = Pose(track, i);
        if (i >= n - 1) return (p0, q0);
        var (p1, q1) = Pose(track, i + 1);
        float t0 = track[i * Stride], t1 = track[(i + 1) * Stride];
        float k = t1 > t0 ? Math.Clamp((t - t0) / (t1 - t0), 0f, 1f) : 0f;
        return (Vector3.Lerp(p0, p1, k), Quaternion.Slerp(q0, q1, k));
    }

    private static (Vector3, Quaternion) Pose(float[] a, int i)
    {
        int o = i * Stride;
        return (new Vector3(a[o + 1], a[o + 2], a[o + 3]), new Quaternion(a[o + 4], a[o + 5], a[o + 6], a[o + 7]));
    }
}

/// <summary>
/// The best run's car, translucent, driving alongside: it follows the recorded path by the time
/// driven in this attempt. It has no collider and no game script, so it touches and triggers nothing.
/// </summary>
public sealed class GhostCar : Component
{
    public const string ObjectName = "GhostCar";
    /// <summary>Settings key: 0 turns ghosts off.</summary>
    public const string SettingKey = "ghost_car";

    /// <summary>Whether ghosts are shown (on unless the player turned them off).</summary>
    public static bool Shown(IPreferenceStore settings) => settings.GetInt(SettingKey, 1) != 0;

    private float[] _track = Array.Empty<float>();

    /// <summary>Adds the ghost of a best run to a level scene, shaped like the player's car; null when there is nothing to show.</summary>
    public static GhostCar? AddTo(Scene scene, float[] track)
    {
        if (track.Length < GhostTrack.Stride) return null;
        var car = scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        if (car == null) return null;
        var root = scene.CreateObject(ObjectName);
        var ghost = root.AddComponent<GhostCar>();
        ghost._track = track;
        var paint = new Material("ghost") { Shader = ShaderKind.Unlit, Color = new Color(0.45f, 0.75f, 1f, 0.4f), Transparent = true };
        // Copy the look of every mesh of the car (body and wheels) where it sits on the car.
        var meshes = new List<MeshRenderer>();
        car.GetComponentsInChildren(meshes);
        foreach (var m in meshes)
        {
            var part = scene.CreateObject("Ghost" + m.Owner.Name, root.Transform);
            var rel = Matrix4x4.Multiply(m.Transform.LocalToWorld, Inverse(car.Transform.LocalToWorld));
            Matrix4x4.Decompose(rel, out var scale, out var rot, out var pos);
            part.Transform.LocalPosition = pos;
            part.Transform.LocalRotation = rot;
            part.Transform.LocalScale = scale;
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = m.Mesh; r.Offset = m.Offset; r.Size = m.Size;
            r.Materials = new List<Material> { paint };
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
        ghost.Place(0f);
        return ghost;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    protected override void OnFrame() => Place(Runs.Recorder?.DriveSeconds ?? 0f);

    private void Place(float t)
    {
        var (p, q) = GhostTrack.At(_track, t);
        Transform.SetPositionAndRotation(p, q);
    }
}
