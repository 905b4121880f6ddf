using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Tarmac.Engine.Physics;

/// <summary>
/// Sizes the broad phase's table of candidate pairs. Jitter 2.13 starts it at 16,384 slots, never goes below
/// that, and walks every slot on each step: about 20 µs per step even for an empty world, more than all the
/// rest of a one-car step. Here a world starts small and is given room ahead of the bodies added to it; Jitter
/// still grows the table itself when more than half fills. When this Jitter keeps the table elsewhere,
/// <see cref="Find"/> returns null and the table stays as Jitter made it.
/// </summary>
internal sealed class PairTable
{
    public const int MinimumSlots = 1024;
    /// <summary>A car on a fine road mesh keeps about 50 candidate pairs; a quarter load keeps probes short.</summary>
    public const int SlotsPerBody = 256;
    /// <summary>Jitter's own starting size; beyond it the table is Jitter's business.</summary>
    private const int JitterSlots = 16384;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly World _world;
    private readonly object _table;
    private readonly MethodInfo _resize;

    private PairTable(World world, object table, MethodInfo resize)
    {
        _world = world;
        _table = table;
        _resize = resize;
    }

    public static PairTable? Find(World world)
    {
        object? table = typeof(DynamicTree).GetField("potentialPairs", Any)?.GetValue(world.DynamicTree);
        MethodInfo? resize = table?.GetType().GetMethod("Resize", Any, [typeof(int)]);
        return table == null || resize == null ? null : new PairTable(world, table, resize);
    }

    public int Slots => _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Rehashes into a power-of-two number of slots, if that keeps the table at most half full.</summary>
    public void Resize(int slots)
    {
        slots = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(slots, MinimumSlots));
        if (slots == Slots || slots < 2 * _world.DynamicTree.HashSetInfo.Count) return;
        _resize.Invoke(_table, [slots]);
    }

    /// <summary>Grows the table to at least this many slots (up to Jitter's own size); never shrinks it.</summary>
    public void Reserve(int slots)
    {
        slots = Math.Min(slots, JitterSlots);
        if (slots > Slots) Resize(slots);
    }
}

/// <summary>
/// Gives bodies' contact sets room ahead of use. Jitter keeps each body's arbiters in a set that starts empty and
/// grows whenever the body reaches a new number of contacts; a car on a fine road mesh does that now and then for
/// a long time, and the road, which holds the contacts of every car on it, does it as cars are added.
/// </summary>
internal static class ContactRoom
{
    /// <summary>Room for a moving body: a car on a grid road touches up to about a dozen triangles.</summary>
    public const int PerBody = 32;
    /// <summary>Room a static mesh keeps for each moving body in the world.</summary>
    public const int PerBodyOnMesh = 16;

    private static readonly FieldInfo? Contacts =
        typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);

    public static void Reserve(Jitter2.Dynamics.RigidBody body, int contacts)
    {
        if (Contacts?.GetValue(body) is HashSet<Jitter2.Dynamics.Arbiter> set && set.Capacity < contacts) set.EnsureCapacity(contacts);
    }
}

/// <summary>
/// Gives Jitter's islands room ahead of use. Bodies that touch share an island; Jitter keeps each island's bodies
/// in a set and spare islands in a pool, and both grow whenever bodies meet in a group larger than before, or more
/// islands are out at once than before: a hundred karts bumping each other did that for minutes. Here the pool
/// holds an island for every body, each with room for a group of <see cref="BodiesPerIsland"/>. When this Jitter
/// keeps its islands elsewhere nothing is done.
/// </summary>
internal static class IslandRoom
{
    public const int BodiesPerIsland = 32;
    /// <summary>Bodies each moving body's list of the bodies it touches has room for.</summary>
    public const int ConnectionsPerBody = 16;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly FieldInfo? Pool = typeof(World).GetField("islandPool", Any);
    private static readonly FieldInfo? Bodies = typeof(Island).GetField("InternalBodies", Any);
    private static readonly FieldInfo? Connections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", Any);

    public static void ReserveConnections(Jitter2.Dynamics.RigidBody body)
    {
        if (Connections?.GetValue(body) is List<Jitter2.Dynamics.RigidBody> list && list.Capacity < ConnectionsPerBody)
            list.Capacity = ConnectionsPerBody;
    }

    public static void Reserve(World world, int bodies)
    {
        if (Pool?.GetValue(world) is not Stack<Island> pool || Bodies == null) return;
        foreach (Island island in world.Islands) Grow(island);
        foreach (Island island in pool) Grow(island);
        pool.EnsureCapacity(bodies + 1);
        for (int have = world.Islands.Count + pool.Count; have <= bodies; have++)
        {
            if (Activator.CreateInstance(typeof(Island), nonPublic: true) is not Island island) return;
            Grow(island);
            pool.Push(island);
        }
    }

    private static void Grow(Island island)
    {
        if (Bodies!.GetValue(island) is HashSet<Jitter2.Dynamics.RigidBody> set && set.Capacity < BodiesPerIsland) set.EnsureCapacity(BodiesPerIsland);
    }
}
