/*
 * Runs the menu flow from the splash to the first level in one host and checks each hand-over. The
 * content root is a temporary folder that mirrors the real one through symbolic links, so a
 * missing level scene can be written there. The test then drives the host frame by frame: splash,
 * title, level list, loader scene, level. Between scenes the request travels through static fields
 * of ZVQLevelmanager, which is why they are reset before the host is built.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>
/// The real menu scenes end to end. The content is seen through a folder of links so that a level
/// scene not yet in the content can be stood in for without touching the real folder.
/// </summary>
public sealed class FlowTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel or repeated runs do not meet
    /// in the same links.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nightpark-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A recursive delete removes the links themselves and does not follow them into the real
        // content. A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is swallowed here too.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private ContentRoot ContentWithLevel(string sceneName)
    {
        var real = ContentRoot.Locate().Directory;
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            string name = Path.GetFileName(entry);
            // Scenes is a real directory in the mirror. As a link, it would send the file written
            // below into the real content folder.
            if (name == "Scenes") continue;
            string link = Path.Combine(_root, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
        foreach (var scene in Directory.EnumerateFiles(Path.Combine(real, "Scenes")))
            File.CreateSymbolicLink(Path.Combine(_root, "Scenes", Path.GetFileName(scene)), scene);
        string level = Path.Combine(_root, "Scenes", sceneName + ".scene");
        if (!File.Exists(level))
            File.WriteAllText(level, """{"objects": [{"name": "AdsManager", "components": [{"type": "AdsManager"}]}]}""");
        return new ContentRoot(_root);
    }

    [Fact]
    public void Splash_title_level_list_card_loader_and_the_level()
    {
        // Static state outlives a host, so a request or level index left by an earlier test would
        // otherwise leak into this run.
        GlobalVariables.ResetForNewRun();
        ZVQLevelmanager.ResetForNewRun();
        var host = new GameHost(new HostOptions
        {
            Content = ContentWithLevel("Tutorial_1"),
            Prefs = new MemoryPreferenceStore(),
            App = new AppServices { Language = SystemLanguage.English },
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
        });
        host.Ads.Provider = new ScriptedAdProvider();

        host.LoadScene("Splash");
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Main", 6f));
        host.RunFrames(3);

        var content = host.Find("Content")!;
        var first = content.Transform.GetChild(0).Owner.Find("btnLevel")!.GetComponent<Button>()!;
        var blocked = content.Transform.GetChild(1).Owner.Find("btnLevel")!.GetComponent<Button>()!;
        // The row's button already exists and can be found while the list is closed, so the check
        // is on whether it can be pressed, not on whether it is there.
        Assert.False(UiSystem.CanPress(first), "the list is closed");

        Assert.True(host.ClickButton("btnPlay"));
        host.Step(1f / 60f);
        Assert.True(UiSystem.CanPress(first));
        Assert.False(UiSystem.CanPress(blocked));
        first.Click();
        // The click has only recorded a request in the static fields. The scene changes on the
        // next step.
        Assert.Equal((0, "Tutorial_1", "mainmenu_loadlevel"), (ZVQLevelmanager.loaded_level_index, ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));

        host.Step(1f / 60f);
        Assert.Equal("LevelLoader", host.Scenes.ActiveSceneName);
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Tutorial_1", 2f));
        host.RunFrames(2);
        // The request has been consumed by now. If it stayed set, it could be taken for a new one
        // later.
        Assert.Equal(("", ""), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));
        Assert.Equal("Tutorial_1", host.Scenes.ActiveSceneName);
    }
}
