/*
 * Clicks the switches of the options panel and checks the stored preference, the on and off
 * images, the labels and the muting of sounds. A stored 1 means on and anything else reads as off;
 * for music and effects, off means muted. Options builds the host for each test, with the panel on
 * a canvas and, unless told otherwise, an AudioManager holding one music and one effects sound.
 */
using Nightpark.Engine.App;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Options;

public class OptionSwitchTests
{
    private const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Options", "template": "Prefabs/UI/OptionsSubPanel" } ] } ] }
        """;

    /// <summary>
    /// The preference store starts empty and is handed back, so a test can set values behind the
    /// panel's back and count the saves.
    /// </summary>
    private static (GameHost Host, MemoryPreferenceStore Prefs) Options(SystemLanguage language = SystemLanguage.English, bool withRegistry = true)
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs, language);
        var scene = host.LoadSceneFromText("OptionsTest", Scene);
        if (withRegistry)
        {
            // The type ties a sound to its switch: "M" follows the music switch and "F" the
            // effects switch.
            var am = new AudioManager
            {
                sounds = new[]
                {
                    new Sound { name = "MainTheme", type = "M", clip = new AudioClip("Sounds/MainTheme", "/x.wav", 30f, 22050, 1), volume = 1, pitch = 1, loop = true },
                    new Sound { name = "Car_Acc", type = "F", clip = new AudioClip("Sounds/Car_Acc", "/y.wav", 2f, 22050, 1), volume = 1, pitch = 1, loop = true },
                },
            };
            scene.CreateObject("AudioManager").AddComponent(am);
        }
        // One step runs the panel and the registry before a test touches either.
        host.Step(1f / 60f);
        return (host, prefs);
    }

    /// <summary>
    /// The image names repeat under each switch, so the search goes through the switch first. It
    /// reads the image's Enabled flag, not whether its object is active.
    /// </summary>
    private static bool Shown(GameHost host, string sw, string img)
        => host.Find(sw)!.Find(img)!.GetComponent<Image>()!.Enabled;

    [Theory]
    [InlineData("btnOnOffMusic", "opt_music_on")]
    [InlineData("btnOnOffSFX", "opt_sfx_on")]
    [InlineData("btnOnOffLowGraphics", "opt_lowgraphics_on")]
    public void ASwitchStoresOneThenZeroAndSavesEachTime(string sw, string key)
    {
        var (host, prefs) = Options();
        // A missing key reads as off.
        Assert.False(prefs.HasKey(key));
        Assert.False(Shown(host, sw, "imgOn"));
        Assert.True(Shown(host, sw, "imgOff"));

        Assert.True(host.ClickButton(sw));
        Assert.Equal(1, prefs.GetInt(key));
        Assert.Equal(1, prefs.SaveCount);
        // The store changes with the click itself; the step lets the images follow before they are
        // read.
        host.Step(1f / 60f);
        Assert.True(Shown(host, sw, "imgOn"));
        Assert.False(Shown(host, sw, "imgOff"));

        Assert.True(host.ClickButton(sw));
        Assert.Equal(0, prefs.GetInt(key));
        Assert.Equal(2, prefs.SaveCount);
    }

    [Fact]
    public void AnyStoredValueButOneTurnsTheSwitchOn()
    {
        var (host, prefs) = Options();
        // 7 is neither of the values a switch writes. It shows as off, and the click goes to 1,
        // where a plain flip of any non-zero value would give 0.
        prefs.SetInt("opt_music_on", 7);
        host.Step(1f / 60f);
        Assert.True(Shown(host, "btnOnOffMusic", "imgOff"));
        host.ClickButton("btnOnOffMusic");
        Assert.Equal(1, prefs.GetInt("opt_music_on"));
    }

    [Fact]
    public void AudioSwitchesMuteAndUnmuteTheirTypeOnly()
    {
        var (host, prefs) = Options();
        // Both start on, so the first click on either switch turns it off and mutes its sound.
        prefs.SetInt("opt_music_on", 1);
        prefs.SetInt("opt_sfx_on", 1);
        var am = host.FindComponent<AudioManager>()!;
        am.Play("MainTheme");
        am.Play("Car_Acc");
        // The indexes follow the order of the sounds in Options, music first.
        var (music, engine) = (am.sounds[0].source!, am.sounds[1].source!);
        host.RunSeconds(1f);

        host.ClickButton("btnOnOffSFX");
        Assert.Equal((false, true), (music.Mute, engine.Mute));
        // Muting silences the sound without stopping it, so it can come back in mid-play.
        Assert.True(engine.IsPlaying);
        host.ClickButton("btnOnOffMusic");
        Assert.Equal((true, true), (music.Mute, engine.Mute));
        host.ClickButton("btnOnOffLowGraphics");
        // The graphics switch shares the panel but must leave both mutes alone.
        Assert.Equal((true, true), (music.Mute, engine.Mute));
        host.ClickButton("btnOnOffMusic");
        host.ClickButton("btnOnOffSFX");
        Assert.Equal((false, false), (music.Mute, engine.Mute));
        // About one second has been played. A position near 0 would mean that unmuting had
        // restarted the music.
        Assert.InRange(music.Position, 0.9f, 1.2f);
    }

    [Fact]
    public void WithoutARegistryTheSwitchOnlyStores()
    {
        // With no AudioManager to mute, the click must still go through and store its value.
        var (host, prefs) = Options(withRegistry: false);
        Assert.True(host.ClickButton("btnOnOffMusic"));
        Assert.Equal(1, prefs.GetInt("opt_music_on"));
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Reduce graphics quality", "Music", "Sound effects")]
    [InlineData(SystemLanguage.Portuguese, "Reduzir qualidade gráfica", "Música", "Efeitos sonoros")]
    [InlineData(SystemLanguage.Spanish, "Reducir la calidad gráfica", "Música", "Efectos de sonido")]
    public void ThePanelLabelsEverySwitchInTheSystemLanguage(SystemLanguage language, string graphics, string music, string sound)
    {
        var (host, _) = Options(language);
        Assert.Equal(graphics, host.Find("txtLowGraphics")!.GetComponent<Label>()!.Text);
        // The sound switches are words too, not icons alone, on the button they name.
        Assert.Equal(music, host.Find("btnOnOffMusic")!.Find("txtMusic")!.GetComponent<Label>()!.Text);
        Assert.Equal(sound, host.Find("btnOnOffSFX")!.Find("txtSound")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TheCloseButtonHidesThePanel()
    {
        var (host, _) = Options();
        Assert.True(host.ClickButton("btnCloseOptions"));
        // Find passes over inactive objects, so null here together with a hit below shows that the
        // panel is hidden and not destroyed.
        Assert.Null(host.Find("btnOnOffMusic"));
        Assert.NotNull(host.ActiveScene!.FindIncludingInactive("Options"));
    }
}
