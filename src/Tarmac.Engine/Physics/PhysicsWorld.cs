using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

/// <summary>
/// The physics of one scene on Jitter2: bodies, colliders, wheels, ray casts, contact and trigger events.
/// Stepped by the engine loop after the physics hooks of every fixed step; each step runs
/// <see cref="Substeps"/> Jitter substeps, in Jitter's deterministic solve mode, on the calling thread.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem
{
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<Rigidbody> _wheelBodies = [];
    private readonly Dictionary<ulong, Collider> _shapeOwner = [];
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<RigidBodyShape> _scratchShapes = [];
    private readonly PairTable? _pairTable;
    private int _roomFor;
    private bool _layersRestricted;
    private bool _collidersDirty;
    private bool _wheelsDirty;
    private bool _stepping;
    private int _nextColliderId = 1;
    private float _stepDt;
    private readonly ContinuousReach _reach = new();
    private Scene? _scene;

    public PhysicsWorld()
    {
        Array.Fill(_layerMasks, uint.MaxValue);
        Jitter = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            AllowDeactivation = true,
            Gravity = new JVector(0, -9.81f, 0),
        };
        Jitter.DynamicTree.Filter = Filters.TreePair;
        Jitter.NarrowPhaseFilter = new Filters(this);
        Jitter.BroadPhaseFilter = (IBroadPhaseFilter)Jitter.NarrowPhaseFilter;
        Jitter.PreSubStep += OnPreSubStep;
        _rayPre = RayPre;
        _pairTable = PairTable.Find(Jitter);
        _pairTable?.Resize(PairTable.MinimumSlots);
        WarmUp(WarmContacts);
    }

    /// <summary>Contacts Jitter can make and break in one step before its pools and lists have to grow.</summary>
    private const int WarmContacts = 512;

    /// <summary>
    /// Jitter keeps its arbiters (one per pair of shapes in contact) in a pool and a sharded table, and the
    /// arbiters made, broken and solved in a step in lists, all of which grow as their counts reach new highs: a
    /// few hundred bytes at a time, on and off for as long as cars keep meeting new triangles. One step of the
    /// still empty world, with that many contacts made between two bodies and broken at once, leaves them all at
    /// that size from the start.
    /// </summary>
    private void WarmUp(int contacts)
    {
        JBody a = Jitter.CreateRigidBody(), b = Jitter.CreateRigidBody();
        a.AffectedByGravity = b.AffectedByGravity = false;
        b.Position = new JVector(0f, 10f, 0f);
        ulong first = World.RequestId(2 * contacts).min;
        for (int i = 0; i < contacts; i++)
        {
            Jitter.GetOrCreateArbiter(first + (ulong)(2 * i), first + (ulong)(2 * i + 1), a, b, out Arbiter arbiter);
            // Ten units apart: the contact breaks at the end of the step.
            Jitter.RegisterContact(arbiter, a.Position, b.Position, JVector.UnitY);
        }
        Jitter.Step(0.02f, multiThread: false);
        Jitter.Remove(a);
        Jitter.Remove(b);
    }

    internal World Jitter { get; }
    public Scene? Scene => _scene;

    /// <summary>Jitter substeps per physics step (at least 1); stiff suspensions want 4 or more.</summary>
    public int Substeps
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Jitter's contact solver and relaxation iterations per substep (its default is 6 and 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => Jitter.SolverIterations;
        set => Jitter.SolverIterations = value;
    }

    public Vec3 Gravity
    {
        get => Jitter.Gravity.ToV();
        set => Jitter.Gravity = value.ToJ();
    }

    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    /// <summary>The enabled wheel colliders of the scene, in the order they were enabled.</summary>
    public IReadOnlyList<WheelCollider> Wheels => _wheels;

    public void Attach(Scene scene) => _scene = scene;

    public void Detach()
    {
        _bodies.Clear();
        _colliders.Clear();
        _wheels.Clear();
        Jitter.Dispose();
    }

    // ---------------------------------------------------------------- layers

    /// <summary>Whether colliders on these two layers collide (the collision matrix is symmetric).</summary>
    public bool GetLayerCollision(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        _layersRestricted = Array.Exists(_layerMasks, m => m != uint.MaxValue);
    }

    // ---------------------------------------------------------------- registration

    internal void AddBody(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        JBody body = Jitter.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        ContactRoom.Reserve(body, ContactRoom.PerBody);
        IslandRoom.ReserveConnections(body);
        rb.Jitter = body;
        rb.ShapesDirty = true;
        rb.WrittenPlacement = -1;
        _bodies.Add(rb);
        _collidersDirty = true;
        _wheelsDirty = true;
        ApplySettings(rb);
        rb.PullPlacement();
        // Velocities given before the body existed.
        body.Velocity = rb.InitialVelocity.ToJ();
        body.AngularVelocity = rb.InitialAngularVelocity.ToJ();
    }

    /// <summary>
    /// The scene is ending and the whole world goes with it: components that leave now drop their
    /// references only, instead of taking their bodies and thousands of mesh shapes out one by one.
    /// </summary>
    internal void BeginTeardown() => _tearingDown = true;

    private bool _tearingDown;

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        if (_tearingDown)
        {
            foreach (Collider c in rb.Colliders) c.Shapes.Clear();
            rb.Colliders.Clear();
            rb.Jitter = null;
            rb.World = null;
            return;
        }
        foreach (Collider c in rb.Colliders) DropShapes(c);
        rb.Colliders.Clear();
        if (rb.Jitter != null) Jitter.Remove(rb.Jitter);
        rb.Jitter = null;
        rb.World = null;
        _bodies.Remove(rb);
        _collidersDirty = true;
        _wheelsDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Id = _nextColliderId++;
        c.Body = null;
        c.BuiltPlacement = -1;
        _colliders.Add(c);
        _collidersDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        if (_tearingDown)
        {
            c.Shapes.Clear();
            c.Body = null;
            c.OwnStatic = null;
            c.World = null;
            return;
        }
        Detach(c);
        c.World = null;
        _colliders.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Body != null) c.Body.ShapesDirty = true;
        c.BuiltPlacement = -1;
        _collidersDirty = true;
    }

    internal void AddWheel(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
        _wheelsDirty = true;
    }

    internal void RemoveWheel(WheelCollider w)
    {
        _wheels.Remove(w);
        w.Body?.Wheels.Remove(w);
        w.Body = null;
        _wheelsDirty = true;
    }

    private void Detach(Collider c)
    {
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.ShapesDirty = true;
            c.Body = null;
        }
        DropShapes(c);
        if (c.OwnStatic != null)
        {
            Jitter.Remove(c.OwnStatic);
            c.OwnStatic = null;
        }
    }

    private void DropShapes(Collider c)
    {
        foreach (RigidBodyShape s in c.Shapes) _shapeOwner.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    // ---------------------------------------------------------------- building

    private static Rigidbody? OwnerOf(Collider c)
    {
        for (SceneObject? o = c.SceneObject; o != null; o = o.Parent)
        {
            Rigidbody? rb = o.GetComponent<Rigidbody>();
            if (rb is { World: not null, IsDestroyed: false }) return rb;
        }
        return null;
    }

    /// <summary>Brings Jitter's bodies and shapes up to date with the components.</summary>
    internal void Sync()
    {
        AssignOwners();
        SyncShapesAndBodies();
    }

    private void AssignOwners()
    {
        if (_collidersDirty)
        {
            _collidersDirty = false;
            foreach (Collider c in _colliders)
            {
                Rigidbody? owner = OwnerOf(c);
                if (owner == c.Body && (owner != null || c.OwnStatic != null)) continue;
                Detach(c);
                if (owner != null)
                {
                    c.Body = owner;
                    owner.Colliders.Add(c);
                    owner.ShapesDirty = true;
                }
                else c.BuiltPlacement = -1;
            }
        }
    }

    private void SyncShapesAndBodies()
    {
        foreach (Collider c in _colliders)
        {
            if (c.NeedsRebuild)
            {
                if (c.Body != null) c.Body.ShapesDirty = true;
                else c.BuiltPlacement = -1;
            }
            if (c.Body == null && c.BuiltPlacement != c.SceneObject.PlacementVersion)
            {
                // A static collider that only moved keeps its shapes; a new scale or shape rebuilds them.
                if (c.OwnStatic != null && c.BuiltPlacement >= 0 && c.SceneObject.LossyScale == c.BuiltScale)
                {
                    c.OwnStatic.Position = c.SceneObject.Position.ToJ();
                    c.OwnStatic.Orientation = c.SceneObject.Rotation.ToJ();
                    c.BuiltPlacement = c.SceneObject.PlacementVersion;
                }
                else BuildStatic(c);
            }
        }
        if (_bodies.Count > _roomFor) MakeRoom();
        foreach (Rigidbody rb in _bodies)
        {
            if (rb.CenterOfMass != rb.BuiltCenterOfMass) rb.ShapesDirty = true;
            if (rb.ShapesDirty) BuildBody(rb);
            ApplySettings(rb);
            rb.PullPlacement();
        }
        if (_wheelsDirty)
        {
            _wheelsDirty = false;
            foreach (Rigidbody rb in _bodies) rb.Wheels.Clear();
            _wheelBodies.Clear();
            foreach (WheelCollider w in _wheels)
            {
                w.Body = w.SceneObject.GetComponentInParent<Rigidbody>() is { World: not null } rb && rb.World == this ? rb : null;
                if (w.Body == null) continue;
                if (w.Body.Wheels.Count == 0) _wheelBodies.Add(w.Body);
                w.Body.Wheels.Add(w);
            }
        }
    }

    private static void ApplySettings(Rigidbody rb)
    {
        JBody b = rb.Jitter!;
        MotionType wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != wanted) b.MotionType = wanted;
        if (b.AffectedByGravity != rb.UseGravity) b.AffectedByGravity = rb.UseGravity;
        if (b.EnableCcd != rb.Continuous) b.EnableCcd = rb.Continuous;
        if (wanted == MotionType.Dynamic && rb.Mass > 0f && (MathF.Abs(b.Mass - rb.Mass) > 1e-4f * rb.Mass || rb.FreezeRotation != rb.BuiltFrozen)) SetMass(rb);
    }

    private static void SetMass(Rigidbody rb)
    {
        JBody b = rb.Jitter!;
        float mass = MathF.Max(rb.Mass, 1e-4f);
        rb.BuiltFrozen = rb.FreezeRotation;
        if (rb.FreezeRotation)
        {
            // A zero inverse inertia: contacts push the body but never turn it.
            b.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, setAsInverse: true);
            return;
        }
        bool solids = false;
        foreach (RigidBodyShape s in b.Shapes)
            if (s is not TriangleShape) { solids = true; break; }
        try
        {
            if (solids) b.SetMassInertia(mass);
            else b.SetMassInertia(JSymmetricMatrix.Identity * mass, mass, false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            b.SetMassInertia(JSymmetricMatrix.Identity * mass, mass, false);
        }
    }

    private void BuildBody(Rigidbody rb)
    {
        JBody b = rb.Jitter!;
        rb.ShapesDirty = false;
        rb.BuiltCenterOfMass = rb.CenterOfMass;
        foreach (RigidBodyShape s in b.Shapes) _shapeOwner.Remove(s.ShapeId);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        SceneObject root = rb.SceneObject;
        Quat rootRot = root.Rotation;
        Quat inv = Quat.Inverse(rootRot);
        foreach (Collider c in rb.Colliders)
        {
            c.Shapes.Clear();
            _scratchShapes.Clear();
            c.CreateShapes(c.SceneObject.LossyScale, _scratchShapes);
            Vec3 rel = Vec3.Transform(c.SceneObject.Position - root.Position, inv) - rb.CenterOfMass;
            Quat relRot = Quat.Normalize(inv * c.SceneObject.Rotation);
            bool moved = rel.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 0.999999f;
            foreach (RigidBodyShape s in _scratchShapes)
            {
                RigidBodyShape placed = moved && s is not TriangleShape ? Place(s, rel, relRot) : s;
                c.Shapes.Add(placed);
                _shapeOwner[placed.ShapeId] = c;
            }
            c.BuiltPlacement = c.SceneObject.PlacementVersion;
        }
        foreach (Collider c in rb.Colliders)
            if (c.Shapes.Count > 0) b.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        SetMass(rb);
        rb.WrittenPlacement = -1;
    }

    /// <summary>Moves a shape into the body's frame, folding an existing offset into one transform.</summary>
    private static RigidBodyShape Place(RigidBodyShape s, Vec3 offset, Quat rotation)
    {
        JMatrix turn = rotation.ToMatrix();
        if (s is not TransformedShape t) return new TransformedShape(s, offset.ToJ(), turn);
        JVector translation = JVector.Transform(t.Translation, turn) + offset.ToJ();
        JMatrix m = turn * t.Transformation;
        return new TransformedShape(t.OriginalShape, translation, m);
    }

    private void BuildStatic(Collider c)
    {
        DropShapes(c);
        if (c.OwnStatic != null) Jitter.Remove(c.OwnStatic);
        _scratchShapes.Clear();
        c.CreateShapes(c.SceneObject.LossyScale, _scratchShapes);
        JBody b = NewStaticBody(c);
        foreach (RigidBodyShape s in _scratchShapes)
        {
            c.Shapes.Add(s);
            _shapeOwner[s.ShapeId] = c;
        }
        if (c.Shapes.Count > 0) b.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        c.OwnStatic = b;
        if (c is MeshCollider) ContactRoom.Reserve(b, ContactRoom.PerBodyOnMesh * _bodies.Count);
        c.BuiltScale = c.SceneObject.LossyScale;
        c.BuiltPlacement = c.SceneObject.PlacementVersion;
    }

    /// <summary>
    /// A static body for a collider, asleep before any shape is added: Jitter would put a new static body to
    /// sleep only at the next step, and until then its shapes count as moving, so that step would refit every
    /// one of a road's triangles in the broad phase.
    /// </summary>
    private JBody NewStaticBody(Collider c)
    {
        JBody b = Jitter.CreateRigidBody();
        b.Tag = c;
        b.Position = c.SceneObject.Position.ToJ();
        b.Orientation = c.SceneObject.Rotation.ToJ();
        b.MotionType = MotionType.Static;
        Jitter.ForceSleepIsland(b.Island);
        return b;
    }

    /// <summary>
    /// Room in Jitter's tables for the pairs and contacts the bodies will make, before they make them: growing
    /// them later is an allocation in the middle of play.
    /// </summary>
    private void MakeRoom()
    {
        _roomFor = _bodies.Count;
        _pairTable?.Reserve(PairTable.SlotsPerBody * _bodies.Count);
        _reach.Reserve(_bodies.Count);
        IslandRoom.Reserve(Jitter, _bodies.Count);
        ReservePairs(_bodies.Count);
        foreach (Collider c in _colliders)
            if (c is MeshCollider && c.OwnStatic != null) ContactRoom.Reserve(c.OwnStatic, ContactRoom.PerBodyOnMesh * _bodies.Count);
    }

    internal Collider? ColliderOf(Shape s) => _shapeOwner.TryGetValue(s.ShapeId, out Collider? c) ? c : null;
    internal Collider? ColliderOf(ulong shapeId) => _shapeOwner.TryGetValue(shapeId, out Collider? c) ? c : null;

    private Collider? _preparing;
    private int _preparingAdded;
    private readonly List<RigidBodyShape> _preparingShapes = [];
    /// <summary>A mesh collider whose shapes a worker is making, ahead of its turn.</summary>
    private MeshCollider? _shapesFor;
    /// <summary>Shapes added between two looks at the clock, at most.</summary>
    private const int ShapeChunk = 125;
    /// <summary>
    /// Clock ticks one shape of the collider being added took, measured on its last chunk (0: not yet). A shape's
    /// cost is the tree walk over everything its box meets: a road triangle's a few microseconds, a wide ground
    /// triangle's over a hundred, so a chunk is sized from the time left in the slice.
    /// </summary>
    private double _ticksPerShape;
    private Task<List<RigidBodyShape>>? _shapesWork;
    private Mesh? _shapesMesh;
    private int _shapesVersion;

    /// <summary>
    /// Makes Jitter's bodies and shapes ahead of the first step, a part at a time (a load does this over
    /// several frames before its scene becomes active): static colliders first, in the order a first step
    /// would build them, adding at most about <paramref name="shapeBudget"/> shapes a call; then, in the
    /// last call, everything else. A mesh collider's shapes are made on a worker, the next one's while the
    /// current one's are added, so the main thread only adds them; with <paramref name="wait"/> it waits
    /// for the worker, so a run takes the same calls every time. A call also stops, between two chunks, once the
    /// load's slice is spent (<paramref name="slice"/>), whose pacing the worker follows too. Returns true once
    /// the world is ready to step.
    /// </summary>
    // Compiled for speed at its first call: its loops run thousands of times in a load, and the quick first
    // compilation would be replaced in the middle of one, a compile of 10 to 25 ms inside a load frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal bool PrepareSome(int shapeBudget, bool wait = true, LoadPacer? slice = null)
    {
        AssignOwners();
        if (_staticsToPrepare < 0)
        {
            _staticsToPrepare = 0;
            int shapes = 0;
            foreach (Collider c in _colliders)
                if (IsStaticToBuild(c))
                {
                    _staticsToPrepare++;
                    shapes += c is MeshCollider m ? m.TriangleCount : 1;
                }
            // The owner table at its full size at once: grown a road at a time it would move ever larger tables.
            _shapeOwner.EnsureCapacity(_shapeOwner.Count + shapes);
        }
        int used = 0;
        while (used < shapeBudget)
        {
            if (_preparing == null)
            {
                Collider? next = NextStaticToBuild(null);
                if (next == null)
                {
                    SyncShapesAndBodies();
                    return true;
                }
                _preparingShapes.Clear();
                if (next is MeshCollider mesh)
                {
                    if (_shapesFor != mesh) MakeShapesAhead(mesh, slice);
                    if (!_shapesWork!.IsCompleted && !wait) return false;
                    _preparingShapes.AddRange(_shapesWork.GetAwaiter().GetResult());
                    mesh.TookShapes(_shapesMesh, _shapesVersion);
                    _shapesFor = null;
                    _shapesWork = null;
                    _shapesMesh = null;
                }
                else next.CreateShapes(next.SceneObject.LossyScale, _preparingShapes);
                _preparing = next;
                DropShapes(next);
                if (next.OwnStatic != null) Jitter.Remove(next.OwnStatic);
                next.OwnStatic = NewStaticBody(next);
                foreach (RigidBodyShape s in _preparingShapes)
                {
                    next.Shapes.Add(s);
                    _shapeOwner[s.ShapeId] = next;
                }
                _preparingAdded = 0;
                _ticksPerShape = 0;
                if (NextStaticToBuild(next) is MeshCollider following) MakeShapesAhead(following, slice);
                // Taking the shapes over costs about as much as adding a twenty-fifth of them.
                used += _preparingShapes.Count / 25 + 1;
                continue;
            }
            if (used > 0 && slice is { Spent: true }) return false;
            int take = Math.Min(Math.Min(shapeBudget - used, ChunkFor(slice)), _preparingShapes.Count - _preparingAdded);
            long chunkStart = System.Diagnostics.Stopwatch.GetTimestamp();
            if (take > 0) _preparing.OwnStatic!.AddShapes(_preparingShapes.GetRange(_preparingAdded, take), MassInertiaUpdateMode.Preserve);
            if (take > 0) _ticksPerShape = (System.Diagnostics.Stopwatch.GetTimestamp() - chunkStart) / (double)take;
            _preparingAdded += take;
            used += Math.Max(1, take);
            if (_preparingAdded < _preparingShapes.Count) continue;
            Collider done = _preparing;
            _staticsPrepared++;
            if (done is MeshCollider) ContactRoom.Reserve(done.OwnStatic!, ContactRoom.PerBodyOnMesh * _bodies.Count);
            done.BuiltScale = done.SceneObject.LossyScale;
            done.BuiltPlacement = done.SceneObject.PlacementVersion;
            _preparing = null;
            _preparingShapes.Clear();
        }
        return false;
    }

    /// <summary>How many shapes the next chunk adds: all the slice's time left can take, from the last chunk's pace (a few, to measure it, first).</summary>
    private int ChunkFor(LoadPacer? slice)
    {
        long left = slice?.TicksLeft ?? long.MaxValue;
        if (left == long.MaxValue) return ShapeChunk;
        if (_ticksPerShape <= 0) return 8;
        return (int)Math.Clamp(left / _ticksPerShape, 1, ShapeChunk);
    }

    private void MakeShapesAhead(MeshCollider c, LoadPacer? pacer)
    {
        _shapesFor = c;
        _shapesWork = c.MakeShapesInBackground(c.SceneObject.LossyScale, pacer, out _shapesMesh, out _shapesVersion);
    }

    private int _staticsToPrepare = -1, _staticsPrepared;

    /// <summary>How much of <see cref="PrepareSome"/>'s work is done, 0..1.</summary>
    internal float PreparedFraction
    {
        get
        {
            if (_staticsToPrepare <= 0) return _staticsToPrepare == 0 ? 1f : 0f;
            // A collider whose shapes are made but not yet added counts a little, so the bar moves in that frame too.
            float current = _preparing != null && _preparingShapes.Count > 0 ? 0.05f + 0.95f * _preparingAdded / _preparingShapes.Count : 0f;
            return Math.Min(1f, (_staticsPrepared + current) / _staticsToPrepare);
        }
    }

    private Collider? NextStaticToBuild(Collider? besides)
    {
        foreach (Collider c in _colliders)
            if (c != besides && IsStaticToBuild(c)) return c;
        return null;
    }

    /// <summary>A collider without a body whose own static body is missing or out of date.</summary>
    private static bool IsStaticToBuild(Collider c) =>
        c.Body == null && !c.IsDestroyed && (c.NeedsRebuild || c.BuiltPlacement != c.SceneObject.PlacementVersion);

    // ---------------------------------------------------------------- stepping

    public void PhysicsStep(float dt)
    {
        _stepDt = dt;
        _reach.Clear();
        Sync();
        foreach (Rigidbody rb in _bodies)
        {
            JBody b = rb.Jitter!;
            rb.PreStepVelocity = b.Velocity.ToV();
            rb.PreStepAngularVelocity = b.AngularVelocity.ToV();
            rb.PreStepPosition = b.Position;
            rb.MarkStepStart();
        }
        foreach (WheelCollider w in _wheels) w.BeginStep();
        _triggerNow.Clear();
        _stepping = true;
        try { Jitter.Step(dt, multiThread: false); }
        finally { _stepping = false; }
        foreach (Rigidbody rb in _bodies)
        {
            rb.Force = Vec3.Zero;
            rb.Torque = Vec3.Zero;
            rb.PushPlacement();
            rb.MarkStepEnd();
            if (rb.Jitter!.EnableCcd) RefitSweptBox(rb.Jitter);
        }
        foreach (WheelCollider w in _wheels) w.EndStep();
        SweepTriggers();
        DispatchContacts();
        DispatchTriggers();
    }

    /// <summary>
    /// Jitter's end-of-step refit grows a moving shape's tree box well ahead of it and adds the pairs that box meets,
    /// but leaves the pairs its earlier boxes met to a slow sweep of the pair table. Each of its velocity calls set a
    /// continuous body's box back to the swept box and dropped those pairs; the substeps make no such calls now
    /// (<see cref="BodyVelocity"/>), so one refit a step does it, and the table stays as small as it was.
    /// </summary>
    private void RefitSweptBox(JBody b)
    {
        if (!b.IsActive || b.MotionType != MotionType.Dynamic) return;
        foreach (RigidBodyShape s in b.Shapes) Jitter.DynamicTree.Update(s, _stepDt);
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        foreach (Rigidbody rb in _bodies)
        {
            JBody b = rb.Jitter!;
            if (!b.IsActive || b.MotionType != MotionType.Dynamic) continue;
            if (rb.Force == Vec3.Zero && rb.Torque == Vec3.Zero && rb.Drag <= 0f && rb.AngularDrag <= 0f) continue;
            BodyVelocity v = BodyVelocity.Of(b);
            if (rb.Force != Vec3.Zero) v.SetLinear(v.Linear + (rb.Force * (h / b.Mass)).ToJ());
            if (rb.Torque != Vec3.Zero) v.SetAngular(v.Angular + rb.InverseInertiaTimes(rb.Torque * h).ToJ());
            if (rb.Drag > 0f) v.SetLinear(v.Linear * (1f / (1f + rb.Drag * h)));
            if (rb.AngularDrag > 0f) v.SetAngular(v.Angular * (1f / (1f + rb.AngularDrag * h)));
            v.WriteBack(b);
        }
        foreach (Rigidbody rb in _wheelBodies) WheelSolver.Substep(this, rb, h);
    }
}
