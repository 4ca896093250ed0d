using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Drives a car: a dynamic <see cref="RigidBody"/> on this object and four ray-cast wheels that
/// the controller creates as direct children named after the wheel models plus "WheelCollider"
/// (wheel_FRWheelCollider, wheel_FLWheelCollider, wheel_BRWheelCollider, wheel_BLWheelCollider).
///
/// <see cref="EnginePower"/> and <see cref="MaxForwardSpeed"/> are the two values the garage and
/// the nitro write. Power becomes a drive force (<see cref="ForcePerPower"/> newtons per unit),
/// shared by all four wheels, so 60 and 150 feel plainly different. The speed limit is a governor:
/// the drive never pushes past it on flat ground, and above it the car is braked back down.
///
/// Throttle is -1..1: forward, reverse, or a brake when it opposes the motion. Gears are
/// automatic and follow the speed (a reading for the dashboard and the engine sound); Shift asks
/// for the next gear up for a moment. Inputs come from <see cref="SetInputs"/> or, with
/// <see cref="ReadDeviceInput"/>, each physics step from the control bridge in touch mode and from
/// the keyboard and a gamepad otherwise. Non-finite inputs are ignored.
/// </summary>
public sealed class CarController : Component
{
    private float _power = 80f, _maxSpeed = 120f;
    private float _throttle, _steerRequest, _steer;
    private bool _handbrake, _shift, _lastShift;
    private float _shiftHold;
    private WheelCollider?[] _wheels = new WheelCollider?[4];

    public static readonly string[] WheelNames = { "wheel_FR", "wheel_FL", "wheel_BR", "wheel_BL" };
    public const string ColliderSuffix = "WheelCollider";

    public float EnginePower
    {
        get => _power;
        set { if (float.IsFinite(value) && value >= 0f) _power = value; }
    }

    /// <summary>Forward speed limit in km/h.</summary>
    public float MaxForwardSpeed
    {
        get => _maxSpeed;
        set { if (float.IsFinite(value) && value >= 0f) _maxSpeed = value; }
    }

    /// <summary>Reverse speed limit in km/h.</summary>
    public float MaxReverseSpeed = 25f;
    public float ForcePerPower = 80f;
    public float BrakeForce = 16000f;
    public float HandbrakeForce = 9000f;
    public float MaxSteerAngle = 32f;
    /// <summary>How fast the wheels turn towards the requested steering, in full locks per second.</summary>
    public float SteerSpeed = 3.5f;
    public float Mass = 1200f;
    public float WheelRadius = 0.34f;
    /// <summary>Suspension travel given to the wheels when the car is created (the garage changes it later).</summary>
    public float SuspensionDistance = 0.36f;
    /// <summary>Wheel centres in the car's frame (FR, FL, BR, BL), used when no wheel model is found by name.</summary>
    public Vector3[] WheelPositions =
    {
        new(0.78f, 0.34f, 1.35f), new(-0.78f, 0.34f, 1.35f), new(0.78f, 0.34f, -1.3f), new(-0.78f, 0.34f, -1.3f),
    };
    public int GearCount = 5;
    /// <summary>Read the control bridge or keyboard each physics step (the player's car while driven).</summary>
    public bool ReadDeviceInput;
    /// <summary>Someone sits at the wheel. Without a driver the car holds its handbrake and ignores input.</summary>
    public bool HasDriver = true;
    /// <summary>Layers the wheels stand on.</summary>
    public int WheelLayerMask = ~0;

    public RigidBody Body { get; private set; } = null!;
    public IReadOnlyList<WheelCollider?> Wheels => _wheels;

    /// <summary>Speed along the car's heading in km/h, negative when reversing.</summary>
    public float ForwardSpeedKmh { get; private set; }
    /// <summary>Speed along the heading in km/h, always positive: what the dashboard shows.</summary>
    public float SpeedKmh => MathF.Abs(ForwardSpeedKmh);
    public int Gear { get; private set; } = 1;
    public float Throttle => _throttle;
    public float Steer => _steer;
    public bool Handbrake => _handbrake;
    /// <summary>The driver is braking: the pedal against the motion, or the handbrake (the brake lights follow it).</summary>
    public bool Braking { get; private set; }

    public void SetInputs(float throttle, float steer, bool handbrake, bool shift = false)
    {
        if (float.IsFinite(throttle)) _throttle = Math.Clamp(throttle, -1f, 1f);
        if (float.IsFinite(steer)) _steerRequest = Math.Clamp(steer, -1f, 1f);
        _handbrake = handbrake;
        _shift = shift;
    }

    protected internal override void OnCreated()
    {
        Body = Object.GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>(rb => rb.Mass = Mass);
        Body.AngularDrag = Math.Max(Body.AngularDrag, 0.8f);
        Body.ContinuousCollision = true;
        CreateWheels();
    }

    private void CreateWheels()
    {
        for (int i = 0; i < 4; i++)
        {
            string name = WheelNames[i] + ColliderSuffix;
            var existing = Object.FindChild(name);
            if (existing?.GetComponent<WheelCollider>() is { } found) { _wheels[i] = found; continue; }

            var centre = WheelPositions.Length > i ? WheelPositions[i] : Vector3.Zero;
            if (Object.FindDeep(WheelNames[i]) is { } model && model != Object)
                centre = Transform.InverseTransformPoint(model.Transform.Position);
            // The collider's origin is the top of the travel, so at rest the wheel sits at the model's centre.
            var wheelObject = Object.CreateChild(name, centre + Vector3.UnitY * (SuspensionDistance * 0.55f));
            wheelObject.Layer = Object.Layer;
            _wheels[i] = wheelObject.AddComponent<WheelCollider>(w =>
            {
                w.Radius = WheelRadius;
                w.SuspensionDistance = SuspensionDistance;
                w.LayerMask = WheelLayerMask;
            });
        }
    }

