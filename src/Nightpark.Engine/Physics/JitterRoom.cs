using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nightpark.Engine.Physics;

/// <summary>
/// Jitter2 keeps its contact and island bookkeeping in collections that start empty and grow the
/// first time a world meets a contact, a sleeping island, a split or a moved proxy: a few hundred
/// bytes at a time, in the middle of play. It has no setting to size them, so whenever the scene's
/// bodies change (a load, counted as the scene's cost) they are given room here for a level's worth
/// of contacts. Only capacities change: no body, shape, contact or id is made or touched, and the
/// order Jitter visits anything in does not depend on a capacity, so the simulation is the same.
/// The fields are Jitter2's own, found by name for the version this game pins; <see cref="Missing"/>
/// names any that a new version has moved, and a test holds it empty.
/// </summary>
internal static class JitterRoom
{
    /// <summary>Contacts a moving body is given room for (car against cones, walls and ground).</summary>
    private const int ContactsPerMovingBody = 16;
    /// <summary>Spare contact objects, beyond a few per moving shape.</summary>
    private const int SpareArbiters = 32;
    /// <summary>Pieces of level geometry that may be moving and pushing at once, beyond the moving bodies.</summary>
    private const int MovableGeometry = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> IslandsToSleep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> HandleToIsland(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "priorityQueue")]
    private static extern ref PriorityQueue<int, double> InsertSearch(DynamicTree tree);

    // Fields of types Jitter2 keeps internal, reached through getters compiled once.
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly Func<World, Dictionary<ArbiterKey, Arbiter>[]>? ArbiterShards = Getter<World, Dictionary<ArbiterKey, Arbiter>[]>("arbiters", "dictionaries");
    private static readonly Action<World, int>? GrowDeferred = Grower<World>("deferredArbiters");
    private static readonly Action<World, int>? GrowBroken = Grower<World>("brokenArbiters");
    private static readonly Action<World, int>? GrowSortedContacts = Grower<World>("sortedContacts");
    private static readonly Action<World, int>? GrowIslandRanges = Grower<World>("islandRanges");
    private static readonly Action<DynamicTree, int>? GrowMovedProxies = Grower<DynamicTree>("movedProxies");
    private static readonly Func<DynamicTree, Array>? TreeNodes = Getter<DynamicTree, Array>("nodes", null);

    /// <summary>A compiled read of a private field (and optionally a private field of that).</summary>
    private static Func<TOwner, TValue>? Getter<TOwner, TValue>(string field, string? inner)
    {
        var f = typeof(TOwner).GetField(field, Private);
        var g = inner == null ? null : f?.FieldType.GetField(inner, Private);
        if (f == null || (inner != null && g == null)) return null;
        var owner = Expression.Parameter(typeof(TOwner));
        Expression read = Expression.Field(owner, f);
        if (g != null) read = Expression.Field(read, g);
        return Expression.Lambda<Func<TOwner, TValue>>(Expression.Convert(read, typeof(TValue)), owner).Compile();
    }

    /// <summary>
    /// A compiled "make room for n" on a private collection field: List's Capacity, or the
    /// EnsureCapacity of Jitter's own bag.
    /// </summary>
    private static Action<TOwner, int>? Grower<TOwner>(string field)
    {
        var f = typeof(TOwner).GetField(field, Private);
        if (f == null) return null;
        var owner = Expression.Parameter(typeof(TOwner));
        var n = Expression.Parameter(typeof(int));
        var list = Expression.Field(owner, f);
        Expression body;
        var ensure = f.FieldType.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int) });
        if (ensure != null) body = ensure.ReturnType == typeof(void) ? Expression.Call(list, ensure, n) : Expression.Block(typeof(void), Expression.Call(list, ensure, n));
        else
        {
            var capacity = f.FieldType.GetProperty("Capacity");
            if (capacity == null) return null;
            var cap = Expression.Property(list, capacity);
            body = Expression.IfThen(Expression.LessThan(cap, n), Expression.Assign(cap, n));
        }
        return Expression.Lambda<Action<TOwner, int>>(body, owner, n).Compile();
    }

    /// <summary>Jitter2 fields this could not find (empty for the pinned version); while any is missing nothing is sized.</summary>
    internal static IReadOnlyList<string> Missing => _missing;
    private static readonly List<string> _missing = FindMissing();
    private static bool _accessorsTried;

    private static List<string> FindMissing()
    {
        var missing = new List<string>();
        void Need(object? found, string name) { if (found == null) missing.Add(name); }
        Need(ArbiterShards, "World.arbiters.dictionaries");
        Need(GrowDeferred, "World.deferredArbiters"); Need(GrowBroken, "World.brokenArbiters");
        Need(GrowSortedContacts, "World.sortedContacts"); Need(GrowIslandRanges, "World.islandRanges");
        Need(GrowMovedProxies, "DynamicTree.movedProxies"); Need(TreeNodes, "DynamicTree.nodes");
        return missing;
    }

    /// <summary>The accessors above fail on their first call if a field is gone: tried once, on the first world sized.</summary>
    private static bool AccessorsFound(World w)
    {
        if (_accessorsTried) return _missing.Count == 0;
        lock (_missing)
        {
            if (_accessorsTried) return _missing.Count == 0;
            try
            {
                var b = w.NullBody;
                _ = ContactsOf(b); _ = ConnectionsOf(b); _ = BodiesOf(b.Island);
                _ = ArbiterPool(w); _ = IslandPool(w); _ = IslandsToSleep(w); _ = HandleToIsland(w);
                _ = DispatchArbiters(w); _ = RetiredArbiters(w); _ = FreeNodes(w.DynamicTree); _ = InsertSearch(w.DynamicTree);
            }
            catch (MissingFieldException e) { _missing.Add(e.Message); }
            _accessorsTried = true;
            return _missing.Count == 0;
        }
    }

    /// <summary>
    /// Room for what the world's bodies can do from here on without growing anything: every body's
    /// contacts and island links, every island, the contact tables, and the tree's move lists.
    /// Called when bodies or shapes come or go; allocates only where something needs more room.
    /// </summary>
    public static void Fit(World world, int rigidBodies, int movingShapes)
    {
        if (_missing.Count > 0 || !AccessorsFound(world)) return;
        int bodies = 0;
        foreach (var b in world.RigidBodies) bodies++;
        int contacts = SpareArbiters + 4 * movingShapes;
        int staticContacts = Math.Clamp(2 * movingShapes, 2, ContactsPerMovingBody);
        // Level geometry turns kinematic when it first moves (a gate, a spinner) and then joins the
        // islands of what it pushes, so islands and links get room for a few of those beyond the bodies.
        int linked = Math.Min(bodies, rigidBodies + MovableGeometry);
        foreach (var b in world.RigidBodies)
        {
            bool still = b.MotionType == MotionType.Static;
            ContactsOf(b).EnsureCapacity(still ? staticContacts : ContactsPerMovingBody);
            var links = ConnectionsOf(b);
            if (links.Capacity < linked) links.Capacity = linked;
        }
        // Islands are made with bodies, one each, and only merge and split after.
        var islandPool = IslandPool(world);
        foreach (var island in world.Islands) BodiesOf(island).EnsureCapacity(linked);
        foreach (var island in islandPool) BodiesOf(island).EnsureCapacity(linked);
        islandPool.EnsureCapacity(bodies);
        IslandsToSleep(world).EnsureCapacity(bodies);
        HandleToIsland(world).EnsureCapacity(bodies);

        // Contact objects: Jitter recycles them through its pool, so filling it once is enough.
        var pool = ArbiterPool(world);
        var shards = ArbiterShards!(world);
        int live = 0;
        foreach (var shard in shards) live += shard.Count;
        contacts = Math.Max(contacts, pool.Count + live);
        pool.EnsureCapacity(contacts);
        while (pool.Count + live < contacts) pool.Push(new Arbiter());
        // A contact pair's shard follows a hash seeded per process, so each shard gets room for all.
        foreach (var shard in shards) shard.EnsureCapacity(contacts);
        DispatchArbiters(world).EnsureCapacity(contacts);
        RetiredArbiters(world).EnsureCapacity(contacts);
        GrowSortedContacts!(world, contacts);
        GrowIslandRanges!(world, bodies);
        GrowDeferred!(world, contacts);
        GrowBroken!(world, contacts);

        var tree = world.DynamicTree;
        int proxies = tree.Proxies.Count;
        // A node freed in a tree update is taken again in the same update: never more free than made.
        FreeNodes(tree).EnsureCapacity(Math.Max(2 * proxies + 2, TreeNodes!(tree).Length));
        GrowMovedProxies!(tree, proxies);
        // Placing a leaf (a moved shape, or the tree's own tidying of one leaf a step) searches the tree
        // best first; its frontier never holds more nodes than there are leaves.
        InsertSearch(tree).EnsureCapacity(proxies + 1);
    }
}
