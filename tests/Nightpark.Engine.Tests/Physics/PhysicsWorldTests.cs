/*
 * Checks the physics world through small scenes: contact events, sleeping and kinematic bodies,
 * forces, centre of mass, moved level geometry, ray and box queries, and repeatability. A test
 * builds its scene with the World, Crate and Trigger helpers or straight from an empty one, runs
 * the host in fixed frame times, and then reads transforms, ray hits or the events a ContactLog
 * wrote down. Two tests hold the engine's own fast ray and box routines against the general ones
 * on many poses. Positions are chosen around a ground whose top is at y 0, so most expected
 * numbers follow from box centres and half sizes.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Engine.Tests.Physics;

/// <summary>Writes down every contact event it receives, with the other side's object name.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in order of arrival, so a test can compare the places of an enter and an exit as well
    /// as count them.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// The name is that of the object holding the collider, not of the body's root: a crate made by
    /// Crate is heard as "CrateShape", never as "Crate".
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Owner.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Owner.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Owner.Name);
    /// <summary>
    /// The collision is kept next to its text so that a test can look at the contact points
    /// afterwards.
    /// </summary>
    protected internal override void OnCollisionBegin(Collision collision) { Events.Add("hit:" + collision.Other.Name); Collisions.Add(collision); }
    public int Count(string e) => Events.Count(x => x == e);
}

public class PhysicsWorldTests
{
    /// <summary>
    /// One rendered frame, not one physics step: the host fits fixed steps into these frames, so
    /// event counts are compared with a margin and not with the number of frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The ground is a box 1 high centred at y -0.5, which puts its top at y 0; a unit crate
    /// therefore rests with its centre at 0.5. It has no Rigidbody, so it is level geometry that
    /// does not fall.
    /// </summary>
    private static (GameHost Host, Scene Scene) World()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return (host, scene);
    }

    /// <summary>A body root with its collider on a child, the way the car is built.</summary>
    private static (SceneObject Root, Rigidbody Body, SceneObject Child) Crate(Scene scene, string name, Vector3 at, float mass = 10f)
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var child = scene.CreateObject(name + "Shape", root.Transform);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        return (root, rb, child);
    }

    /// <summary>
    /// Has no Rigidbody either, so the volume stays where its transform is and only reports what
    /// overlaps it.
    /// </summary>
    private static SceneObject Trigger(Scene scene, string name, Vector3 at, Vector3 size)
    {
        var t = scene.CreateObject(name);
        t.Transform.Position = at;
        var c = t.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return t;
    }

    /// <summary>
    /// The zone spans y 4.5 to 5.5 and the crate starts with its underside at 7.5, so it begins
    /// outside, falls right through and lands well within the three seconds. Logs sit on the zone,
    /// on the body's root and on the child with the collider, since an event must reach both the
    /// collider's object and the body's.
    /// </summary>
    [Fact]
    public void Falling_body_enters_stays_and_exits_a_trigger_and_every_side_hears_it()
    {
        var (host, scene) = World();
        var zone = Trigger(scene, "Zone", new Vector3(0, 5, 0), new Vector3(3, 1, 3));
        var (root, _, child) = Crate(scene, "Crate", new Vector3(0, 8, 0));
        var zoneLog = zone.AddComponent<ContactLog>();
        var rootLog = root.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();
        host.RunSeconds(3f, Dt);

        foreach (var (log, other) in new[] { (zoneLog, "CrateShape"), (rootLog, "Zone"), (childLog, "Zone") })
        {
            // Exactly one enter and one exit each: a second enter would mean that the overlap was
            // lost and found again between steps.
            Assert.Equal(1, log.Count("enter:" + other));
            Assert.Equal(1, log.Count("exit:" + other));
            Assert.True(log.Count("stay:" + other) >= 1);
            int enter = log.Events.IndexOf("enter:" + other), exit = log.Events.IndexOf("exit:" + other);
            Assert.True(enter < exit);
        }
        // The crate landed on the ground: one collision begin, not one per resting step.
        Assert.Equal(1, rootLog.Count("hit:Ground"));
        Assert.Equal(1, childLog.Count("hit:Ground"));
        Assert.DoesNotContain(zoneLog.Events, e => e.StartsWith("hit:", StringComparison.Ordinal));
        // Single also fails if a second collision was recorded. The contact points must lie within
        // 0.1 of the ground's top at y 0.
        var c = rootLog.Collisions.Single();
        Assert.NotEmpty(c.Contacts);
        Assert.All(c.Contacts, p => Assert.InRange(p.Point.Y, -0.1f, 0.1f));
    }

    /// <summary>
    /// The car jumps 10 m in one go from outside the zone (x 8.5 to 11.5) to its middle and later
    /// on to x 20. Nothing but the transform is written, so the physics has to take the new pose
    /// from there, find the overlap with a volume that never moves, and end it again.
    /// </summary>
    [Fact]
    public void Kinematic_body_moved_by_its_transform_triggers_a_static_volume()
    {
        var (host, scene) = World();
        var zone = Trigger(scene, "Spot", new Vector3(10, 1, 0), new Vector3(3, 2, 3));
        var (root, rb, _) = Crate(scene, "Car", new Vector3(0, 1, 0));
        rb.IsKinematic = true;
        var log = root.AddComponent<ContactLog>();
        var zoneLog = zone.AddComponent<ContactLog>();
        host.RunFrames(5, Dt);
        root.Transform.Position = new Vector3(10, 1, 0);
        host.RunFrames(5, Dt);
        Assert.Equal(1, log.Count("enter:Spot"));
        Assert.Equal(1, zoneLog.Count("enter:CarShape"));
        root.Transform.Position = new Vector3(20, 1, 0);
        host.RunFrames(3, Dt);
        Assert.Equal(1, log.Count("exit:Spot"));
        // Compared exactly: the physics must not write its own rounded or integrated position back
        // over a kinematic body's transform.
        Assert.Equal(new Vector3(20, 1, 0), root.Transform.Position);
    }

    /// <summary>
    /// Neither side moves when the trigger is made, so this overlap cannot be found by following
    /// moving bodies alone; the new volume itself has to lead to a check against the sleeping
    /// crate.
    /// </summary>
    [Fact]
    public void Sleeping_body_still_sees_a_trigger_that_appears_around_it()
    {
        var (host, scene) = World();
        var (root, rb, _) = Crate(scene, "Crate", new Vector3(0, 0.5f, 0));
        var log = root.AddComponent<ContactLog>();
        // Four seconds give the crate time to settle and fall asleep; the assertion that follows
        // guards this, since an awake crate would prove nothing here.
        host.RunSeconds(4f, Dt);
        Assert.True(rb.IsSleeping);
        Trigger(scene, "Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
        host.RunFrames(3, Dt);
        Assert.Equal(1, log.Count("enter:Zone"));
        Assert.True(log.Count("stay:Zone") >= 1);
    }

    /// <summary>
    /// One crate goes through each way an overlap can end while its body sleeps or wakes. The zone
    /// reaches 1.5 from its centre and the crate 0.5, so along x they part once their centres are
    /// more than 2 apart; the positions used below, 6 for the zone and 2.5 for the crate, are both
    /// clear of that.
    /// </summary>
    [Fact]
    public void A_body_asleep_in_a_trigger_stays_in_it_until_it_is_pushed_out_or_the_trigger_moves_away()
    {
        var (host, scene) = World();
        var zone = Trigger(scene, "Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
        var (root, rb, _) = Crate(scene, "Crate", new Vector3(0, 0.5f, 0));
        var log = root.AddComponent<ContactLog>();
        host.RunSeconds(4f, Dt);
        Assert.True(rb.IsSleeping);
        int stays = log.Count("stay:Zone");
        host.RunFrames(30, Dt);
        Assert.Equal(1, log.Count("enter:Zone"));
        Assert.Equal(0, log.Count("exit:Zone"));
        // Thirty frames are half a second. Stays come per physics step and not per frame, so the
        // margin asks for 20 and not for 30.
        Assert.True(log.Count("stay:Zone") >= stays + 20, "a sleeping body keeps its overlap");

        // The trigger slides away from the sleeping crate, then back over it.
        zone.Transform.Position = new Vector3(6, 0.5f, 0);
        host.RunFrames(3, Dt);
        Assert.Equal(1, log.Count("exit:Zone"));
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        host.RunFrames(3, Dt);
        Assert.Equal(2, log.Count("enter:Zone"));

        // Pushed out, it leaves once.
        rb.AddForce(new Vector3(80f, 0, 0), ForceMode.Impulse);
        host.RunSeconds(2f, Dt);
        Assert.True(root.Transform.Position.X > 2.5f, $"the crate slid out ({root.Transform.Position})");
        Assert.Equal(2, log.Count("exit:Zone"));
    }

    /// <summary>
    /// Compares RayExact, which works out box and wedge hits directly, with the general Raycast on
    /// 13 by 13 rays over each of three shapes, 507 in all. Both must agree on whether there is a
    /// hit and on its distance to 2 mm; normals may differ only at edges, and only for fewer than a
    /// tenth of the hits.
    /// </summary>
    [Fact]
    public void Wheel_rays_against_boxes_and_wedges_meet_what_the_general_ray_meets()
    {
        var (host, scene) = World();
        var shapes = new List<Collider>();
        // A turned, tilted box on an offset parent; a box with its own centre; a turned wedge (a ramp).
        var parent = scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(3, 0, 2);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 25, 0);
        var tilted = scene.CreateObject("Tilted", parent.Transform);
        tilted.Transform.LocalPosition = new Vector3(1, 0.4f, 0);
        tilted.Transform.LocalRotation = MathUtil.Euler(12, 0, -7);
        var b1 = tilted.AddComponent<BoxCollider>(); b1.Size = new Vector3(2, 0.5f, 3); shapes.Add(b1);
        var centred = scene.CreateObject("Centred");
        centred.Transform.Position = new Vector3(-4, 0, -3);
        var b2 = centred.AddComponent<BoxCollider>(); b2.Size = new Vector3(1.5f, 1, 1.5f); b2.Center = new Vector3(0.3f, 0.5f, -0.2f); shapes.Add(b2);
        var ramp = scene.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0.5f, 8);
        ramp.Transform.LocalRotation = MathUtil.Euler(0, -40, 0);
        var w = ramp.AddComponent<ConvexCollider>(); w.Mesh = "wedge"; w.Size = new Vector3(3, 1, 4); shapes.Add(w);
        host.RunFrames(2, Dt);

        int hits = 0, edgeNormals = 0;
        foreach (var c in shapes)
        {
            // The grid is laid around the object's origin and not the collider's centre, and
            // reaches about 2.2 m each way, so it covers the shapes and also gives rays that miss,
            // where both routines must say so.
            var at = c.Transform.Position;
            for (int i = -6; i <= 6; i++)
                for (int k = -6; k <= 6; k++)
                {
                    var origin = at + new Vector3(i * 0.3713f + 0.011f, 2.5f, k * 0.3617f - 0.007f); // off the edges: a ray exactly along one is a coin toss
                    // In C# the remainder keeps the sign of its left side, so k % 3 runs from -2
                    // to 2 and i % 2 from -1 to 1: the rays lean to all sides and not just to one.
                    var dir = Vector3.Normalize(new Vector3(0.15f * (k % 3), -1f, 0.1f * (i % 2)));
                    // The filter lets only this shape count, since RayExact knows no other;
                    // without it the ground or a neighbour could answer first. RayExact is given
                    // no length, so the limit of 5 is put on its distance by hand.
                    bool general = scene.Physics.Raycast(origin, dir, 5f, out var hit, x => x == c);
                    bool exact = PhysicsWorld.RayExact(c, origin, dir, out var n, out float dist) && dist <= 5f;
                    Assert.True(general == exact, $"{c.Owner.Name} from {origin}: general {general}, exact {exact}");
                    if (!general) continue;
                    hits++;
                    Assert.InRange(dist, hit.Distance - 2e-3f, hit.Distance + 2e-3f);
                    // On an edge any normal between the two faces' is right (the general ray often answers
                    // with the ray's own direction); the wheels take one of the faces, facing the ray.
                    if (Vector3.Dot(n, hit.Normal) < 0.99f) { edgeNormals++; Assert.True(Vector3.Dot(n, dir) < 0f, $"{c.Owner.Name}: normal {n} faces away from the ray"); }
                }
        }
        // Guards the comparison itself: if nearly all rays missed, both routines would agree
        // without having been tested.
        Assert.True(hits > 100, $"the rays met the shapes ({hits} hits)");
        Assert.True(edgeNormals < hits / 10, $"{edgeNormals} of {hits} normals differ: more than edges would give");
    }

    /// <summary>
    /// Checks PhysicsWorld.BoxesOverlap against the library's Overlap on 150 pairs of randomly
    /// sized and turned boxes. The seed is fixed, so each run meets the same pairs and a failure
    /// can be repeated; adding or reordering calls to rnd changes all poses drawn after that point.
    /// </summary>
    [Fact]
    public void The_box_overlap_test_for_triggers_agrees_with_the_general_one()
    {
        var (host, scene) = World();
        var rnd = new Random(7);
        var pairs = new List<(BoxCollider A, BoxCollider B)>();
        for (int n = 0; n < 150; n++)
        {
            BoxCollider Box(string name)
            {
                var o = scene.CreateObject(name);
                // Pairs stand 10 m apart. A box reaches at most 2.4 from its offset plus about 2.5
                // from its centre shift and half diagonal, so it cannot touch the next pair.
                o.Transform.Position = new Vector3(n * 10f, 5f, 0) + new Vector3((float)rnd.NextDouble() * 2.4f, (float)rnd.NextDouble() * 2.4f, (float)rnd.NextDouble() * 2.4f);
                o.Transform.LocalRotation = MathUtil.Euler((float)rnd.NextDouble() * 360f, (float)rnd.NextDouble() * 360f, (float)rnd.NextDouble() * 360f);
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.3f + (float)rnd.NextDouble() * 2f, 0.3f + (float)rnd.NextDouble() * 2f, 0.3f + (float)rnd.NextDouble() * 2f);
                c.Center = new Vector3((float)rnd.NextDouble() - 0.5f, 0, 0);
                c.IsTrigger = true;
                return c;
            }
            // Arguments are evaluated from left to right, so A draws its random numbers before B.
            pairs.Add((Box("A" + n), Box("B" + n)));
        }
        host.RunFrames(3, Dt);
        int overlapping = 0;
        foreach (var (a, b) in pairs)
        {
            // Works on the simulation's own bodies and shapes, so both tests get the very same
            // poses and only the method differs. The handle has to be set by now, and Box has to
            // hold a value, or the casts and Value below throw.
            var ea = (PhysicsWorld.ColliderEntry)a.handle!;
            var eb = (PhysicsWorld.ColliderEntry)b.handle!;
            var ba = ea.Body.Body; var bb = eb.Body.Body;
            var sa = ea.Shape; var sb = eb.Shape;
            Jitter2.LinearMath.JQuaternion qa = ba.Orientation, qb = bb.Orientation;
            Jitter2.LinearMath.JVector pa = ba.Position, pb = bb.Position;
            bool general = Jitter2.Collision.NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
            Assert.Equal(general, PhysicsWorld.BoxesOverlap(ba, ea.Box!.Value, bb, eb.Box!.Value));
            if (general) overlapping++;
        }
        // A test that answered the same for all pairs could agree by chance of the poses; at least
        // 20 overlapping and 20 separate pairs rule that out.
        Assert.InRange(overlapping, 20, 130);
    }

    /// <summary>
    /// Stays are left unsent to objects with nothing that hears them, so a component that does hear
    /// them must get them from the step it arrives, on either side and on a body's root as well.
    /// </summary>
    [Theory]
    [InlineData("zone")]
    [InlineData("crate root")]
    [InlineData("crate shape")]
    public void A_stay_hook_added_during_an_overlap_hears_the_next_stays(string where)
    {
        var (host, scene) = World();
        var zone = Trigger(scene, "Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 2, 3));
        var (root, _, child) = Crate(scene, "Crate", new Vector3(0, 0.5f, 0));
        // The overlap is already going on when the log arrives, so its enter has passed unheard.
        host.RunFrames(30, Dt);
        var log = (where == "zone" ? zone : where == "crate root" ? root : child).AddComponent<ContactLog>();
        host.RunFrames(10, Dt);
        string other = where == "zone" ? "CrateShape" : "Zone";
        // Ten frames last 0.167 s, which holds eight whole steps of 0.02 s. The enter is not sent
        // again to a late listener, which is why the count below must be 0.
        Assert.True(log.Count("stay:" + other) >= 8, string.Join(" ", log.Events));
        Assert.Equal(0, log.Count("enter:" + other));
    }

    /// <summary>
    /// The exit is read straight after Enabled is set, with no frame between: it has to be sent
    /// from within the setter and not wait for the next step. Ten more frames must add nothing,
    /// neither a late stay nor a second exit.
    /// </summary>
    [Fact]
    public void Disabling_a_collider_ends_its_overlap_at_once()
    {
        var (host, scene) = World();
        var item = Trigger(scene, "Item", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2));
        var (root, _, _) = Crate(scene, "Crate", new Vector3(0, 0.5f, 0));
        var log = root.AddComponent<ContactLog>();
        host.RunFrames(5, Dt);
        Assert.Equal(1, log.Count("enter:Item"));
        item.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(1, log.Count("exit:Item"));
        int before = log.Events.Count;
        host.RunFrames(10, Dt);
        Assert.Equal(before, log.Events.Count);
        // Gone from the simulation too: rays pass through it.
        Assert.False(scene.Physics.Raycast(new Vector3(5, 0.5f, 0), -Vector3.UnitX, 3.5f, out _));
    }

    /// <summary>
    /// Switching to kinematic must drop the speed of 6 at once, and the body then holds its place
    /// exactly for two seconds. After release neither the old speed nor a push from the ground
    /// contact may come back, so only a small speed and a shift under 2 cm are allowed.
    /// </summary>
    [Fact]
    public void Freezing_zeroes_the_motion_and_release_starts_from_rest()
    {
        var (host, scene) = World();
        var (root, rb, _) = Crate(scene, "Crate", new Vector3(0, 0.5f, 0));
        host.RunFrames(10, Dt);
        rb.Velocity = new Vector3(6, 0, 0);
        host.RunFrames(3, Dt);
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var frozen = root.Transform.Position;
        host.RunSeconds(2f, Dt);
        Assert.Equal(frozen, root.Transform.Position);
        rb.IsKinematic = false;
        host.RunFrames(2, Dt);
        Assert.True(rb.Velocity.Length() < 0.5f, $"no pop on release: {rb.Velocity}");
        Assert.True(Vector3.Distance(frozen, root.Transform.Position) < 0.02f);
    }

    /// <summary>
    /// Gravity and damping are off, so the velocities come from AddForce alone and can be worked
    /// out by hand for masses of 1 and 100.
    /// </summary>
    [Fact]
    public void Acceleration_mode_ignores_mass_and_impulse_mode_does_not()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        scene.Physics.Gravity = Vector3.Zero;
        var (_, light, _) = Crate(scene, "Light", new Vector3(0, 0, 0), 1f);
        var (_, heavy, _) = Crate(scene, "Heavy", new Vector3(10, 0, 0), 100f);
        light.LinearDamping = heavy.LinearDamping = 0f;
        host.RunFrames(1, Dt);
        light.AddForce(new Vector3(0, 5, 0), ForceMode.Acceleration);
        heavy.AddForce(new Vector3(0, 5, 0), ForceMode.Acceleration);
        host.RunFrames(1, 0.02f);
        Assert.Equal(light.Velocity.Y, heavy.Velocity.Y, 4);
        // An acceleration of 5 over 0.02 s gives 0.1 for both masses.
        Assert.Equal(0.1f, light.Velocity.Y, 3);
        light.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        heavy.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        host.RunFrames(1, 0.02f);
        // The impulse adds 10 / 1 = 10 to the light body and 10 / 100 = 0.1 to the heavy one, on
        // top of the 0.1 they had. The sums also show that the earlier acceleration was used for
        // one step only; if it went on, each would be 0.1 higher.
        Assert.Equal(10.1f, light.Velocity.Y, 3);
        Assert.Equal(0.2f, heavy.Velocity.Y, 3);
    }

    /// <summary>
    /// The simulation turns a body about its centre of mass while the object's transform stays at
    /// its own origin. Moving that centre must change the offset between the two and not the
    /// object, and the world position of the centre must match the local one taken through the
    /// transform.
    /// </summary>
    [Fact]
    public void Moving_centre_of_mass_keeps_the_object_in_place()
    {
        var (host, scene) = World();
        var (root, rb, _) = Crate(scene, "Crate", new Vector3(0, 0.5f, 0));
        host.RunSeconds(1f, Dt);
        var before = root.Transform.Position;
        rb.CenterOfMass = new Vector3(0, -0.3f, 0.2f);
        host.RunFrames(5, Dt);
        Assert.True(Vector3.Distance(before, root.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, root.Transform.TransformPoint(rb.CenterOfMass)) < 1e-3f);
    }

    /// <summary>
    /// Shapes placed off the body's origin are moved in place when the centre of mass moves, the ones
    /// on it are rebuilt: either way each collider stays where its object puts it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.8f, false)]
    [InlineData(0.8f, true)]
    public void Moving_centre_of_mass_leaves_colliders_where_they_are(float offset, bool sphere)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        // With no gravity and no ground the body hangs still, so any shift comes from moving the
        // centre of mass, and the ray can meet nothing but this collider.
        scene.Physics.Gravity = Vector3.Zero;
        var root = scene.CreateObject("Body");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        if (sphere) { var c = root.AddComponent<SphereCollider>(); c.Center = new Vector3(offset, 0, 0); c.Radius = 0.5f; }
        else { var c = root.AddComponent<BoxCollider>(); c.Center = new Vector3(offset, 0, 0); }
        host.RunFrames(2, Dt);
        rb.CenterOfMass = new Vector3(-0.4f, 0.3f, 0.1f);
        host.RunFrames(2, Dt);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), root.Transform.Position) < 1e-3f);
        // The collider's near face (or the sphere's nearest point) along +X from the far left.
        Assert.True(scene.Physics.Raycast(new Vector3(-10, 2, 0), Vector3.UnitX, 20, out var hit));
        // Both shapes reach 0.5 from their centre, so an offset of 0.8 puts the near side at x 0.3
        // and an offset of 0 at -0.5.
        Assert.Equal(offset - 0.5f, hit.Point.X, 2);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, root.Transform.TransformPoint(rb.CenterOfMass)) < 1e-3f);
    }

    /// <summary>
    /// The gate has a collider but no Rigidbody, and moving its transform has to move its shape in
    /// the simulation. Sixty frames of 0.05 take it 3 m to x 3, past the crate's start at x 2, so
    /// the crate can only end up in front if it was pushed along.
    /// </summary>
    [Fact]
    public void Level_geometry_follows_its_transform_and_pushes_what_it_meets()
    {
        var (host, scene) = World();
        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0, 1, 0);
        gate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 4);
        var (root, _, _) = Crate(scene, "Crate", new Vector3(2, 0.5f, 0));
        host.RunFrames(10, Dt);
        Assert.True(scene.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, 10, out var hit));
        Assert.Equal("Gate", hit.Collider.Owner.Name);
        Assert.Equal(-0.25f, hit.Point.X, 2);
        // Slide the gate through the crate's place: the crate is shoved aside, not tunnelled.
        for (int i = 0; i < 60; i++) { gate.Transform.Position += new Vector3(0.05f, 0, 0); host.Step(Dt); }
        Assert.True(root.Transform.Position.X > gate.Transform.Position.X, $"crate {root.Transform.Position} gate {gate.Transform.Position}");
        Assert.True(scene.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, 10, out hit));
        // The gate is 0.5 thick, so its near face is 0.25 before its centre, at x 2.75 after the
        // move.
        Assert.Equal(gate.Transform.Position.X - 0.25f, hit.Point.X, 2);
    }

    /// <summary>
    /// Every collider of a piece of level geometry follows it, not only the last one made: here a gate
    /// of two posts on one object, and the same posts on a child of the moved object.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Every_collider_of_moved_geometry_follows_it(bool onChild, bool thirdRemoved)
    {
        var (host, scene) = World();
        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0, 1, 0);
        var posts = onChild ? scene.CreateObject("Posts", gate.Transform) : gate;
        var left = posts.AddComponent<BoxCollider>();
        left.Center = new Vector3(-2, 0, 0); left.Size = new Vector3(0.5f, 2, 0.5f);
        var right = posts.AddComponent<BoxCollider>();
        right.Center = new Vector3(2, 0, 0); right.Size = new Vector3(0.5f, 2, 0.5f);
        if (thirdRemoved)
        {
            var third = posts.AddComponent<BoxCollider>();
            third.Center = new Vector3(0, 0, 0); third.Size = new Vector3(0.5f, 2, 0.5f);
            // The third post must have been part of the simulation before it goes, so that its
            // removal is tested against the bookkeeping of the two that stay.
            host.RunFrames(2, Dt);
            scene.Destroy(third);
        }
        host.RunFrames(2, Dt);
        // Twenty frames of 0.5 bring the gate from z 0 to z 10, where the rays below look for it.
        for (int i = 0; i < 20; i++) { gate.Transform.Position += new Vector3(0, 0, 0.5f); host.Step(Dt); }
        host.RunFrames(2, Dt);
        foreach (var (x, post) in new[] { (-2f, left), (2f, right) })
        {
            Assert.True(scene.Physics.Raycast(new Vector3(x, 5, 10), -Vector3.UnitY, 10, out var hit), $"post at x {x} is not where the gate went");
            Assert.Same(post, hit.Collider);
            // The same ray at z 0 has to reach the ground: a shape left behind at the old place
            // would stop it.
            Assert.True(scene.Physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, 10, out hit));
            Assert.Equal("Ground", hit.Collider.Owner.Name);
        }
        // Between the posts there is only ground, also in the case where a third one stood there
        // and was destroyed.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, 10, out var middle));
        Assert.Equal("Ground", middle.Collider.Owner.Name);
    }

    /// <summary>
    /// Only the pivot turns; the arm's own local transform is never written, so the collider has to
    /// follow a change further up the hierarchy. Level, the arm covers x 0 to 4 at y 1. After ten
    /// turns of 9 degrees it stands upright at x 0 from y 1 to 5, so the ray down at x 2 falls past
    /// it and the level ray at y 3 meets it.
    /// </summary>
    [Fact]
    public void Barrier_arm_follows_its_swinging_parent()
    {
        var (host, scene) = World();
        var pivot = scene.CreateObject("BarrierPivot");
        pivot.Transform.Position = new Vector3(0, 1, 0);
        var arm = scene.CreateObject("Arm", pivot.Transform);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        arm.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.2f);
        host.RunFrames(3, Dt);
        Assert.True(scene.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Arm", hit.Collider.Owner.Name);
        // Swing the arm up about the pivot's Z axis, over several frames as an animation would.
        for (int i = 1; i <= 10; i++) { pivot.Transform.LocalRotation = MathUtil.Euler(0, 0, 9f * i); host.Step(Dt); }
        host.RunFrames(2, Dt);
        Assert.True(scene.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, 10, out hit));
        Assert.Equal("Ground", hit.Collider.Owner.Name);
        Assert.True(scene.Physics.Raycast(new Vector3(-5, 3, 0), Vector3.UnitX, 10, out hit));
        Assert.Equal("Arm", hit.Collider.Owner.Name);
    }

    /// <summary>
    /// From y 10 the ray first passes the trigger (y 2.5 to 3.5), which must not count, and meets
    /// the crate's top at y 1 after 9 m. The filter then drops colliders with a body, leaving the
    /// ground, and a length of 5 ends at y 5 before anything is met.
    /// </summary>
    [Fact]
    public void Ray_and_box_queries_honour_the_filter_and_skip_triggers()
    {
        var (host, scene) = World();
        Trigger(scene, "Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4));
        var (root, _, child) = Crate(scene, "Crate", new Vector3(0, 0.5f, 0));
        host.RunFrames(2, Dt);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(child.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.Equal(9f, hit.Distance, 2);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, c => c.AttachedRigidbody == null));
        Assert.Equal("Ground", hit.Collider.Owner.Name);
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5, out _));

        var found = new List<Collider>();
        // The size is given as half extents: the box spans y 0.9 to 1.5, so it dips 0.1 into the
        // crate and reaches neither the ground nor the zone.
        scene.Physics.OverlapBox(new Vector3(0, 1.2f, 0), new Vector3(1, 0.3f, 1), Quaternion.Identity, found);
        Assert.Equal(new[] { "CrateShape" }, found.Select(c => c.Owner.Name));
        found.Clear();
        scene.Physics.OverlapBox(new Vector3(0, 3, 0), new Vector3(1, 0.3f, 1), Quaternion.Identity, found, includeTriggers: true);
        Assert.Equal(new[] { "Zone" }, found.Select(c => c.Owner.Name));
        Assert.NotNull(root);
    }

    /// <summary>
    /// Builds the same pile twice in one process and compares the outcome as text, so a result that
    /// depends on hash order, timing or something left over from the first world shows up as a
    /// difference.
    /// </summary>
    [Fact]
    public void The_same_pushes_from_the_same_start_give_the_same_pile()
    {
        static string Run()
        {
            var (host, scene) = World();
            var bodies = new List<Rigidbody>();
            // Three columns 1.1 apart and four layers 1.05 apart, from integer remainder and
            // division of i. Unit crates thus start with small gaps and not inside each other, and
            // the shift in z makes the pile uneven.
            for (int i = 0; i < 12; i++) bodies.Add(Crate(scene, "C" + i, new Vector3(i % 3 * 1.1f, 0.5f + i / 3 * 1.05f, i % 2 * 0.3f)).Body);
            for (int f = 0; f < 240; f++)
            {
                // A push every 20 frames makes 12 in 240 frames, and f / 20 runs from 0 to 11, so
                // each crate is pushed once.
                if (f % 20 == 0) bodies[f / 20 % bodies.Count].AddForce(new Vector3(30, 20, -10), ForceMode.Impulse);
                host.Step(Dt);
            }
            // The R format writes a float so that it reads back to the same value, so even a
            // difference in the last bit makes the strings unequal.
            return string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}
