namespace Zorvak.Host;

/// <summary>
/// A car's lamps: the tail-lights glow brighter while the car brakes (the driver's pedal, or a
/// traffic car slowing down), and the headlights come on once the scene's light falls to dusk.
/// The lamps' renderers get materials of their own when the car starts, so this changes no other car.
/// </summary>
public sealed class CarLights : Component
{
    public MeshRenderer? HeadLamps;
    public MeshRenderer? TailLamps;
    public Material? HeadLights { get; private set; }
    public Material? TailLights { get; private set; }
    /// <summary>Below this brightness of the ambient light the headlights are on.</summary>
    public float DuskAmbient = 0.32f;

    public static readonly Color TailGlow = new(0.45f, 0.02f, 0.01f);
    public static readonly Color BrakeGlow = new(2.2f, 0.12f, 0.06f);
    public static readonly Color HeadGlow = new(1.6f, 1.5f, 1.2f);

    private CarController? _controller;
    private TrafficCar? _traffic;
    private float _lastTrafficSpeed;
    private double _speedChangedAt;
    private bool _trafficBraking;
    /// <summary>A traffic car's speed unchanged this long (longer than between a far car's steps) is a steady speed.</summary>
    private const double SteadyAfter = 0.15;

    public bool BrakeLit { get; private set; }
    public bool HeadLit { get; private set; }

    protected internal override void OnStarted()
    {
        // Started again after a reuse, the car keeps the lamps it made its own the first time.
        HeadLights ??= Own(HeadLamps);
        TailLights ??= Own(TailLamps);
        _controller = Object.GetComponent<CarController>();
        _traffic = Object.GetComponent<TrafficCar>();
        Apply();
    }

    protected internal override void OnReused()
    {
        BrakeLit = HeadLit = _trafficBraking = false;
        _lastTrafficSpeed = 0f;
        _speedChangedAt = Time.Now;
    }

    protected internal override void OnFrame()
    {
        bool braking = false;
        if (_controller is { IsActiveAndEnabled: true }) braking = _controller.Braking;
        if (_traffic is not null)
        {
            // A traffic car's speed changes only on the physics steps it drives: none in some
            // frames, and one step in four for a far car. So the brake is judged when the speed
            // changes and held through the frames between; a speed that stays put a while is not
            // braking. A paused frame has no time and changes nothing.
            float speed = _traffic.Speed;
            if (speed != _lastTrafficSpeed)
            {
                // The time the change took: since the last change, but no more than a far car's
                // four steps (a speed that kept still longer changed on the last of them).
                float took = (float)Math.Min(Time.Now - _speedChangedAt, 4.0 * Time.FixedDelta);
                _trafficBraking = speed < _lastTrafficSpeed - 0.5f * took;
                _lastTrafficSpeed = speed;
                _speedChangedAt = Time.Now;
            }
            else if (Time.Now - _speedChangedAt > SteadyAfter) _trafficBraking = false;
            braking |= _trafficBraking;
        }
        var ambient = Host.Render.AmbientLight;
        bool dusk = 0.2126f * ambient.R + 0.7152f * ambient.G + 0.0722f * ambient.B < DuskAmbient;
        if (braking == BrakeLit && dusk == HeadLit) return;
        BrakeLit = braking;
        HeadLit = dusk;
        Apply();
    }

    /// <summary>A copy of the lamp's material for this car alone (cars may be built sharing one).</summary>
    private static Material? Own(MeshRenderer? lamp)
    {
        if (lamp?.Material is not { } m) return null;
        var own = new Material(m.Name, m.Color) { Transparent = m.Transparent, Unlit = m.Unlit, Emission = m.Emission, Texture = m.Texture, Smoothness = m.Smoothness };
        lamp.Material = own;
        return own;
    }

    private void Apply()
    {
        // Lit tail-lights show even by day; at dusk they glow a little with the headlights too.
        if (TailLights is not null) TailLights.Emission = BrakeLit ? BrakeGlow : HeadLit ? TailGlow * 1.6f : TailGlow;
        if (HeadLights is not null) HeadLights.Emission = HeadLit ? HeadGlow : new Color(0.25f, 0.25f, 0.22f);
    }
}
