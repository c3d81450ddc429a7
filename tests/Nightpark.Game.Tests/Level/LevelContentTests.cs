/*
 * Checks the prefabs, materials and texts against the names, tags and components that the level
 * code finds by string, where a mismatch would surface only at run time. Most tests place one
 * template in a LevelFixture scene through Place and inspect the copy; the HUD test looks at what
 * the fixture's scene already holds, and the tooltip test parses the JSON file from the content
 * directory. Few of them step frames, because what they check is there as soon as the object is
 * instantiated.
 */
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Level;

/// <summary>The level's templates, materials and texts hold what the code looks up by name.</summary>
public class LevelContentTests
{
    /// <summary>
    /// Works on an instantiated copy, so what is checked is what a level would get, including the
    /// name and tag that the copy takes over.
    /// </summary>
    private static SceneObject Place(LevelFixture f, string path) => f.Scene.Instantiate(f.Template(path));

    /// <summary>
    /// Finds each element by the same kind of name lookup the controller tests rely on, so renaming
    /// one in the HUD template breaks here first.
    /// </summary>
    [Fact]
    public void The_HUD_holds_every_named_element_with_the_right_component()
    {
        var f = new LevelFixture();
        foreach (var name in new[] { "txtCurrentLevel", "txtLevelObjectives", "txtSpecialItems", "txtPlayerLife", "txtParkDirection" })
            Assert.NotNull(f.Scene.Find(name)?.GetComponent<Label>());
        Assert.NotNull(f.Scene.Find("txtParkDirection")!.GetComponent<Animator>()?.Controller);
        var stars = f.Scene.Find("PanelStarsScore")!;
        // The stars are numbered from 1, so the loop runs over star1 to star3.
        for (int i = 1; i <= 3; i++) Assert.Equal("Star", stars.Find("star" + i)!.GetComponent<Image>()!.Shape);
        Assert.NotNull(f.Scene.Find("ProgressBar")!.GetComponent<CanvasGroup>());
        Assert.NotNull(f.Scene.Find("ProgressBarBG")!.GetComponent<RectTransform>());
        Assert.NotNull(f.Scene.Find("ProgressBarFill")!.GetComponent<Image>());
        Assert.Equal("Pause", f.Scene.Find("btnPause")!.Find("glyph")!.GetComponent<Image>()!.Shape);
        Assert.Equal("TurnView", f.Scene.Find("btnRotateView")!.Find("glyph")!.GetComponent<Image>()!.Shape);
        // The HUD does not bring a control canvas of its own; a test that needs one has to create
        // it.
        Assert.Null(f.Scene.Find("carControlCanvas"));
    }

    /// <summary>
    /// The goal finds its marking, end line and icons by path below the spot, so the hierarchy is
    /// checked along with the components.
    /// </summary>
    [Fact]
    public void The_parking_spot_is_a_tagged_goal_with_a_bay_sized_trigger_and_its_markers()
    {
        var f = new LevelFixture();
        var spot = Place(f, "Prefabs/Level/ParkingSpot");
        Assert.Equal("goal", spot.Tag);
        Assert.NotNull(spot.GetComponent<goalController>());
        var ground = spot.Find("LevelGoalSpot/GroundSpot")!;
        var box = ground.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(2.6f, 1.5f, 5.2f), box.Bounds.Size);
        // The trigger starts at ground level and rises 1.5 units from there.
        Assert.Equal(0f, box.Bounds.Min.Y, 4);
        Assert.Equal("goal_idle", ground.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        var end = spot.Find("LevelGoalSpot/ParkingSpotEnd")!.Transform.Position;
        // The end marker has to sit on the far edge of the trigger, so that the bay that is drawn
        // and the bay that is tested end at the same place.
        Assert.Equal(box.Bounds.Max.Z, end.Z, 4);
        Assert.NotNull(spot.Find("icon_direction")!.GetComponent<Renderer>());
        var idle = spot.Find("icon_idle")!;
        Assert.NotNull(idle.GetComponent<Renderer>());
        Assert.NotNull(idle.GetComponent<Animator>()?.Controller);
    }

    /// <summary>
    /// The states have to be distinguishable without colour vision: parked and complete must each
    /// give more than twice the brightness of idle.
    /// </summary>
    [Fact]
    public void Goal_materials_differ_in_brightness_not_only_in_hue()
    {
        var f = new LevelFixture();
        float Luma(string n)
        {
            var m = f.Host.Resources.Load<Material>("Materials/" + n)!;
            var c = m.Emission;
            // A weighted sum of the emission whose weights add up to 1. Green counts most: a pure
            // green of 1 gives 0.7152, a pure blue of 1 only 0.0722, so a change of hue alone does
            // not pass as a change of brightness.
            return 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        }
        Assert.True(Luma("goal_parked") > 2f * Luma("goal_idle"));
        Assert.True(Luma("goal_complete") > 2f * Luma("goal_idle"));
        var impact = f.Host.Resources.Load<Material>("Materials/obstacle_impact")!;
        // The name matters because the obstacle test below recognises the blink material by this
        // part of it.
        Assert.Contains("obstacle_impact", impact.Name);
        Assert.True(impact.Transparent);
    }

