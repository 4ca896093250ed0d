using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Zorvak.Host;

/// <summary>
/// The physics world of the running game: one Jitter2 world stepped at the fixed physics step.
///
/// How objects map onto bodies:
/// - an object with a <see cref="RigidBody"/> is one body; non-trigger colliders on it and on its
///   children are compound parts of that body, placed where they stand when they join it (a
///   part moved later by code keeps its old place until its collider is changed or re-enabled);
/// - any other collider (and every trigger, and every mesh) gets a body of its own at its object's
///   pose: static until code moves the object, then kinematic, following the transform each step.
///
/// Transforms and bodies stay in sync both ways: dynamic bodies write their pose to the transform
/// after each step; a transform moved by code (its Version changed) is read before the step. A
/// dynamic body moved by code is teleported and comes to rest there (velocity zeroed), since every
/// such move in the game is a placement (restore, rescue, bring-the-car).
///
/// Each concern has its file: bodies and transform sync (PhysicsBodies), colliders into shapes
/// (PhysicsShapes), contacts (PhysicsContacts), triggers (PhysicsTriggers), wheels (PhysicsWheels),
/// ragdoll joints (PhysicsJoints) and ray casts (PhysicsRaycasts).
///
/// Events:
/// - triggers report enter once, stay on each later physics step, leave once, to the components of
///   both objects (and of the body's object when the other collider is a child part of a body); a
///   trigger does not see other triggers, nor the body it is carried by;
/// - contacts are reported once when a pair of colliders begins to touch (no stay), to the
///   components of both colliders' objects, and also to the body's object when a collider is a
///   child part of it.
/// </summary>
public sealed partial class PhysicsSystem : HostSystem
{
    private readonly World _world;
    private readonly uint[] _layerMasks = new uint[32];
    private float _lastDt = GameTime.DefaultFixedDelta;

    public PhysicsSystem()
    {
        _world = new World { AllowDeactivation = true };
        _world.SubstepCount = 2;
        _world.SolverIterations = (6, 2);
        // Contacts solved in an order of their own, not in the order the world found them: it finds
        // them by walking its table of candidate pairs, hashed with a seed each process draws anew,
        // so the same city played twice would push its crowds apart a few last bits differently,
        // and a minute later its people would be walking other ways.
        _world.SolveMode = SolveMode.Deterministic;
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.DynamicTree.Filter = KeepPair;
        _world.NarrowPhaseFilter = new ContactRecorder(this);
        _world.PreStep += _ => _testingPairs = true;
        _world.PreSubStep += _ => _testingPairs = false;
        for (int i = 0; i < 32; i++) _layerMasks[i] = uint.MaxValue;
        _rayPre = RayPre;
    }

    public override int Order => -100;

    public static PhysicsSystem? Of(GameHost host) => host.GetSystem<PhysicsSystem>();

    public Vector3 Gravity
    {
        get => ToV(_world.Gravity);
        set { if (Transform.IsFinite(value)) _world.Gravity = ToJ(value); }
    }

    /// <summary>The bare Jitter2 world (benchmarks, debug drawing).</summary>
    internal World World { get { PlacePending(); return _world; } }

    // ---- Layers ----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "layers run 0..31");
        if (collide) { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
        else { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
    }

    public bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    // ---- The step ----

    public override void PhysicsStep(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0) return;
        _lastDt = dt;
        FlushDirty();
        UpdateJoints();
        ReadTransforms(dt);
        StepWheels(dt);
        // Only a rigid body has a velocity to hit with; a lone collider's stays zero.
        foreach (var e in _dynamicList) e.ImpactVelocity = ToV(e.Body.Velocity);

        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        _pairs.Clear();
        try { _world.Step(dt, false); } finally { _testingPairs = false; }
        FitPairs();
        MovingPosesChanged();

        ReadBack();
        // While contacts are told, bodies report the velocity they hit with, not what the solver left.
        _reportImpact = true;
        try { DispatchContacts(); } finally { _reportImpact = false; }
        UpdateTriggers();
    }

    /// <summary>After the step: the bodies the world moved put their objects where they are (lone colliders never move by themselves).</summary>
    internal void ReadBack()
    {
        foreach (var e in _dynamicList) e.WriteTransform();
    }

    public override void SceneUnloading(Scene scene)
    {
        ForgetJoints();
        foreach (var e in _bodyList.ToArray()) DestroyBody(e);
        _bodies.Clear();
        _bodyList.Clear();
        _rigidList.Clear();
        _rigidPolls.Clear();
        _dynamicList.Clear();
        _pendingPlacements.Clear();
        _dormantMoved.Clear();
        _kinematicLone.Clear();
        _listeners.Clear();
        _standing.Clear();
        _standingBy.Clear();
        _staticGrid.Clear(_spareItems);
        _movingGrid.Clear(_spareItems);
        _staticGridStale = _movingGridStale = true;
        _movedByHand.Clear();
        _colliders.Clear();
        foreach (var t in _triggers) t.ZoneIndex = -1;
        _triggers.Clear();
        _zoneLooks.Clear();
        _wheels.Clear();
        _dirty.Clear();
        _pairs.Clear();
        _lastPairs.Clear();
    }

    // ---- Conversions ----

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static JMatrix ToJM(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));
}
