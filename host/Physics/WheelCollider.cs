using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// A ray-cast wheel on a child object of a dynamic body. The object's origin is the top of the
/// suspension; the ray runs down the body's up axis for <see cref="SuspensionDistance"/> plus the
/// radius. Spring and damper push the body up at the contact; the tyre pushes along and across
/// the wheel's heading within a friction circle. The physics world steps every wheel just before
/// its own step, after the components' physics steps have set torques and steering.
///
/// With <see cref="SpringRate"/> at 0 the spring is chosen so that the wheel's share of the body's
/// weight compresses it to <see cref="RestCompression"/> of its travel: a longer travel rides
/// higher, which is what the garage's suspension levels rely on.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _suspension = 0.3f, _motor, _brake, _steer, _radius = 0.34f;
    private float _lastCompression;
    private bool _hadContact, _anchored;
    private Vector3 _anchor;

    public float Radius
    {
        get => _radius;
        set { if (float.IsFinite(value) && value > 0.01f) _radius = value; }
    }

    /// <summary>Travel of the suspension in metres; set at any time, kept until set again.</summary>
    public float SuspensionDistance
    {
        get => _suspension;
        set { if (float.IsFinite(value) && value >= 0.01f) _suspension = value; }
    }

    /// <summary>Newton-metres at the axle; positive drives forward.</summary>
    public float MotorTorque
    {
        get => _motor;
        set { if (float.IsFinite(value)) _motor = value; }
    }

    public float BrakeTorque
    {
        get => _brake;
        set { if (float.IsFinite(value)) _brake = Math.Max(0f, value); }
    }

    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => _steer;
        set { if (float.IsFinite(value)) _steer = Math.Clamp(value, -80f, 80f); }
    }

    /// <summary>N/m; 0 picks a rate from the body's weight (see the class notes).</summary>
    public float SpringRate;
    public float RestCompression = 0.45f;
    public float DampingRatio = 0.55f;
    /// <summary>Friction coefficients of the tyre along and across its heading.</summary>
    public float ForwardGrip = 1.15f;
    public float SidewaysGrip = 1.05f;
    /// <summary>Lateral force per unit of slip, as a multiple of the load.</summary>
    public float CorneringStiffness = 9f;
    public float RollingResistance = 0.012f;
    /// <summary>Below this speed (m/s, along and across) the tyre holds its ground instead of slipping.</summary>
    public float HoldSpeed = 0.5f;
    /// <summary>How hard a standing tyre pulls back to where it stopped: newtons per metre per kilogram of its share.</summary>
    public float HoldStiffness = 200f;
    /// <summary>
    /// The share of a standing tyre's own speed taken out each step. Less than all of it: the body
    /// rolls and yaws on its wheels, so a wheel's share of the mass overstates what it moves, and
    /// cancelling all of it every step rocks the car from side to side.
    /// </summary>
    public float HoldDamping = 0.5f;
    public int LayerMask = ~0;

    // ---- Read-outs for the car and the renderer ----

    public bool IsGrounded { get; private set; }
    public Vector3 ContactPoint { get; private set; }
    public Vector3 ContactNormal { get; private set; } = Vector3.UnitY;
    public Collider? GroundCollider { get; private set; }
    /// <summary>Metres the spring is compressed (0 fully extended).</summary>
    public float Compression { get; private set; }
    /// <summary>Newtons the suspension carries.</summary>
    public float Load { get; private set; }
    public float ForwardSpeed { get; private set; }
    public float SidewaysSlip { get; private set; }
    /// <summary>Degrees the wheel has turned about its axle (for drawing).</summary>
    public float SpinAngle { get; private set; }
    /// <summary>Where the wheel's centre is this step, in world space.</summary>
    public Vector3 WheelCenter { get; private set; }
    /// <summary>The wheel's world rotation: body, steer, then spin.</summary>
    public Quaternion WheelRotation { get; private set; } = Quaternion.Identity;

    internal void Simulate(PhysicsSystem physics, float dt)
    {
        var rb = Object.GetComponentInParent<RigidBody>();
        var t = Transform;
        var top = t.Position;
        var bodyRot = rb?.Transform.Rotation ?? t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var steerRot = bodyRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steer * MathF.PI / 180f);
        float reach = _suspension + _radius;

        if (rb is null || rb.IsKinematic || rb.Entry is null
            || !physics.Raycast(top, -up, reach, LayerMask, out var hit, hitTriggers: false, ignore: rb))
        {
            IsGrounded = false; GroundCollider = null; Load = 0f; Compression = 0f; SidewaysSlip = 0f;
            _hadContact = false; _anchored = false;
            WheelCenter = top - up * _suspension;
            Spin(ForwardSpeed * 0.98f, dt);
            ForwardSpeed *= 0.98f;
            WheelRotation = steerRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle * MathF.PI / 180f);
            return;
        }

        IsGrounded = true;
        GroundCollider = hit.Collider;
        ContactPoint = hit.Point;
        ContactNormal = hit.Normal;
        float compression = reach - hit.Distance;
        float compVel = _hadContact ? (compression - _lastCompression) / dt : 0f;
        _lastCompression = compression;
        _hadContact = true;
        Compression = Math.Min(compression, _suspension);
        WheelCenter = top - up * (hit.Distance - _radius);

        int wheels = Math.Max(1, physics.WheelCount(rb));
        float share = rb.Mass / wheels;
        float g = MathF.Max(physics.Gravity.Length(), 0.1f);
        float k = SpringRate > 0 ? SpringRate : share * g / (RestCompression * _suspension);
        float c = DampingRatio * 2f * MathF.Sqrt(k * share);
        float spring = k * Math.Min(compression, _suspension) + c * compVel;
        if (compression > _suspension)
        {
            // Bottomed out: the bump stop takes the blow without giving it back (no bounce), and
            // eases the body up out of the overlap.
            float sinking = -Vector3.Dot(rb.GetPointVelocity(top), up);
            spring += share * Math.Max(0f, sinking) / dt + k * 2f * (compression - _suspension);
        }
        spring = Math.Clamp(spring, 0f, share * g * 12f);
        Load = spring;

        var n = ContactNormal;
        var fwd = Vector3.Transform(Vector3.UnitZ, steerRot);
        fwd = Vector3.Normalize(fwd - n * Vector3.Dot(fwd, n));
        var side = Vector3.Cross(n, fwd);

        var v = rb.GetPointVelocity(hit.Point);
        // The body under the wheel, looked for once: the search climbs the ground's whole tree.
        var groundBody = hit.Body;
        if (groundBody is not null) v -= groundBody.GetPointVelocity(hit.Point);
        float vLong = Vector3.Dot(v, fwd);
        float vLat = Vector3.Dot(v, side);
        ForwardSpeed = vLong;

        float fx = _motor / _radius, fy;
        float maxX = ForwardGrip * spring, maxY = SidewaysGrip * spring;
        bool holding = groundBody is null && MathF.Abs(vLong) < HoldSpeed && MathF.Abs(vLat) < HoldSpeed;
        if (holding)
        {
            // All but standing: the tyre holds where it stands, as static friction does. A force that
            // only cancels the velocity of each step lets a steady push (someone leaning on a parked
            // car) creep it along, so the tyre also pulls back towards where it first stood still;
            // across always, along only while braked (a free wheel rolls).
            if (!_anchored) { _anchor = hit.Point; _anchored = true; }
            var off = hit.Point - _anchor;
            float dLong = Vector3.Dot(off, fwd), dLat = Vector3.Dot(off, side);
            float hold = share * HoldStiffness;
            if (_brake > 0f)
            {
                float need = -HoldDamping * share * vLong / dt - hold * dLong;
                fx += Math.Clamp(need, -_brake / _radius, _brake / _radius);
            }
            else _anchor += fwd * dLong;
            fy = -HoldDamping * share * vLat / dt - hold * dLat;
            SidewaysSlip = 0f;
        }
        else
        {
            _anchored = false;
            if (_brake > 0f)
            {
                // Never more braking than it takes to stop this wheel's share in one step.
                float stop = share * MathF.Abs(vLong) / dt;
                fx -= MathF.Sign(vLong) * Math.Min(_brake / _radius, stop);
            }
            float slip = vLat / MathF.Max(MathF.Abs(vLong), 3f);
            SidewaysSlip = slip;
            fy = -slip * CorneringStiffness * spring;
            fy = Math.Clamp(fy, -share * MathF.Abs(vLat) / dt, share * MathF.Abs(vLat) / dt);
        }
        fx -= MathF.Sign(vLong) * Math.Min(RollingResistance * spring, share * MathF.Abs(vLong) / dt);

        // Friction circle: the tyre gives what the load allows, shared between pushing and turning.
        fx = Math.Clamp(fx, -maxX, maxX);
        float ex = maxX > 0 ? fx / maxX : 0f, ey = maxY > 0 ? fy / maxY : 0f;
        float e = MathF.Sqrt(ex * ex + ey * ey);
        if (e > 1f)
        {
            fx /= e; fy /= e;
            // Pushed harder than the tyre holds: it slides, and holds again wherever it comes to rest.
            _anchored = false;
        }

        // Applied once every wheel has measured, so no wheel sees another's push of this step.
        _pendingForce = up * spring + fwd * fx + side * fy;
        _pendingPoint = hit.Point;
        _pendingBody = rb;
        _pendingGround = groundBody is { IsKinematic: false } other ? other : null;

        Spin(vLong, dt);
        WheelRotation = steerRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle * MathF.PI / 180f);
    }

    private Vector3 _pendingForce, _pendingPoint;
    private RigidBody? _pendingBody, _pendingGround;

    /// <summary>The push measured this step, handed over once (its body's pushes are applied together).</summary>
    internal bool TakePending(out RigidBody body, out Vector3 force, out Vector3 point, out RigidBody? ground)
    {
        body = _pendingBody!; force = _pendingForce; point = _pendingPoint; ground = _pendingGround;
        bool any = _pendingBody is not null;
        _pendingBody = null; _pendingGround = null;
        return any;
    }

    private void Spin(float groundSpeed, float dt)
    {
        SpinAngle = (SpinAngle + groundSpeed / _radius * dt * 180f / MathF.PI) % 360f;
    }
}
