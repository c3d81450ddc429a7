using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Tests.Fixtures;

namespace Nightpark.Engine.Tests;

/// <summary>Headless hosts for engine tests, on the real content folder unless told otherwise.</summary>
internal static class TestHost
{
    public static GameHost Create(ContentRoot? content = null, IPreferenceStore? prefs = null)
        => new(new HostOptions { Content = content, Prefs = prefs ?? new MemoryPreferenceStore(), ComponentAssemblies = new[] { typeof(TestHost).Assembly } });

    /// <summary>A host with an empty scene loaded, ready for objects made in code.</summary>
    public static (GameHost Host, Scene Scene) WithEmptyScene(string name = "Test")
    {
        var host = Create();
        var scene = host.LoadSceneFromText(name);
        return (host, scene);
    }

    /// <summary>A host on a throwaway content folder.</summary>
    public static GameHost Host(this TempContent content) => Create(content.Root);
}
