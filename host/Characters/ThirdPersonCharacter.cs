using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A walking person: an upright capsule body (its object's origin at the feet) that the physics
/// world keeps out of walls, moved by <see cref="Move"/> with a world direction each frame.
/// It steps up curbs up to <see cref="StepHeight"/>, jumps once per request while on the ground,
/// falls under gravity and turns towards where it walks.
///
/// Animator parameters it sets (on an <see cref="Animator"/> of the object or its children):
/// float "Forward" (the pace 0..1 times <see cref="ForwardAtFullPace"/>), bool "OnGround",
/// bool "Crouch": what the animator's machine plays by. (How sharply it turns and how fast it
/// rises or falls it keeps to itself: no clip is chosen by them.)
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    public float Radius = 0.3f;
    public float Height = 1.8f;
    public float CrouchHeight = 1.2f;
    public float Mass = 70f;
    /// <summary>Metres per second at a direction of length 1.</summary>
    public float MoveSpeed = 4.5f;
    public float CrouchSpeedFactor = 0.45f;
    public float Acceleration = 25f;
    public float AirControl = 0.25f;
    public float JumpSpeed = 5f;
    public float StepHeight = 0.35f;
    /// <summary>Degrees per second towards the walking direction.</summary>
    public float TurnSpeed = 540f;
    public float GroundCheckDistance = 0.15f;
    public int GroundLayerMask = ~0;
    /// <summary>
    /// What the animator's "Forward" reads at full pace. 1 for a walker whose full pace is a walk;
    /// 2 for one whose full pace is a run, so half pace shows the walk and full pace the run.
    /// </summary>
    public float ForwardAtFullPace = 1f;
    /// <summary>
    /// Farther than this from the main camera, the character looks at the ground and sets its pace
    /// on every other physics step, over both steps' time: for the city's people, whom nobody there
    /// meets. The world still moves its body every step, so even in view it walks within a
    /// centimetre of where it would have, and at this distance a pixel is a quarter of a metre.
    /// 0 (the player's) steps it every step; so does a scene without a camera.
    /// </summary>
    public float SparingDistance;
    /// <summary>
    /// Farther than this (and a little) from the camera and the player, and out of the camera's
    /// view (it looks on one of its steps in <see cref="FarWalkSteps"/>), the character leaves the
    /// physics world: its body and capsule are switched off and it
    /// walks where it is sent over the navigation mesh's ground, at the pace, acceleration and
    /// turn it would have had. Within this distance, or once in view, it is a body again, where it
    /// walked to and with its speed, before anyone can come near. On a zebra crossing with traffic
    /// about (see <see cref="CrossingLookout"/>) it is a body too, for the traffic to see and meet. 0 (the player's) never leaves; nor does a character
    /// in a scene without a camera or a navigation mesh.
    /// </summary>
    public float FarWalkDistance;
    /// <summary>
    /// Farther than this (and a little) from the camera and the player, the character walks out of
    /// the physics world even in the camera's view, where it is a few pixels tall and its steps
    /// on the mesh look as its steps in the world would. 0 never in view; no nearer than
    /// <see cref="FarWalkDistance"/>.
    /// </summary>
    public float SeenFarWalkDistance;
    /// <summary>How much farther than <see cref="FarWalkDistance"/> a character must be before it leaves the world, so it does not come and go at the edge.</summary>
    public const float FarWalkMargin = 10f;
    /// <summary>
    /// Out of the world, the character is walked on one physics step in this many, over all of
    /// their time: its path is followed in steps of a few centimetres more, and nobody near sees it.
    /// </summary>
    public int FarWalkSteps = 4;

    private Vector3 _move;
    private bool _crouch, _jumpRequest;
    private float _jumpCooldown, _stepCooldown;
    private RigidBody _body = null!;
    private CapsuleCollider _capsule = null!;
    private Animator? _animator;
    private PhysicsSystem? _physics;
    // A step's time left over while far from the camera: the next step makes it up.
    private float _owed;

    public bool IsGrounded { get; private set; }
    public bool IsCrouching => _crouch;
    public int Jumps { get; private set; }
    public Vector3 Velocity => _body?.Velocity ?? Vector3.Zero;
    /// <summary>Walking pace 0..1 as last given to the animator.</summary>
    public float Forward { get; private set; }
    public RigidBody Body => _body;
    /// <summary>Far from the camera: stepped on every other physics step (see <see cref="SparingDistance"/>).</summary>
    public bool Sparing { get; private set; }
    /// <summary>Out of the physics world, walking the mesh's ground (see <see cref="FarWalkDistance"/>).</summary>
    public bool FarWalking { get; private set; }
    /// <summary>How many times the character has left the physics world for a far walk.</summary>
    public int FarWalks { get; private set; }
    // The horizontal velocity of a far walk (the body's own is not there to keep it), the time
    // owed since its last step and the steps left until its next.
    private Vector3 _farVelocity;
    private float _farOwed;
    private int _farTurn;
    // Whether the far walk has reached a zebra crossing.
    private bool _farOnCrossing;
    // Whether it stands on a crossing's triangle, as its far walk last found the ground.
    private bool _farOnCrossingArea;
    // What a far walk last told the animator.
    private bool _farToldAnimator;
    private float _farForward, _farTurnTold;
    private NavigationSystem? _navigation;

    /// <summary>
    /// Walk towards <paramref name="worldDirection"/> (its length, capped at 1, is the pace), crouch,
    /// and jump if asked. The jump is taken at the next physics step if the character stands.
    /// </summary>
    public void Move(Vector3 worldDirection, bool crouch, bool jump)
    {
        if (Transform.IsFinite(worldDirection))
        {
            var flat = new Vector3(worldDirection.X, 0, worldDirection.Z);
            float len = flat.Length();
            _move = len > 1f ? flat / len : flat;
        }
        _crouch = crouch;
        if (jump) _jumpRequest = true;
    }

    protected internal override void OnCreated()
    {
        _physics = PhysicsSystem.Of(Host);
        _capsule = Object.GetComponent<CapsuleCollider>() ?? Object.AddComponent<CapsuleCollider>();
        _capsule.Radius = Radius;
        _capsule.Height = Height;
        _capsule.Center = new Vector3(0, Height / 2f, 0);
        _capsule.Friction = 0f;
        _body = Object.GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>();
        _body.Mass = Mass;
        _body.FreezeRotation = true;
        _animator = Object.GetComponentInChildren<Animator>();
        _navigation = NavigationSystem.Of(Host);
    }

    protected internal override void OnReused()
    {
        if (FarWalking) EndFarWalk();
        _move = Vector3.Zero;
        _crouch = _jumpRequest = false;
        _jumpCooldown = _stepCooldown = 0f;
        _owed = 0f;
        _lookoutTurn = 0;
        _told = false;
        Sparing = false;
        IsGrounded = false;
        Jumps = 0;
        Forward = 0f;
        _capsule.Height = Height;
        _capsule.Center = new Vector3(0, Height / 2f, 0);
    }

    protected internal override void OnPhysicsStep()
    {
        if (_physics is null) return;
        // Out of the world its body is looked at on its turn only: on the steps between, a far
        // walker touches nothing but its own fields.
        if (FarWalking) { StepFar(); return; }
        if (_body.IsKinematic) return;
        float dt = Time.FixedDelta;
        if (_owed > 0f) { dt += _owed; _owed = 0f; }
        else if (Sparing = MayStepSparingly()) { _owed = dt; return; }
        if (FarWalkDistance > 0f && LooksOut() && MayWalkFar())
        {
            BeginFarWalk();
            FarWalk(dt);
            return;
        }
        _jumpCooldown = Math.Max(0f, _jumpCooldown - dt);
        _stepCooldown = Math.Max(0f, _stepCooldown - dt);
        if (_body.IsSleeping && _move == Vector3.Zero && !_jumpRequest && MathF.Abs(_capsule.Height - (_crouch ? CrouchHeight : Height)) <= 1e-3f)
        {
            // At rest and asked for nothing: the ground is where it was, and a body the world put
            // to sleep stays asleep (it wakes when something touches it or it is asked to move).
            Forward = 0f;
            SetAnimator();
            return;
        }
        var pos = Transform.Position;
        var v = _body.Velocity;

        // Standing: a short ray from inside the capsule's bottom to just under the feet.
        float probe = Radius + GroundCheckDistance;
        IsGrounded = _physics.Raycast(pos + Vector3.UnitY * Radius, -Vector3.UnitY, probe, GroundLayerMask, out var ground, ignore: _body)
                     && ground.Normal.Y > 0.55f && v.Y < 2.5f;

        float height = _crouch ? CrouchHeight : Height;
        if (MathF.Abs(_capsule.Height - height) > 1e-3f)
        {
            _capsule.Height = height;
            _capsule.Center = new Vector3(0, height / 2f, 0);
        }

        float speed = MoveSpeed * (_crouch ? CrouchSpeedFactor : 1f);
        var desired = _move * speed;
        var horizontal = new Vector3(v.X, 0, v.Z);
        float accel = Acceleration * (IsGrounded ? 1f : AirControl) * dt;
        var change = desired - horizontal;
        if (change.Length() > accel) change = Vector3.Normalize(change) * accel;
        horizontal += change;
        float vy = v.Y;

        // One hop per step taken: while rising the ground probe still finds the street below.
        // Low edges the capsule's round bottom rides over by itself; higher ones get a small hop.
        if (IsGrounded && _stepCooldown <= 0f && _move.LengthSquared() > 0.01f && StepUp(pos, _move) is { } rise && rise > Radius * 0.6f)
        {
            // The capsule's round bottom rides up the edge as well, so the hop aims a little low.
            vy = Math.Max(vy, MathF.Sqrt(2f * 9.81f * rise * 0.6f));
            _stepCooldown = 0.35f;
        }

        if (_jumpRequest)
        {
            _jumpRequest = false;
            if (IsGrounded && _jumpCooldown <= 0f && !_crouch)
            {
                vy = JumpSpeed;
                Jumps++;
                _jumpCooldown = 0.3f;
                IsGrounded = false;
            }
        }
        // Standing still on the ground: no sliding down gentle slopes.
        if (IsGrounded && vy < 0f && _move.LengthSquared() < 0.0001f) vy = Math.Max(vy, -0.5f);
        _body.Velocity = new Vector3(horizontal.X, vy, horizontal.Z);

        // Walking straight on: no turn to make, so the heading is not set again.
        if (TurnStep(dt, out _, out var heading)) _body.MoveRotation(heading);

        Forward = Math.Clamp(horizontal.Length() / MathF.Max(MoveSpeed, 0.01f), 0f, 1f);
        SetAnimator();
    }

    /// <summary>
    /// One step's turn towards where it is sent, the same in the world and on a far walk: false when
    /// it stands or already faces that way (no heading to set). <paramref name="turn"/> is how
    /// sharp the turn still to make is, from -1 to 1.
    /// </summary>
    private bool TurnStep(float dt, out float turn, out Quaternion heading)
    {
        turn = 0f;
        heading = default;
        if (_move.LengthSquared() <= 0.0025f) return false;
        float target = MathF.Atan2(_move.X, _move.Z) * 180f / MathF.PI;
        float current = Heading();
        float delta = ((target - current) % 360f + 540f) % 360f - 180f;
        float stepDeg = Math.Clamp(delta, -TurnSpeed * dt, TurnSpeed * dt);
        turn = Math.Clamp(delta / 90f, -1f, 1f);
        if (MathF.Abs(stepDeg) <= 1e-3f) return false;
        heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (current + stepDeg) * MathF.PI / 180f);
        return true;
    }

    /// <summary>
    /// The heading (degrees about Y) the character faces, worked out again only when its rotation
    /// has changed: a walker faces the way it walks on four steps in five, and the heading from a
    /// rotation is three of the costlier functions of a step's arithmetic.
    /// </summary>
    private float Heading()
    {
        var q = Transform.Rotation;
        if (!Bitwise.Same(q, _headingOf))
        {
            _headingOf = q;
            _heading = Euler.FromQuaternion(q).Y;
        }
        return _heading;
    }

    // The rotation the heading was last worked out for (all zeros, which no rotation is, before
    // the first) and that heading.
    private Quaternion _headingOf;
    private float _heading;

    private bool MayStepSparingly()
    {
        if (SparingDistance <= 0f) return false;
        // The camera as the lookout found it this frame, for every walker, where each walker
        // looked it up again itself.
        if (Lookout.MainCamera(Host) is not { } cam) return false;
        return Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > SparingDistance * SparingDistance;
    }

    // The running game's lookout, looked up once: every walker asks it several times a step.
    private WalkerLookout Lookout => _lookout ??= WalkerLookout.Of(Host);
    private WalkerLookout? _lookout;

    protected internal override void OnDisabled()
    {
        // Switched off while far (a scene that takes over): back in the world where it walked to.
        if (FarWalking) EndFarWalk();
    }

    /// <summary>
    /// Whether the character looks round for whether it may leave the world on this step: on one of
    /// its steps in <see cref="FarWalkSteps"/>, as a far walker looks whether it must come back
    /// (walkers take turns). Leaving a few steps later costs nothing where nobody can see or meet it.
    /// </summary>
    private bool LooksOut()
    {
        int steps = Math.Max(1, FarWalkSteps);
        if (_lookoutTurn == 0) _lookoutTurn = Lookout.NextTurn(steps);
        if (--_lookoutTurn > 0) return false;
        _lookoutTurn = steps;
        return true;
    }

    // Steps until the character next looks round (see LooksOut); 0 before it is dealt its turn.
    private int _lookoutTurn;

    private bool MayWalkFar() =>
        _navigation?.Mesh is { } mesh && IsGrounded && !_jumpRequest && _capsule.Enabled
        && FarFromEveryone(FarWalkMargin, 2f)
        && !OnACrossing(mesh, Transform.Position);

    /// <summary>
    /// Far enough from the camera and the player to walk out of the world: out of view beyond
    /// <see cref="FarWalkDistance"/>, or beyond <see cref="SeenFarWalkDistance"/> in view or not,
    /// each with <paramref name="more"/> metres on top (a box <paramref name="margin"/> wider for the view).
    /// </summary>
    private bool FarFromEveryone(float more, float margin)
    {
        var lookout = Lookout;
        var at = Transform.Position;
        // The distances alone first: most of the city's far people are beyond the seen distance,
        // and then whether the camera could see them does not matter.
        return (SeenFarWalkDistance > FarWalkDistance && lookout.FarFromEveryone(Host, at, SeenFarWalkDistance + more, false, 0f, Object.Layer))
            || lookout.FarFromEveryone(Host, at, FarWalkDistance + more, true, margin, Object.Layer);
    }

    /// <summary>
    /// On a zebra crossing, in the road: where the traffic's look-ahead sees a walker and stops
    /// for it, and where a car that does not may hit it. A walker there is a body, wherever it is.
    /// </summary>
    private bool OnACrossing(NavMesh mesh, Vector3 feet)
    {
        int t = mesh.FindTriangle(feet, StepHeight + 0.5f, out _, out int area);
        return t >= 0 && area == NavAreas.Crossing && _physics!.AnythingMovingNear(feet, CrossingLookout);
    }

    /// <summary>
    /// How near something that moves must be for a walker on a crossing to be a body: more than a
    /// traffic car at cruise looks ahead, so the car sees it as soon as it would have.
    /// </summary>
    public const float CrossingLookout = 30f;

    /// <summary>Out of the world: walked on one physics step in <see cref="FarWalkSteps"/>, over all of their time.</summary>
    private void StepFar()
    {
        _farOwed += Time.FixedDelta;
        if (--_farTurn > 0) return;
        _farTurn = Math.Max(1, FarWalkSteps);
        float dt = _farOwed;
        _farOwed = 0f;
        // Held by something else (a kinematic body is not the walker's to move): the time is not walked.
        if (_body.IsKinematic) return;
        var lookout = Lookout;
        if (_navigation?.Mesh is not null && FarFromEveryone(0f, 1f) && !_farOnCrossing) { FarWalk(dt); return; }
        // Near enough to be met, or in view: back into the world, unless something stands in the
        // way there and there is still room to wait for it to go. The steps owed but this one are
        // walked here; the world moves the body on this one, at the pace it walked.
        FarWalk(dt - Time.FixedDelta);
        var at = Transform.Position;
        bool mustJoin = _navigation?.Mesh is null || !lookout.FarFromEveryone(Host, at, FarWalkDistance - FarWalkMargin, false, 0f, Object.Layer);
        var feet = at;
        if (!PlaceForBody(ref feet))
        {
            if (!mustJoin) { FarWalk(Time.FixedDelta); return; }
            // No more time to wait: the nearest free spot beside it on the mesh, else where it is.
            feet = SpotBeside(at) ?? at;
        }
        if (feet != at) Transform.Position = feet;
        EndFarWalk();
    }

    /// <summary>Where it may join the world within a couple of strides of <paramref name="at"/>, on the mesh; nearest first.</summary>
    private Vector3? SpotBeside(Vector3 at)
    {
        var mesh = _navigation?.Mesh;
        for (int ring = 1; ring <= 3; ring++)
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f + ring * 0.4f;
                var spot = at + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (ring * 0.8f);
                if (mesh is not null)
                {
                    int t = mesh.FindTriangle(spot, StepHeight + 0.5f);
                    if (t < 0) continue;
                    spot.Y = mesh.HeightOn(t, spot.X, spot.Z);
                }
                if (PlaceForBody(ref spot)) return spot;
            }
        return null;
    }

    /// <summary>
    /// Where the body may join the world from a far walk at <paramref name="feet"/>: on the ground
    /// the world has there (the mesh's ground is close to it, not exactly it) and out of any wall.
    /// False when another body stands there.
    /// </summary>
    private bool PlaceForBody(ref Vector3 feet)
    {
        float height = _crouch ? CrouchHeight : Height;
        for (int pass = 0; pass < 2; pass++)
        {
            float above = StepHeight + 0.5f;
            if (_physics!.Raycast(feet + Vector3.UnitY * above, -Vector3.UnitY, above + StepHeight + 0.5f, GroundLayerMask, out var ground, ignore: _body))
            {
                if (ground.Body is not null) return false;
                if (ground.Normal.Y > 0.55f) feet.Y = ground.Point.Y;
            }
            var before = feet;
            if (!_physics.ClearUprightCapsule(ref feet, Radius, height)) return false;
            if (feet == before) return true;
        }
        return true;
    }

    private void BeginFarWalk()
    {
        var v = _body.Velocity;
        _farVelocity = new Vector3(v.X, 0, v.Z);
        _owed = 0f;
        Sparing = false;
        _capsule.Enabled = false;
        _body.Enabled = false;
        FarWalking = true;
        FarWalks++;
        // Walkers out of the world take turns, so each physics step walks about as many of them.
        _farTurn = Lookout.NextTurn(Math.Max(1, FarWalkSteps));
        _farOwed = 0f;
        _farToldAnimator = false;
        _farOnCrossing = false;
        _farOnCrossingArea = _navigation?.Mesh is { } mesh && mesh.FindTriangle(Transform.Position, StepHeight + 0.5f, out _, out int area) >= 0 && area == NavAreas.Crossing;
    }

    private void EndFarWalk()
    {
        FarWalking = false;
        _farOwed = 0f;
        // The body joins the world where its object stands, with the velocity it walked at.
        _body.Velocity = _farVelocity;
        _body.Enabled = true;
        _capsule.Enabled = true;
    }

    /// <summary>
    /// A step out of the physics world: the same pace, acceleration and turn as a step in it, on
    /// the ground the navigation mesh knows (off the mesh, level).
    /// </summary>
    private void FarWalk(float dt)
    {
        _jumpCooldown = Math.Max(0f, _jumpCooldown - dt);
        _stepCooldown = Math.Max(0f, _stepCooldown - dt);
        IsGrounded = true;
        float speed = MoveSpeed * (_crouch ? CrouchSpeedFactor : 1f);
        var desired = _move * speed;
        var horizontal = _farVelocity;
        var change = desired - horizontal;
        float accel = Acceleration * dt;
        if (change.Length() > accel) change = Vector3.Normalize(change) * accel;
        horizontal += change;
        _farVelocity = horizontal;
        _body.Velocity = horizontal;
        _jumpRequest = false;

        // Standing (talking, waiting for a car to pass): nothing moves, nothing to tell the animator;
        // only standing on a crossing, it looks out for traffic coming.
        if (horizontal == Vector3.Zero && _move == Vector3.Zero && _farToldAnimator)
        {
            Forward = 0f;
            _farOnCrossing = _farOnCrossingArea && _physics!.AnythingMovingNear(Transform.Position, CrossingLookout);
            return;
        }
        var t = Transform;
        var pos = t.Position + horizontal * dt;
        var mesh = _navigation!.Mesh!;
        int tri = mesh.FindTriangle(pos, StepHeight + 0.5f, out float ground, out int area);
        if (tri >= 0) pos.Y = ground;
        // Out in the road with traffic about: it joins the world on its next step.
        _farOnCrossingArea = tri >= 0 && area == NavAreas.Crossing;
        _farOnCrossing = _farOnCrossingArea && _physics!.AnythingMovingNear(pos, CrossingLookout);

        t.SetPose(pos, TurnStep(dt, out float turn, out var heading) ? heading : t.Rotation);
        Forward = Math.Clamp(horizontal.Length() / MathF.Max(MoveSpeed, 0.01f), 0f, 1f);
        // Nobody sees its steps: the animator hears of its pace only when the pace or the turn
        // changes (a turn still told again what the pace was, so the stride runs on as it did).
        if (!_farToldAnimator || MathF.Abs(Forward - _farForward) > 1e-3f || MathF.Abs(turn - _farTurnTold) > 1e-3f)
        {
            SetAnimator();
            _farToldAnimator = true;
            _farForward = Forward;
            _farTurnTold = turn;
        }
    }

    private void SetAnimator()
    {
        if (_animator is null) return;
        // Only what changed since it was last told: a walker standing, or walking straight on the
        // ground, tells it the same values step after step, and the animator's parameters are one
        // more place in memory to visit for each walker.
        float forward = Forward * ForwardAtFullPace;
        if (!_told || !Bitwise.Same(forward, _toldForward)) { _animator.SetFloat(Animator.ForwardParameter, forward); _toldForward = forward; }
        if (!_told || IsGrounded != _toldOnGround) { _animator.SetBool(Animator.OnGroundParameter, IsGrounded); _toldOnGround = IsGrounded; }
        if (!_told || _crouch != _toldCrouch) { _animator.SetBool("Crouch", _crouch); _toldCrouch = _crouch; }
        _told = true;
    }

    // What the animator was last told (nothing yet while _told is false). Nothing else sets these
    // three, and the animator is put back from a pool with the character, which forgets them then.
    private bool _told, _toldOnGround, _toldCrouch;
    private float _toldForward;

    /// <summary>How high the ledge ahead is, when it is a step the character can take.</summary>
    private float? StepUp(Vector3 feet, Vector3 direction)
    {
        var dir = Vector3.Normalize(direction);
        float reach = Radius + 0.25f;
        var ankle = feet + Vector3.UnitY * 0.05f;
        if (!_physics!.Raycast(ankle, dir, reach, GroundLayerMask, out var low, ignore: _body) || low.Normal.Y > 0.7f) return null;
        var above = feet + Vector3.UnitY * (StepHeight + 0.05f);
        if (_physics.Raycast(above, dir, reach, GroundLayerMask, out _, ignore: _body)) return null; // a wall, not a step
        var top = above + dir * (low.Distance + 0.1f);
        if (!_physics.Raycast(top, -Vector3.UnitY, StepHeight + 0.1f, GroundLayerMask, out var landing, ignore: _body)) return null;
        float rise = landing.Point.Y - feet.Y;
        return rise > 0.02f && rise <= StepHeight + 0.01f && landing.Normal.Y > 0.7f ? rise : null;
    }
}
