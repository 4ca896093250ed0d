using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Getting in and out of the player's car, the open-car zones and the driving display.
///
/// The walking player stands in trigger zones on the car; their tags give the zone number the
/// control bridge reads (<see cref="ZoneOf"/>): 1..5 for the boot, bonnet and three doors (written
/// only while no part is swinging), 6 for the driver's get-in zone (written while the player stays
/// there, with the get-in button shown), 0 on leaving a zone. Where two zones overlap, leaving one
/// while still in the other writes the other's number rather than 0 for a moment. Asking to drive while in the
/// get-in zone puts the player in the car: the walking character is hidden, the vehicle camera
/// takes over from the walking camera. Withdrawing the request gets the player out beside the
/// driver's door, on free ground.
///
/// Requests come from the control bridge (<see cref="IVehicleControls.Driving"/>); without one
/// (the test ground) the get-in and get-out buttons and F or E toggle the request here.
/// </summary>
public sealed class VehicleSwitcher : Component
{
    public SceneObject? Car;
    public SceneObject? Player;
    public VehicleCamera? VehicleCamera;
    public WalkingCamera? WalkingCamera;
    public SceneObject? GetInButton;
    public SceneObject? GetOutButton;
    /// <summary>Shown only while driving (speedometer and pedals).</summary>
    public SceneObject? DrivingPanel;
    public Label? SpeedLabel;
    /// <summary>Where the player steps out, in the car's frame: beside the driver's door first.</summary>
    public Vector3[] ExitOffsets = { new(-1.7f, 0, 0.3f), new(1.7f, 0, 0.3f), new(0, 0, -3.4f), new(0, 0, 3.4f), new(-1.7f, 0, -1.5f) };
    public float MaxExitSpeedKmh = 20f;
    /// <summary>The dashboard's unit when no control bridge gives one (a scene without the game).</summary>
    public const string DefaultSpeedUnit = " km/h";

    private bool _inDriverZone, _localRequest;
    private CarController? _car;
    private readonly HashSet<Collider> _zones = new();

    public bool IsDriving { get; private set; }

    public static int ZoneOf(string tag) => tag switch
    {
        "OpenCar_BaggageTrigger" => 1,
        "OpenCar_BonnetTrigger" => 2,
        "OpenCar_FRDoorTrigger" => 3,
        "OpenCar_BRDoorTrigger" => 4,
        "OpenCar_BLDoorTrigger" => 5,
        "HandleTrigger" => 6,
        _ => 0,
    };

    private IVehicleControls? Controls => Host.Services.Find<IVehicleControls>();

    protected internal override void OnStarted()
    {
        _car = Car?.GetComponent<CarController>();
        if (Player is { } p && p.GetComponent<ZoneSensor>() is null) p.AddComponent<ZoneSensor>(z => z.Switcher = this);
        if (GetInButton?.GetComponent<Button>() is { } inButton) inButton.Clicked += () => _localRequest = true;
        if (GetOutButton?.GetComponent<Button>() is { } outButton) outButton.Clicked += () => _localRequest = false;
        GetInButton?.SetActive(false);
        GetOutButton?.SetActive(false);
        DrivingPanel?.SetActive(false);
        if (_car is not null) { _car.HasDriver = false; _car.ReadDeviceInput = true; }
        if (VehicleCamera is not null) { VehicleCamera.Enabled = false; VehicleCamera.Target ??= Car; }
        if (WalkingCamera is not null) { WalkingCamera.Enabled = true; WalkingCamera.FollowTarget ??= Player; }
    }

    // ---- Zones, as the player's sensor reports them ----

    internal void ZoneEnter(ICollider zone) => Zone(zone);
    internal void ZoneStay(ICollider zone) => Zone(zone);

    internal void ZoneLeave(ICollider zone)
    {
        if (zone is Collider c) _zones.Remove(c);
        int n = ZoneOf(zone.Object.Tag);
        if (n == 0 || !OnCar(zone.Object)) return;
        if (n == 6) { _inDriverZone = false; GetInButton?.SetActive(false); }
        if (Controls is not { } controls) return;
        // Stepping from one zone into the next: the one still stood in wins over a flicker to 0.
        int still = 0;
        foreach (var z in _zones) if (z.IsActiveAndEnabled) still = Math.Max(still, ZoneOf(z.Object.Tag));
        controls.OpenCarZone = still is >= 1 and <= 5 && controls.OpenElementRunning ? 0 : still;
    }

    private void Zone(ICollider zone)
    {
        int n = ZoneOf(zone.Object.Tag);
        if (n == 0 || !OnCar(zone.Object) || IsDriving) return;
        if (zone is Collider c) _zones.Add(c);
        var controls = Controls;
        if (n == 6)
        {
            _inDriverZone = true;
            if (controls is not null) controls.OpenCarZone = 6;
            GetInButton?.SetActive(true);
        }
        else if (controls is { OpenElementRunning: false }) controls.OpenCarZone = n;
    }

    private bool OnCar(SceneObject zone)
    {
        for (var o = zone; o is not null; o = o.Parent) if (o == Car) return true;
        return false;
    }

    // ---- Each frame: requests and the display ----