    [Theory]
    [InlineData("Prefabs/Level/Obstacles/Cone")]
    [InlineData("Prefabs/Level/Obstacles/Barrel")]
    [InlineData("Prefabs/Level/Obstacles/WallSegment")]
    [InlineData("Prefabs/Level/Obstacles/ParkedCar")]
    public void Obstacles_are_tagged_solid_and_can_blink(string path)
    {
        var f = new LevelFixture();
        var o = Place(f, path);
        Assert.Equal("obstacle", o.Tag);
        // Searches children as well, so the collider may sit on the obstacle itself or below it,
        // whereas the renderer has to be on the root.
        var collider = o.GetComponentInChildren<Collider>()!;
        Assert.False(collider.IsTrigger);
        Assert.NotEmpty(o.GetComponent<MeshRenderer>()!.Materials);
        // Lets the controller start before it is called directly.
        f.Frames(1);
        f.Controller.setImpactMaterial(o, false);
        // The impact material is expected as the last entry of the list, on top of the obstacle's
        // own materials.
        Assert.Contains("obstacle_impact", o.GetComponent<MeshRenderer>()!.Materials[^1].Name);
    }

    /// <summary>
    /// A null tag or name part means that nothing is checked for it, so ToolTipZone only has to be
    /// a trigger. Names are matched by part, so LockPad passes for Lock.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Level/SpecialItem", "specialitem", null)]
    [InlineData("Prefabs/Level/LockPad", null, "Lock")]
    [InlineData("Prefabs/Level/WaterPool", null, "Water")]
    [InlineData("Prefabs/Level/ToolTipZone", null, null)]
    public void Trigger_pieces_carry_the_tag_or_name_the_car_reacts_to(string path, string? tag, string? namePart)
    {
        var f = new LevelFixture();
        var o = Place(f, path);
        Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger);
        if (tag != null) Assert.Equal(tag, o.Tag);
        if (namePart != null) Assert.Contains(namePart, o.Name);
        if (tag == "specialitem") Assert.NotNull(o.GetComponent<Animator>()?.Controller);
    }

    /// <summary>
    /// The copy has to keep the exact template name, without a suffix, because the name is what
    /// tells the surfaces apart.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Level/FloorGrass", "FloorGrass")]
    [InlineData("Prefabs/Level/FloorDirt", "FloorDirt")]
    [InlineData("Prefabs/Level/FloorIce", "FloorIce")]
    [InlineData("Prefabs/Level/Ramp", "Ramp")]
    [InlineData("Prefabs/Level/Ground", "Ground")]
    public void Ground_pieces_are_solid_and_named_for_their_grip(string path, string name)
    {
        var f = new LevelFixture();
        var o = Place(f, path);
        Assert.Equal(name, o.Name);
        var collider = o.GetComponent<Collider>()!;
        Assert.False(collider.IsTrigger);
        // A ramp needs a sloped shape, so a box collider would fail here.
        if (name == "Ramp") Assert.Equal("wedge", Assert.IsType<ConvexCollider>(collider).Mesh);
        // The top of the ground lies at height 0, the level on which the parking trigger also
        // starts.
        if (name == "Ground") Assert.Equal(0f, collider.Bounds.Max.Y, 4);
    }

    /// <summary>
    /// Reads the shipped file itself, so a new tooltip entry is covered without touching this test.
    /// </summary>
    [Fact]
    public void Every_tooltip_text_has_a_title_and_body_in_all_three_languages()
    {
        var file = Path.Combine(LevelContent.Real.Directory, "Texts", "tooltips.json");
        var texts = ToolTipTexts.Parse("Texts/tooltips.json", File.ReadAllText(file));
        Assert.True(texts.Has(ToolTipTexts.DefaultKey));
        foreach (var name in texts.Names)
        {
            var seen = new HashSet<string>();
            foreach (var lang in new[] { SystemLanguage.English, SystemLanguage.Portuguese, SystemLanguage.Spanish })
            {
                var t = texts.Get(name, lang);
                Assert.False(string.IsNullOrWhiteSpace(t.Title), $"{name} {lang}");
                Assert.False(string.IsNullOrWhiteSpace(t.Body), $"{name} {lang}");
                seen.Add(t.Body);
            }
            // Each language has its own wording, not the English fallback.
            Assert.Equal(3, seen.Count);
        }
    }
}
