namespace Nightpark.Engine;

/// <summary>An animator definition loaded from content ("Animators/showPanel"). Placeholder until the animation system lands.</summary>
public sealed class AnimatorController
{
    internal AnimatorController(string path) { Path = path; }
    public string Path { get; }

    internal static AnimatorController Parse(string path, string file, string text)
    {
        using var doc = SceneFileReader.Parse(file, text);
        return new AnimatorController(path);
    }
}
