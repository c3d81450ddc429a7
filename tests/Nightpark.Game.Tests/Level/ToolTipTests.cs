/*
 * Exercises the tooltip canvas and its trigger zones in a LevelFixture scene: when the canvas
 * shows, whether the player has control, and which text appears. WithCanvas builds the scene and
 * runs one frame, Zone and SomeCollider supply the two sides of a trigger entry, and Shown and
 * Text read the outcome back by object name. Control lives in the static
 * GlobalVariables.isControlEnabled, so the tests that assert on it set it first. The last test
 * needs no scene and feeds JSON straight to ToolTipTexts.Parse.
 */
using System.Numerics;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Level;

public class ToolTipTests
{
    private static (LevelFixture F, UI_ToolTipCanvasController Tip) WithCanvas(SystemLanguage language = SystemLanguage.English)
    {
        var f = new LevelFixture(language: language);
        f.AddGoal(new Vector3(30, 0, 30));
        var canvas = f.Scene.Instantiate(f.Template("Prefabs/Level/ToolTipCanvas"));
        // The canvas is found hidden only after a frame has run, so callers must not skip this
        // step.
        f.Frames(1);
        return (f, canvas.GetComponent<UI_ToolTipCanvasController>()!);
    }

    private static ToolTipTriggerController Zone(LevelFixture f, string name)
    {
        var zone = f.Scene.Instantiate(f.Template("Prefabs/Level/ToolTipZone"));
        var trigger = zone.GetComponent<ToolTipTriggerController>()!;
        trigger.ToolTipName = name;
        return trigger;
    }

    /// <summary>
    /// Carries a tag and a collider but is never moved into a zone; tests pass it to ZoneEntered
    /// directly, so no physics overlap is needed.
    /// </summary>
    private static Collider SomeCollider(LevelFixture f, string tag)
    {
        var o = f.Scene.CreateObject("Visitor");
        o.Tag = tag;
        return o.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// Reads the Canvas component's Enabled flag, so the object itself must stay findable by name
    /// while the tooltip is hidden.
    /// </summary>
    private static bool Shown(LevelFixture f) => f.Scene.Find("ToolTipCanvas")!.GetComponent<Canvas>()!.Enabled;
    private static string Text(LevelFixture f, string label) => f.Scene.Find(label)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_canvas_starts_hidden_and_a_zone_fires_once_for_any_collider()
    {
        var (f, _) = WithCanvas();
        Assert.False(Shown(f));
        GlobalVariables.isControlEnabled = true;
        var zone = Zone(f, "Park");
        zone.ZoneEntered(SomeCollider(f, "Untagged"));
        Assert.True(Shown(f));
        Assert.False(GlobalVariables.isControlEnabled);

        Assert.True(f.Host.ClickButton("btnToolTipOK"));
        Assert.False(Shown(f));
        Assert.True(GlobalVariables.isControlEnabled);

        // A second entry in the same frame does not bring it back; the zone is gone after the frame.
        zone.ZoneEntered(SomeCollider(f, "playercar"));
        Assert.False(Shown(f));
        f.Frames(1);
        Assert.False(SceneObject.Exists(zone.Owner));
    }

    [Fact]
    public void OK_always_gives_control_back()
    {
        var (f, tip) = WithCanvas();
        GlobalVariables.isControlEnabled = false;   // e.g. a gate's cut-away had switched it off
        // Control is already off when the tooltip opens, so an OK that merely restored the earlier
        // value would fail the last assertion.
        tip.showToolTipCanvas("Drive");
        Assert.True(f.Host.ClickButton("btnToolTipOK"));
        Assert.True(GlobalVariables.isControlEnabled);
    }

    [Theory]
    [InlineData("Park", SystemLanguage.English, "PARKING")]
    [InlineData("Park", SystemLanguage.Portuguese, "ESTACIONAR")]
    [InlineData("Park", SystemLanguage.Spanish, "APARCAR")]
    [InlineData("Ice", SystemLanguage.Spanish, "HIELO")]
    [InlineData("Ice", SystemLanguage.Other, "ICE")]
    [InlineData("NoSuchTip", SystemLanguage.English, "TIP")]
    [InlineData("NoSuchTip", SystemLanguage.Portuguese, "DICA")]
    [InlineData("", SystemLanguage.English, "TIP")]
    public void The_zone_name_chooses_the_text_in_the_system_language(string name, SystemLanguage language, string title)
    {
        var (f, tip) = WithCanvas(language);
        tip.showToolTipCanvas(name);
        Assert.Equal(title, Text(f, UI_ToolTipCanvasController.TitleLabelName));
        Assert.False(string.IsNullOrWhiteSpace(Text(f, UI_ToolTipCanvasController.BodyLabelName)));
    }

    [Fact]
    public void A_language_missing_from_an_entry_falls_back_to_English_and_a_missing_default_to_the_built_in_hint()
    {
        var texts = ToolTipTexts.Parse("t.json", """{"Only": {"en": {"title": "E", "body": "e"}}}""");
        // "Only" holds English alone, so Spanish must yield that same pair.
        Assert.Equal(new ToolTipText("E", "e"), texts.Get("Only", SystemLanguage.Spanish));
        Assert.Equal(ToolTipTexts.BuiltInHint, texts.Get("Other", SystemLanguage.English));

        var broken = Assert.Throws<ContentException>(() => ToolTipTexts.Parse("t.json", """{"A": {"en": {"title": "x"}}}"""));
        // The message must give the path to the absent field: entry A, language en, field body.
        Assert.Contains("A.en.body", broken.Message);
    }
}
