using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Contact pair records made ahead per body, and points each holds without growing.</summary>
    private const int PairsPerBody = 8, PointsPerPair = 64;

    /// <summary>Room for the contact pairs the bodies will report, made before play rather than at each new high.</summary>
    private void ReservePairs(int bodies)
    {
        int want = PairsPerBody * bodies;
        while (_pairs.Count < want) _pairs.Add(new PairRecord());
        _pairIndex.EnsureCapacity(want);
        _contactNow.EnsureCapacity(want);
        _contactPrev.EnsureCapacity(want);
    }

    private sealed class PairRecord
    {
        public Collider A = null!, B = null!;
        public readonly List<ContactPoint> Points = new(PointsPerPair);
    }

    private readonly Dictionary<long, int> _pairIndex = [];
    private readonly List<PairRecord> _pairs = [];
    private int _pairCount;
    private HashSet<long> _contactPrev = [];
    private HashSet<long> _contactNow = [];
    private HashSet<long> _triggerPrev = [];
    private HashSet<long> _triggerNow = [];
    private readonly List<(Collider A, Collider B)> _triggerEnters = [];
    private readonly Dictionary<long, (Collider A, Collider B)> _triggerPairs = [];
    private readonly Collision _collision = new();

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Narrow phase: triggers record the overlap and refuse the contact; layers filter the broad phase.</summary>
    private sealed class Filters(PhysicsWorld world) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        /// <summary>
        /// Which overlapping shapes the broad phase keeps as a candidate pair: not two of one body (Jitter's own
        /// rule) and not two static ones, which never touch. Jitter would keep a pair for every road triangle
        /// that overlaps a barrier's or the next road's (tens of thousands on a long level), walk them all on
        /// every step and let go of a few hundred a step, so a level's first seconds of steps paid for them.
        /// </summary>
        public static bool TreePair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody: { } a } || proxyB is not RigidBodyShape { RigidBody: { } b }) return true;
            return a != b && (a.MotionType != MotionType.Static || b.MotionType != MotionType.Static);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Collider? a = world.ColliderOf(shapeA), b = world.ColliderOf(shapeB);
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
            {
                if (a != b && (a.Body == null || b.Body == null || a.Body != b.Body)) world.RecordTrigger(a, b);
                return false;
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            // Runs for every candidate pair on every step: skip the collider lookups while every layer meets every other.
            if (world._layersRestricted)
            {
                Collider? a = world.ColliderOf(sa), b = world.ColliderOf(sb);
                if (a != null && b != null && !world.GetLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
            }
            if (world._reach.OutOfReach(sa, sb, world._stepDt)) return false;
            return !ContactByClosestPoints(sa, sb);
        }

        /// <summary>
        /// A pair with a capsule in it gets its contact here, from closest points, as Jitter's narrow phase would
        /// have made it (same order of the shapes, same skips, same filter, same manifold); true when Jitter has
        /// nothing left to do for the pair.
        /// </summary>
        private bool ContactByClosestPoints(RigidBodyShape sa, RigidBodyShape sb)
        {
            if (sa is not (CapsuleShape or TransformedShape) && sb is not (CapsuleShape or TransformedShape)) return false;
            if (sb.ShapeId < sa.ShapeId) (sa, sb) = (sb, sa);
            JBody b1 = sa.RigidBody, b2 = sb.RigidBody;
            if (b1.EnableCcd || b2.EnableCcd) return false;
            // Pairs Jitter's narrow phase skips, whatever their shapes.
            if (!b1.IsActive && !b2.IsActive) return true;
            if (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic) return true;
            CapsuleContacts.Result found = CapsuleContacts.Find(sa, sb, out JVector pA, out JVector pB, out JVector normal, out float penetration);
            if (found == CapsuleContacts.Result.NotHandled) return false;
            if (found == CapsuleContacts.Result.Apart) return true;
            if (!Filter(sa, sb, ref pA, ref pB, ref normal, ref penetration)) return true;
            World jitter = world.Jitter;
            if (jitter.EnableAuxiliaryContactPoints)
            {
                _manifold.BuildManifold(sa, sb, pA, pB, normal);
                jitter.RegisterContact(sa.ShapeId, sb.ShapeId, b1, b2, normal, ref _manifold);
            }
            else jitter.RegisterContact(sa.ShapeId, sb.ShapeId, b1, b2, pA, pB, normal);
            return true;
        }

        private CollisionManifold _manifold;
    }

    private void RecordTrigger(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        if (_triggerNow.Add(key)) _triggerPairs[key] = a.Id < b.Id ? (a, b) : (b, a);
    }

    private static SceneObject SideObject(Collider c) => c.Body?.SceneObject ?? c.SceneObject;

    private static Vec3 PointVelocity(Collider c, Vec3 p)
    {
        Rigidbody? rb = c.Body;
        if (rb?.Jitter == null) return Vec3.Zero;
        return rb.PreStepVelocity + Vec3.Cross(rb.PreStepAngularVelocity, p - rb.Jitter.Position.ToV());
    }

    private void DispatchContacts()
    {
        _pairIndex.Clear();
        _pairCount = 0;
        _contactNow.Clear();
        foreach (Rigidbody rb in _bodies)
        {
            JBody body = rb.Jitter!;
            foreach (Arbiter arb in body.Contacts)
            {
                // A contact between two bodies is in both bodies' lists: take it from body 1's.
                if (arb.Body1 != body && arb.Body1.Tag is Rigidbody) continue;
                ref ContactData cd = ref arb.Handle.Data;
                // Bits 0-3: contacts valid now; bits 4-7: contacts the last solve used, which may have broken since
                // (a fast hit pushes the bodies apart within the step).
                uint usage = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
                if (usage == 0) continue;
                Collider? c1 = ColliderOf(cd.Key.Key1), c2 = ColliderOf(cd.Key.Key2);
                if (c1 == null || c2 == null || c1.IsTrigger || c2.IsTrigger) continue;
                // Key1 belongs to Body1; keep that pairing so the normal's direction is known.
                JBody b1 = arb.Body1;
                if ((c1.Body?.Jitter ?? c1.OwnStatic) != b1) (c1, c2) = (c2, c1);
                long key = PairKey(c1, c2);
                if (!_pairIndex.TryGetValue(key, out int index))
                {
                    _contactNow.Add(key);
                    index = _pairCount++;
                    if (index == _pairs.Count) _pairs.Add(new PairRecord());
                    PairRecord fresh = _pairs[index];
                    fresh.A = c1.Id < c2.Id ? c1 : c2;
                    fresh.B = c1.Id < c2.Id ? c2 : c1;
                    fresh.Points.Clear();
                    _pairIndex[key] = index;
                }
                PairRecord pair = _pairs[index];
                // Normals are stored as seen from A: pointing away from B.
                bool aIsBody1 = pair.A == c1;
                Vec3 p1 = b1.Position.ToV(), p2 = arb.Body2.Position.ToV();
                // How far the two came towards each other in this step, from their speeds before it.
                Vec3 closing = (c1.Body?.PreStepVelocity ?? Vec3.Zero) - (c2.Body?.PreStepVelocity ?? Vec3.Zero);
                var reach = new Reach(closing, _stepDt);
                AddPoint(ref cd.Contact0, ContactData.MaskContact0, usage, p1, p2, reach, aIsBody1, pair);
                AddPoint(ref cd.Contact1, ContactData.MaskContact1, usage, p1, p2, reach, aIsBody1, pair);
                AddPoint(ref cd.Contact2, ContactData.MaskContact2, usage, p1, p2, reach, aIsBody1, pair);
                AddPoint(ref cd.Contact3, ContactData.MaskContact3, usage, p1, p2, reach, aIsBody1, pair);
            }
        }
        for (int i = 0; i < _pairCount; i++)
        {
            PairRecord pair = _pairs[i];
            if (pair.Points.Count == 0) continue;
            long key = PairKey(pair.A, pair.B);
            bool begin = !_contactPrev.Contains(key);
            Vec3 p = pair.Points[0].Point;
            Vec3 rel = PointVelocity(pair.B, p) - PointVelocity(pair.A, p);
            Deliver(pair.A, pair.B, rel, pair, flip: false, begin);
            Deliver(pair.B, pair.A, -rel, pair, flip: true, begin);
        }
        (_contactPrev, _contactNow) = (_contactNow, _contactPrev);
    }

    /// <summary>A gap smaller than this counts as touching.</summary>
    private const float TouchGap = 0.02f;

    /// <summary>Body 1's velocity relative to body 2 before the step, and the step's length.</summary>
    private readonly record struct Reach(Vec3 Closing, float Dt);

    private static void AddPoint(ref ContactData.Contact c, uint mask, uint usage, Vec3 body1Pos, Vec3 body2Pos, Reach reach, bool aIsBody1, PairRecord pair)
    {
        if ((usage & mask) == 0) return;
        Vec3 point = body1Pos + c.RelativePosition1.ToV();
        Vec3 n = c.Normal.ToV();
        // Continuous collision adds contacts before the shapes meet: such a contact is an event only when the two
        // came far enough towards each other in this step to close its gap (so they met and were stopped).
        float gap = Vec3.Dot(body2Pos + c.RelativePosition2.ToV() - point, n);
        if (gap > TouchGap && gap > Vec3.Dot(reach.Closing, n) * reach.Dt) return;
        // Jitter's normal points from body 1 towards body 2.
        Vec3 awayFromB = aIsBody1 ? -n : n;
        pair.Points.Add(new ContactPoint(point, awayFromB, 0f));
    }

    private void Deliver(Collider self, Collider other, Vec3 relative, PairRecord pair, bool flip, bool begin)
    {
        _collision.Reset(other, SideObject(other), relative);
        foreach (ContactPoint p in pair.Points) _collision.AddContact(flip ? p with { Normal = -p.Normal } : p);
        SceneObject own = self.SceneObject;
        SceneObject? bodyObj = self.Body?.SceneObject;
        Send(own, begin);
        if (bodyObj != null && bodyObj != own) Send(bodyObj, begin);
    }

    /// <summary>Which event hooks a component type overrides, found once per type; others are not called.</summary>
    private static class EventHooks
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();
        public const int Begin = 1, Stay = 2, Trigger = 4;

        public static bool Has(Component c, int hook) => (Cache.GetOrAdd(c.GetType(), Find) & hook) != 0;

        private static int Find(Type t)
        {
            int mask = 0;
            if (Overrides(t, "OnContactBegin")) mask |= Begin;
            if (Overrides(t, "OnContactStay")) mask |= Stay;
            if (Overrides(t, "OnTriggerEnter")) mask |= Trigger;
            return mask;
        }

        private static bool Overrides(Type t, string name)
        {
            for (Type? c = t; c != null && c != typeof(Component); c = c.BaseType)
                if (c.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
                        | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly) != null) return true;
            return false;
        }
    }

    private void Send(SceneObject obj, bool begin)
    {
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled || !EventHooks.Has(c, begin ? EventHooks.Begin : EventHooks.Stay)) continue;
            if (begin) c.DeliverContactBegin(_collision);
            else c.DeliverContactStay(_collision);
        }
    }

    private void DispatchTriggers()
    {
        _triggerEnters.Clear();
        foreach (long key in _triggerNow)
            if (!_triggerPrev.Contains(key) && _triggerPairs.TryGetValue(key, out var pair)) _triggerEnters.Add(pair);
        // A pair whose body went to sleep is still overlapping; keep it so waking does not enter again.
        foreach (long key in _triggerPrev)
            if (!_triggerNow.Contains(key) && _triggerPairs.TryGetValue(key, out var pair) && Asleep(pair.A, pair.B))
                _triggerNow.Add(key);
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        foreach (var (a, b) in _triggerEnters)
        {
            if (a.World != this || b.World != this) continue;
            SendTrigger(a, b);
            SendTrigger(b, a);
        }
    }

    private static bool Asleep(Collider a, Collider b) =>
        (a.Body?.Jitter is { IsActive: false } || a.Body == null) && (b.Body?.Jitter is { IsActive: false } || b.Body == null);

    private void SendTrigger(Collider self, Collider other)
    {
        SceneObject own = self.SceneObject;
        SendTriggerTo(own, other);
        SceneObject? bodyObj = self.Body?.SceneObject;
        if (bodyObj != null && bodyObj != own) SendTriggerTo(bodyObj, other);
    }

    private void SendTriggerTo(SceneObject obj, Collider other)
    {
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled || !EventHooks.Has(c, EventHooks.Trigger)) continue;
            c.DeliverTriggerEnter(other);
        }
    }

    // ---------------------------------------------------------------- ray casts

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayTriggers;
    private JBody? _rayIgnore;

    /// <summary>How far a ray that missed along a shared triangle edge is moved to the side to try again.</summary>
    private const float EdgeNudge = 1e-4f;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_rayIgnore != null && s.RigidBody == _rayIgnore) return false;
        // A static collider's body is its own and names it: no lookup for each triangle of a road.
        Collider? c = s.RigidBody.Tag as Collider ?? ColliderOf(s);
        if (c == null || (c.IsTrigger && !_rayTriggers)) return false;
        return (_rayMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    /// <summary>The nearest hit along the ray within maxDistance on the layers of the mask; triggers are skipped unless asked for.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, bool hitTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    internal bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, JBody? ignore)
    {
        hit = default;
        Vec3 dir = Mathx.SafeNormalize(direction);
        if (dir == Vec3.Zero || !(maxDistance > 0f)) return false;
        // Game code may have changed colliders since the last step; the wheels cast inside a step, after the sync.
        if (!_stepping) Sync();
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e30f : maxDistance;
        bool found = Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found)
        {
            // A ray exactly along the edge or through the corner shared by two triangles misses both in
            // Jitter's inside test (a wheel on a grid road does this); once more a hair to the side.
            Vec3 side = Mathx.SafeNormalize(Vec3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX)) * EdgeNudge
                        + Mathx.SafeNormalize(Vec3.Cross(dir, MathF.Abs(dir.Z) < 0.9f ? Vec3.UnitZ : Vec3.UnitX)) * (EdgeNudge * 0.37f);
            found = Jitter.DynamicTree.RayCast((origin + side).ToJ(), dir.ToJ(), max, _rayPre, null, out proxy, out normal, out lambda);
            if (found) origin += side;
        }
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider) return false;
        Vec3 n = normal.ToV();
        if (Vec3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = Mathx.SafeNormalize(n), Distance = lambda, Collider = collider };
        return true;
    }
}
