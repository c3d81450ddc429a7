/*
 * Checks what the level controller does when the car hits an obstacle: the life it costs, the
 * grace that follows, the hit effect, the blinking and the failed level. The tests hand a made-up
 * Collision straight to addObstacleCollision, so the moment, the object and the point of each hit
 * are exact. Level supplies a started fixture, Obstacle a tagged tree four objects deep, and Hit
 * the collision between the car and one of its parts. Time moves in frames of a sixteenth of a
 * second, which makes the 15 second grace 240 frames and a quarter-second blink 4.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Level;

public class ObstacleImpactTests
{
    private const int OneSecond = LevelFixture.FramesPerSecond;

    /// <summary>A level with one goal far away (so it does not end) and a started controller.</summary>
    private static LevelFixture Level()
    {
        // The goal goes in before the first frame, so it is already there when the controller
        // starts.
        var f = new LevelFixture();
        f.AddGoal(new Vector3(30, 0, 30));
        f.Frames(1);
        return f;
    }

    /// <summary>An obstacle root with a renderer, a child and a grandchild with renderers, and a great-grandchild.</summary>
    private static (SceneObject Root, SceneObject Child, SceneObject Grandchild, SceneObject GreatGrandchild) Obstacle(LevelFixture f, string name = "Cone")
    {
        var root = f.Scene.CreateObject(name);
        // Only the root carries the tag, so a hit on a lower part counts only if the controller
        // finds the root by going up through the parents.
        root.Tag = "obstacle";
        var child = f.Scene.CreateObject("Body", root.Transform);
        var grandchild = f.Scene.CreateObject("Stripe", child.Transform);
        var great = f.Scene.CreateObject("Bolt", grandchild.Transform);
        foreach (var o in new[] { root, child, grandchild, great })
        {
            o.AddComponent<BoxCollider>();
            // Two materials with names unique within the tree, so a material that is lost,
            // reordered or given to the wrong part shows up when names are compared.
            o.AddComponent<MeshRenderer>().Materials = new List<Material> { new("paint_" + o.Name), new("trim_" + o.Name) };
        }
        return (root, child, grandchild, great);
    }

    /// <summary>
    /// Needs a collider on the touched object. The car gets its box collider on the first call and
    /// keeps it for later ones, and without a given point the contact lies at the touched object's
    /// position.
    /// </summary>
    private static Collision Hit(LevelFixture f, SceneObject touched, Vector3? at = null)
    {
        var carCollider = f.Car.GetComponent<BoxCollider>() ?? f.Car.AddComponent<BoxCollider>();
        var point = at ?? touched.Transform.Position;
        return new Collision(carCollider, touched.GetComponent<Collider>()!, new[] { new ContactPoint(point, Vector3.UnitZ, 0f) }, Vector3.Zero);
    }

    [Fact]
    public void The_same_obstacle_twice_within_the_grace_costs_one_life_and_again_after_it()
    {
        var f = Level();
        var (cone, _, _, _) = Obstacle(f);
        f.Controller.addObstacleCollision(Hit(f, cone));
        Assert.Equal(2, f.Controller.playerLives);
        // 232 frames, still inside the grace; the 8 frames further down bring it to 240, where the
        // same obstacle costs a life again.
        f.Seconds(14.5f);
        f.Controller.addObstacleCollision(Hit(f, cone));
        Assert.Equal(2, f.Controller.playerLives);

        f.Seconds(0.5f);
        f.Controller.addObstacleCollision(Hit(f, cone));
        Assert.Equal(1, f.Controller.playerLives);
    }

    [Fact]
    public void Two_different_obstacles_cost_two_lives()
    {
        var f = Level();
        var a = Obstacle(f, "ConeA").Root;
        var b = Obstacle(f, "ConeB").Root;
        f.Controller.addObstacleCollision(Hit(f, a));
        f.Controller.addObstacleCollision(Hit(f, b));
        Assert.Equal(1, f.Controller.playerLives);
        Assert.Equal(new[] { a, b }, f.Controller.CollidedObjects);
    }

    [Fact]
    public void A_child_or_grandchild_counts_for_its_obstacle_and_a_great_grandchild_does_not()
    {
        var f = Level();
        var (root, child, grandchild, great) = Obstacle(f);

        // The great-grandchild has to go first: after a counted hit the root would be in its
        // grace, and a hit wrongly charged here would go unnoticed.
        f.Controller.addObstacleCollision(Hit(f, great));
        Assert.Equal(3, f.Controller.playerLives);
        Assert.Empty(f.Controller.CollidedObjects);

        f.Controller.addObstacleCollision(Hit(f, grandchild));
        Assert.Equal(2, f.Controller.playerLives);
        Assert.Equal(new[] { root }, f.Controller.CollidedObjects);

        // The child belongs to the same obstacle, which is in its grace now.
        f.Controller.addObstacleCollision(Hit(f, child));
        Assert.Equal(2, f.Controller.playerLives);
    }

    [Fact]
    public void Untagged_objects_cost_nothing_and_lives_never_go_below_zero()
    {
        var f = Level();
        var wall = f.Scene.CreateObject("Kerb");
        wall.AddComponent<BoxCollider>();
        f.Controller.addObstacleCollision(Hit(f, wall));
        Assert.Equal(3, f.Controller.playerLives);
        Assert.DoesNotContain(f.Scene.AllObjects, o => o.Name == "hitpow" && o.ActiveInHierarchy);

        f.Controller.playerLives = 0;
        f.Controller.addObstacleCollision(Hit(f, Obstacle(f).Root));
        Assert.Equal(0, f.Controller.playerLives);
        // With no lives left the obstacle is still recorded. The single entry also shows that the
        // untagged wall was not.
        Assert.Single(f.Controller.CollidedObjects);
    }

    [Fact]
    public void A_counted_impact_plays_the_hit_effect_at_the_first_contact_point()
    {
        var f = Level();
        var cone = Obstacle(f).Root;
        var at = new Vector3(1.5f, 0.4f, -2f);
        f.Controller.addObstacleCollision(Hit(f, cone, at));
        // Spent copies made ahead of need wait inactive; the one playing is the active one.
        var effect = f.Scene.AllObjects.Single(o => o.Name == f.Template("Prefabs/Particles/hitpow").Name && o.ActiveInHierarchy);
        Assert.Equal(at, effect.Transform.Position);
        // The particle system may sit on the effect's root, as in the stub, or on a child.
        var particles = effect.GetComponent<ParticleSystem>() ?? effect.GetComponentInChildren<ParticleSystem>();
        Assert.True(particles!.IsPlaying);
    }

    [Fact]
    public void With_one_life_left_an_impact_fails_the_level_one_second_later()
    {
        var f = Level();
        f.Controller.playerLives = 1;
        f.Controller.addObstacleCollision(Hit(f, Obstacle(f).Root));
        Assert.Equal(0, f.Controller.playerLives);
        // The level holds through 16 full frames and fails on the 17th.
        f.Frames(OneSecond);
        Assert.False(f.Controller.isFailed);
        f.Frames(1);
        Assert.True(f.Controller.isFailed);
    }

    private static List<string> Names(SceneObject o) => o.GetComponent<MeshRenderer>()!.Materials.Select(m => m.Name).ToList();

    /// <summary>
    /// The hit itself adds no material; each blink tick toggles it. Without a shift, ticks fall 4,
    /// 8, up to 236 frames after the hit, which is 59 toggles and ends on. A shift of 2 frames puts
    /// them at 2, 6, up to 238, which is 60 toggles and ends off.
    /// </summary>
    [Theory]
    // A hit on a blink instant ends its grace in the on phase, one between two blinks in the off phase.
    [InlineData(0f, true)]
    [InlineData(0.125f, false)]
    public void The_obstacle_blinks_every_quarter_second_and_gets_exactly_its_own_materials_back(float phaseShift, bool onAtEnd)
    {
        var f = Level();
        var (root, child, grandchild, great) = Obstacle(f);
        var inactive = f.Scene.CreateObject("Hidden", root.Transform);
        inactive.AddComponent<MeshRenderer>().Materials = new List<Material> { new("hidden") };
        inactive.SetActive(false);
        var parts = new[] { root, child, grandchild, great, inactive };
        var before = parts.Select(Names).ToList();
        // Looks only at the last material, so it relies on the impact material being appended
        // after the obstacle's own.
        bool On() => root.GetComponent<MeshRenderer>()!.Materials[^1].Name.Contains("obstacle_impact");

        f.Seconds(phaseShift);
        f.Controller.addObstacleCollision(Hit(f, child));
        var seen = new HashSet<bool>();
        // Runs 239 frames, one short of the grace, so the phase can be read just before the
        // obstacle is released.
        for (int i = 0; i < 15 * OneSecond - 1; i++)
        {
            f.Frames(1);
            seen.Add(On());
            // Every active part blinks together; the inactive one is left alone.
            foreach (var p in new[] { child, grandchild, great })
                Assert.Equal(Names(root).Count, Names(p).Count);
            Assert.Equal(before[4], Names(inactive));
        }
        Assert.Equal(new HashSet<bool> { true, false }, seen);
        Assert.Equal(onAtEnd, On());
        Assert.Single(f.Controller.CollidedObjects);

        f.Frames(1);
        Assert.Empty(f.Controller.CollidedObjects);
        Assert.Equal(before, parts.Select(Names).ToList());
        // Another second covers four more blink ticks, which must not light a released obstacle
        // again.
        f.Seconds(1f);
        Assert.Equal(before, parts.Select(Names).ToList());
    }

    [Fact]
    public void The_blink_toggles_on_each_tick()
    {
        var f = Level();
        var cone = Obstacle(f).Root;
        f.Controller.addObstacleCollision(Hit(f, cone));
        // Ticks are called by hand with no frames in between, so the controller's own timer cannot
        // add a toggle.
        f.Controller.BlinkCollidedObjects();
        Assert.Equal(new[] { "paint_Cone", "trim_Cone", "obstacle_impact" }, Names(cone));
        f.Controller.BlinkCollidedObjects();
        Assert.Equal(new[] { "paint_Cone", "trim_Cone" }, Names(cone));
        // Forcing removal while the impact material is already off must leave the obstacle's own
        // materials untouched.
        f.Controller.setImpactMaterial(cone, forceRemove: true);
        Assert.Equal(new[] { "paint_Cone", "trim_Cone" }, Names(cone));
    }

    [Fact]
    public void Pausing_holds_the_grace()
    {
        var f = Level();
        var cone = Obstacle(f).Root;
        f.Controller.addObstacleCollision(Hit(f, cone));
        f.Seconds(10f);
        f.Controller.pause();
        // The host keeps stepping while paused, but these 30 seconds must not count. The grace has
        // then used 10 + 4.5 = 14.5 seconds at the second hit, which is free, and 15.5 at the
        // third, which costs a life.
        f.Seconds(30f);
        f.Controller.resume();
        f.Seconds(4.5f);
        f.Controller.addObstacleCollision(Hit(f, cone));
        Assert.Equal(2, f.Controller.playerLives);
        f.Seconds(1f);
        f.Controller.addObstacleCollision(Hit(f, cone));
        Assert.Equal(1, f.Controller.playerLives);
    }
}