    protected internal override void OnPhysicsStep()
    {
        if (ReadDeviceInput && HasDriver) ReadDevices();
        float dt = Time.FixedDelta;

        var fwd = Transform.Forward;
        var v = Body.Velocity;
        float vFwd = Vector3.Dot(v, fwd);
        ForwardSpeedKmh = vFwd * 3.6f;

        float throttle = HasDriver ? _throttle : 0f;
        bool handbrake = !HasDriver || _handbrake;

        // Steering eases towards the request and narrows with speed, so the car stays drivable at the limit.
        float step = SteerSpeed * dt;
        _steer += Math.Clamp((HasDriver ? _steerRequest : 0f) - _steer, -step, step);
        float speedFactor = 1f - 0.6f * Math.Clamp(MathF.Abs(vFwd) / 30f, 0f, 1f);
        float steerAngle = _steer * MaxSteerAngle * speedFactor;

        float drive = 0f, brake = 0f;
        const float movingThreshold = 1f; // m/s: below this the pedal reverses instead of braking
        if (throttle > 0f)
        {
            if (vFwd < -movingThreshold) brake = BrakeForce * throttle;
            else drive = Governed(EnginePower * ForcePerPower * throttle, vFwd, MaxForwardSpeed / 3.6f, dt);
        }
        else if (throttle < 0f)
        {
            if (vFwd > movingThreshold) brake = BrakeForce * -throttle;
            else drive = -Governed(EnginePower * ForcePerPower * -throttle, -vFwd, MaxReverseSpeed / 3.6f, dt);
        }

        Braking = HasDriver && (brake > 0f || _handbrake);

        // Above the limit (downhill, or the limit just dropped after a boost) the engine holds the car back.
        float limit = MaxForwardSpeed / 3.6f;
        if (vFwd > limit + 0.25f) brake = Math.Max(brake, Math.Min(BrakeForce, Body.Mass * (vFwd - limit) / dt));
        float rlimit = MaxReverseSpeed / 3.6f;
        if (-vFwd > rlimit + 0.15f) brake = Math.Max(brake, Math.Min(BrakeForce, Body.Mass * (-vFwd - rlimit) / dt));

        int grounded = 0;
        foreach (var w in _wheels) if (w is { IsGrounded: true }) grounded++;
        float perWheelDrive = grounded > 0 ? drive / grounded : 0f;

        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            if (w is null || w.Object.IsDestroyed) continue;
            bool front = i < 2, rear = !front;
            w.SteerAngle = front ? steerAngle : 0f;
            w.MotorTorque = w.IsGrounded ? perWheelDrive * w.Radius : 0f;
            float b = brake / 4f;
            if (handbrake && rear) b += HandbrakeForce / 2f;
            w.BrakeTorque = b * w.Radius;
            w.SidewaysGrip = handbrake && rear && MathF.Abs(vFwd) > 3f ? 0.55f : 1.05f;
        }

        UpdateGear(MathF.Abs(vFwd), dt);
    }

    /// <summary>The drive force, cut so that one step can never carry the car past <paramref name="limit"/>.</summary>
    private float Governed(float force, float speed, float limit, float dt)
    {
        // Aim a hair above the limit so that rolling resistance does not leave the reading just short of it.
        limit += 0.2f / 3.6f;
        if (speed >= limit) return 0f;
        float room = Body.Mass * (limit - speed) / dt;
        return Math.Min(force, room);
    }

    private void UpdateGear(float speed, float dt)
    {
        float frac = MaxForwardSpeed > 0 ? speed * 3.6f / MaxForwardSpeed : 0f;
        int auto = Math.Clamp(1 + (int)(frac * GearCount), 1, Math.Max(1, GearCount));
        if (_shift && !_lastShift) _shiftHold = 1.5f;
        _lastShift = _shift;
        if (_shiftHold > 0f) { _shiftHold -= dt; auto = Math.Min(GearCount, auto + 1); }
        Gear = auto;
    }

    private void ReadDevices()
    {
        var controls = Host.Services.Find<IVehicleControls>();
        if (controls is { TouchMode: true })
        {
            // The back pedal means backwards (brake, then reverse) whichever sign the scene gives it.
            float t = controls.AccelForward != 0f ? controls.AccelForward : -MathF.Abs(controls.AccelBack);
            SetInputs(t, controls.Steer, controls.Handbrake, controls.Shift);
            return;
        }
        var input = Host.Input;
        float throttle = input.Axis(Key.S, Key.W) + input.Axis(Key.Down, Key.Up);
        float steer = input.Axis(Key.A, Key.D) + input.Axis(Key.Left, Key.Right);
        bool hand = input.IsHeld(Key.Space);
        bool shift = input.IsHeld(Key.LeftShift);
        if (input.GamepadConnected)
        {
            throttle += input.RightTrigger - input.LeftTrigger;
            steer += input.LeftStick.X;
            hand |= input.IsPadHeld(0);
            shift |= input.IsPadHeld(1);
        }
        SetInputs(throttle, steer, hand, shift);
    }
}