    protected internal override void OnFrame()
    {
        var controls = Controls;
        if (controls is null && (Host.Input.WasPressed(Key.F) || Host.Input.WasPressed(Key.E)))
            _localRequest = IsDriving ? !(CanExit(null)) : _inDriverZone;
        bool wants = controls?.Driving ?? _localRequest;

        if (!IsDriving && wants && _inDriverZone) GetIn();
        else if (IsDriving && !wants) GetOut();

        if (!IsDriving || _car is null) return;
        RidePassenger();
        int kmh = (int)_car.SpeedKmh;
        if (SpeedLabel is not null) ShowSpeed(SpeedLabel, kmh, controls?.SpeedUnit ?? DefaultSpeedUnit);
        GetOutButton?.SetActive(CanExit(controls));
    }

    // The speed as last written, so the label's text is made only when the figure changes.
    private int _shownKmh;
    private string? _shownUnit, _shownText;

    private void ShowSpeed(Label label, int kmh, string unit)
    {
        if (kmh == _shownKmh && ReferenceEquals(unit, _shownUnit) && ReferenceEquals(label.Text, _shownText)) return;
        label.Text = _shownText = kmh + unit;
        _shownKmh = kmh;
        _shownUnit = unit;
    }

    /// <summary>
    /// The hidden walking character rides along in the car, so whatever measures the distance
    /// between the player and the car sees the player in it.
    /// </summary>
    private void RidePassenger()
    {
        if (Player is null || Car is null || Player.IsDestroyed) return;
        Player.Transform.Position = Car.Transform.Position;
        Player.Transform.Rotation = Car.Transform.Rotation;
    }

    private bool CanExit(IVehicleControls? controls) =>
        _car is not null && MayGetOut(_car.SpeedKmh, controls?.ExitPermitted ?? true, MaxExitSpeedKmh);

    /// <summary>The get-out rule: the speed the dashboard shows (a whole number) is below the limit, and the game permits it.</summary>
    public static bool MayGetOut(float speedKmh, bool permitted, float maxExitSpeedKmh) =>
        permitted && (int)speedKmh < maxExitSpeedKmh;

    public void GetIn()
    {
        if (IsDriving || Car is null) return;
        IsDriving = true;
        _localRequest = true;
        _inDriverZone = false;
        _zones.Clear();
        GetInButton?.SetActive(false);
        if (Controls is { } controls) controls.OpenCarZone = 0;
        Player?.SetActive(false);
        RidePassenger();
        if (_car is not null) _car.HasDriver = true;
        if (WalkingCamera is not null) WalkingCamera.Enabled = false;
        if (VehicleCamera is not null)
        {
            VehicleCamera.Target ??= Car;
            VehicleCamera.Enabled = true;
            CameraRig.Snap(VehicleCamera);
        }
        DrivingPanel?.SetActive(true);
    }

    public void GetOut()
    {
        if (!IsDriving || Car is null) return;
        IsDriving = false;
        _localRequest = false;
        if (_car is not null) { _car.HasDriver = false; _car.SetInputs(0, 0, true); }
        GetOutButton?.SetActive(false);
        DrivingPanel?.SetActive(false);
        if (Player is not null)
        {
            var spot = FreeSpotBesideCar();
            Player.Transform.Position = spot;
            Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Car.Transform.EulerAngles.Y * MathF.PI / 180f);
            Player.SetActive(true);
        }
        if (VehicleCamera is not null) VehicleCamera.Enabled = false;
        if (WalkingCamera is not null)
        {
            WalkingCamera.Yaw = Car.Transform.EulerAngles.Y;
            WalkingCamera.Enabled = true;
        }
    }

    /// <summary>The first exit offset with open air on the way out and ground under it.</summary>
    private Vector3 FreeSpotBesideCar()
    {
        var ct = Car!.Transform;
        var physics = PhysicsSystem.Of(Host);
        var carBody = Car.GetComponent<RigidBody>();
        var from = ct.Position + ct.Up * 1.0f;
        foreach (var offset in ExitOffsets)
        {
            var spot = ct.TransformPoint(offset) + Vector3.UnitY * 1.0f;
            if (physics is null) return spot;
            var way = spot - from;
            float len = way.Length();
            if (len > 0.01f && physics.Raycast(from, way / len, len + 0.4f, ~0, out _, ignore: carBody)) continue;
            if (physics.Raycast(spot + Vector3.UnitY, -Vector3.UnitY, 4f, ~0, out var ground, ignore: carBody) && ground.Normal.Y > 0.6f)
                return ground.Point + Vector3.UnitY * 0.05f;
        }
        return ct.Position + Vector3.UnitY * 2.5f; // boxed in: on the roof rather than inside a wall
    }
}

/// <summary>Added to the walking player by the switcher: passes the player's zone events on to it.</summary>
public sealed class ZoneSensor : Component
{
    public VehicleSwitcher? Switcher;
    protected internal override void OnTriggerEnter(ICollider other) => Switcher?.ZoneEnter(other);
    protected internal override void OnTriggerStay(ICollider other) => Switcher?.ZoneStay(other);
    protected internal override void OnTriggerLeave(ICollider other) => Switcher?.ZoneLeave(other);
}
