/*
 * Builds a small driving yard from code alone. Build lays out solid boxes, then makes the car and
 * the player, then the camera, HUD and traffic, in that order because each later part is given
 * references to earlier ones. VehicleSwitcher receives both cameras, the car, the player and the
 * HUD pieces, which makes it the link between walking and driving. Solid, Zone, BuildCar,
 * BuildPlayer and BuildHud each make one kind of object, and CameraViewKey is a small component
 * that steps the car camera's view.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.TestGround;

/// <summary>
/// A yard to drive and walk in before the city exists: flat ground, loose crates, a ramp, a curb,
/// a wall, the drivable car with its zones, and the walking player beside it. Open it with
/// --scene 10. F or E gets in and out; WASD or the arrows walk and drive; Space jumps or holds
/// the handbrake; C changes the car's camera view.
/// </summary>
public static class TestGroundScene
{
    public const int Index = SceneList.TestGround;

    public static void Build(Scene s)
    {
        s.Host.Render.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        var sun = s.CreateObject("Sun", Vector3.Zero, new Vector3(50, 30, 0));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 1.1f; });

        // A box is placed by its centre, so a height of 1 at y = -0.5 puts the ground's top at 0.
        // The road's top is at 0.01, just enough to keep it from flickering against the ground.
        Solid(s, "ground", new Vector3(0, -0.5f, 0), Vector3.Zero, new Vector3(400, 1, 400), new Color(0.42f, 0.55f, 0.38f), new Color(0.45f, 0.6f, 0.4f));
        Solid(s, "road", new Vector3(0, 0.005f, 60), Vector3.Zero, new Vector3(8, 0.01f, 200), new Color(0.25f, 0.25f, 0.27f), new Color(0.25f, 0.25f, 0.27f));
        // Tilted 10 degrees so that it rises along +Z, the way the car faces. Its centre line
        // climbs from about 0.03 at the near end to about 1.77 at the far end.
        Solid(s, "ramp", new Vector3(0, 0.9f, 45), new Vector3(-10, 0, 0), new Vector3(6, 0.4f, 10), new Color(0.6f, 0.5f, 0.35f), new Color(0.7f, 0.6f, 0.4f));
        Solid(s, "curb", new Vector3(-8, 0.15f, 10), Vector3.Zero, new Vector3(4, 0.3f, 30), new Color(0.7f, 0.7f, 0.7f), new Color(0.78f, 0.78f, 0.76f));
        Solid(s, "wall", new Vector3(-14, 1.25f, 10), Vector3.Zero, new Vector3(0.5f, 2.5f, 30), new Color(0.72f, 0.45f, 0.35f), new Color(0.75f, 0.5f, 0.4f));
        for (int i = 0; i < 6; i++)
        {
            // Two layers of three: i % 3 picks the column and i / 3 the layer. Crate 4 is column
            // 1, layer 1, at x = 7.3 and y = 1.55. The upper layer starts 0.05 above the lower one
            // and settles onto it.
            var crate = Solid(s, $"crate_{i}", new Vector3(6 + (i % 3) * 1.3f, 0.5f + (i / 3) * 1.05f, 20), Vector3.Zero, Vector3.One, new Color(0.65f, 0.45f, 0.25f), new Color(0.7f, 0.5f, 0.3f));
            crate.AddComponent<RigidBody>(rb => rb.Mass = 40f);
        }

        // The wheels' lowest points are at the car's local y = 0, so it starts 0.6 above the
        // ground and drops onto its suspension.
        var car = BuildCar(s, new Vector3(0, 0.6f, 0));
        var player = BuildPlayer(s, new Vector3(-3f, 0.05f, -1f));

        var cameraObject = s.CreateObject("Main Camera", new Vector3(-3, 2.5f, -7), Vector3.Zero);
        cameraObject.AddComponent<Camera>(c => c.Far = 800f);
        var walking = cameraObject.AddComponent<WalkingCamera>(w => w.FollowTarget = player);
        // Both cameras drive the same object, so the vehicle camera starts disabled and the scene
        // opens on foot.
        var vehicleCam = cameraObject.AddComponent<VehicleCamera>(v => { v.Target = car; v.Enabled = false; });
        // The walking camera needs the player and the player's input needs the camera object, so
        // this half of the link is filled in once both exist.
        player.GetComponent<ThirdPersonInput>()!.CameraObject = cameraObject;

        var (getIn, getOut, panel, speed) = BuildHud(s);
        var kit = s.CreateObject("vehicle_kit");
        kit.AddComponent<VehicleSwitcher>(k =>
        {
            k.Car = car; k.Player = player; k.VehicleCamera = vehicleCam; k.WalkingCamera = walking;
            k.GetInButton = getIn; k.GetOutButton = getOut; k.DrivingPanel = panel; k.SpeedLabel = speed;
        });
        kit.AddComponent<CameraViewKey>(c => c.Camera = vehicleCam);

        // A one-way loop round the yard with a few cars on it, to bump into and to follow.
        var loop = new LaneGraph();
        // Nodes come first because lanes are made from their indices. The four lanes run sw, nw,
        // ne, se and back to sw, clockwise from above, so a car never reaches a dead end.
        int sw = loop.AddNode(new Vector3(-70, 0, -40)), nw = loop.AddNode(new Vector3(-70, 0, 160), junction: true);
        int ne = loop.AddNode(new Vector3(70, 0, 160)), se = loop.AddNode(new Vector3(70, 0, -40));
        loop.AddLane(sw, nw); loop.AddLane(nw, ne); loop.AddLane(ne, se); loop.AddLane(se, sw);
        kit.AddComponent<TrafficManager>(t =>
        {
            t.Graph = loop; t.CarTemplates.Add(TrafficCarTemplate); t.MaxTraffic = 4; t.CruiseSpeedKmh = 35f;
            t.MinSpawnDistance = 40f; t.Player = player; t.PlayerCar = car; t.VehicleCamera = vehicleCam;
        });
    }

    /// <summary>A boxy traffic car: kinematic, so the lanes move it and the player's car bumps into it.</summary>
    public static readonly Template TrafficCarTemplate = new("traffic car", s =>
    {
        var car = s.CreateObject("traffic_car");
        car.Tag = "Vehicle";
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        // Spans y from 0.2 to 1.5, so it covers most of the body and cabin but stays clear of the
        // ground.
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 1.3f, 4.2f); b.Center = new Vector3(0, 0.85f, 0); });
        var mb = new MeshBuilder();
        var paint = new Color(0.2f, 0.4f, 0.75f);
        mb.AddBox(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.6f, 4.2f), paint);
        mb.AddBox(new Vector3(0, 1.3f, -0.2f), new Vector3(1.6f, 0.55f, 2.1f), new Color(0.2f, 0.25f, 0.3f), paint);
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -1.3f, 1.35f })
            {
                // A cylinder stands along Y, so it is turned to lie along X as an axle does.
                // System.Numerics applies the left matrix first: turn, then move. Swapped, the
                // turn would also swing the wheel's position round the origin.
                mb.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.34f, z);
                mb.AddCylinder(Vector3.Zero, 0.34f, 0.24f, 12, new Color(0.1f, 0.1f, 0.1f));
            }
        // The transform stays on the builder, so without this reset a box added later would be
        // turned and moved like the last wheel.
        mb.Transform = Matrix4x4.Identity;
        car.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("traffic car"); r.Material = new Material("traffic", Color.White); });
        return car;
    });

    /// <summary>
    /// Collider and mesh are made from the same size, so what is seen is what is hit. Without a
    /// RigidBody the object is fixed; the returned object lets the caller add one, as the crates
    /// do.
    /// </summary>
    private static SceneObject Solid(Scene s, string name, Vector3 pos, Vector3 euler, Vector3 size, Color sides, Color top)
    {
        var o = s.CreateObject(name, pos, euler);
        o.AddComponent<BoxCollider>(b => b.Size = size);
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, size, sides, top);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh(name); r.Material = new Material(name, Color.White); });
        return o;
    }

    public static SceneObject BuildCar(Scene s, Vector3 position)
    {
        var car = s.CreateObject("player_car", position, Vector3.Zero);
        car.Tag = "Vehicle";
        car.AddComponent<RigidBody>(rb => rb.Mass = 1200f);
        // The box spans y from 0.4 to 1.1, leaving room under it for the suspension to hold the
        // car up.
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.7f, 4.2f); b.Center = new Vector3(0, 0.75f, 0); });

        var body = new MeshBuilder();
        var paint = new Color(0.75f, 0.12f, 0.1f);
        body.AddBox(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.6f, 4.2f), paint);
        body.AddBox(new Vector3(0, 1.3f, -0.2f), new Vector3(1.6f, 0.55f, 2.1f), new Color(0.2f, 0.25f, 0.3f), paint);
        car.CreateChild("body").AddComponent<MeshRenderer>(r => { r.Mesh = body.ToMesh("car body"); r.Material = new Material("car_body", Color.White); });

        var wheelMesh = new MeshBuilder();
        wheelMesh.AddCylinder(Vector3.Zero, 0.34f, 0.24f, 14, new Color(0.1f, 0.1f, 0.1f));
        var mesh = wheelMesh.ToMesh("wheel");
        // The order is front right, front left, rear right, rear left, and must match
        // CarController.WheelNames, since index i picks both the name and the position.
        var centres = new[] { new Vector3(0.8f, 0.34f, 1.35f), new Vector3(-0.8f, 0.34f, 1.35f), new Vector3(0.8f, 0.34f, -1.3f), new Vector3(-0.8f, 0.34f, -1.3f) };
        for (int i = 0; i < 4; i++)
            car.CreateChild(CarController.WheelNames[i], centres[i], new Vector3(0, 0, 90))
               .AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material("tyre", Color.White); });

        car.AddComponent<CarController>(c => { c.EnginePower = 100f; c.MaxForwardSpeed = 140f; c.SuspensionDistance = 0.36f; });
        car.AddComponent<WheelVisuals>();

        // The zones sit around the body, whose side is at x = 0.9, and reach about a metre out
        // from it. Along the left side this one covers z from -0.3 to 0.9 and the rear door's from
        // -1.5 to -0.5, so the two don't overlap.
        Zone(car, "HandleTrigger", new Vector3(-1.4f, 0.9f, 0.3f), new Vector3(1.1f, 1.8f, 1.2f));
        Zone(car, "OpenCar_BLDoorTrigger", new Vector3(-1.4f, 0.9f, -1.0f), new Vector3(1.1f, 1.8f, 1.0f));
        Zone(car, "OpenCar_FRDoorTrigger", new Vector3(1.4f, 0.9f, 0.3f), new Vector3(1.1f, 1.8f, 1.2f));
        Zone(car, "OpenCar_BRDoorTrigger", new Vector3(1.4f, 0.9f, -1.0f), new Vector3(1.1f, 1.8f, 1.0f));
        Zone(car, "OpenCar_BonnetTrigger", new Vector3(0, 0.9f, 2.8f), new Vector3(1.8f, 1.8f, 1.2f));
        Zone(car, "OpenCar_BaggageTrigger", new Vector3(0, 0.9f, -2.8f), new Vector3(1.8f, 1.8f, 1.2f));
        // Lies inside the HandleTrigger zone, just outside the body on the left.
        car.CreateChild("carpoint_player_spawn", new Vector3(-1.7f, 0.1f, 0.3f));
        return car;
    }

    /// <summary>
    /// The zone's name doubles as its tag, and the trigger flag lets bodies pass through instead of
    /// bumping into it.
    /// </summary>
    private static void Zone(SceneObject car, string tag, Vector3 at, Vector3 size)
    {
        var z = car.CreateChild(tag, at);
        z.Tag = tag;
        z.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
    }

    public static SceneObject BuildPlayer(Scene s, Vector3 position)
    {
        var player = s.CreateObject("player", position, Vector3.Zero);
        player.Tag = "Player";
        // The visible model is a child of its own, while movement and input sit on the root. The
        // small dark box at z = 0.2 shows which way the figure faces.
        var model = player.CreateChild("player_model");
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(0, 0.8f, 0), 0.28f, 1.1f, 12, new Color(0.2f, 0.35f, 0.7f));
        mb.AddSphere(new Vector3(0, 1.58f, 0), 0.2f, 6, 10, new Color(0.9f, 0.75f, 0.6f));
        mb.AddBox(new Vector3(0, 1.45f, 0.2f), new Vector3(0.12f, 0.06f, 0.12f), new Color(0.1f, 0.1f, 0.1f));
        model.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("walker"); r.Material = new Material("walker", Color.White); });
        model.AddComponent<Animator>();
        player.AddComponent<ThirdPersonCharacter>();
        player.AddComponent<ThirdPersonInput>();
        return player;
    }

    private static (SceneObject getIn, SceneObject getOut, SceneObject panel, Label speed) BuildHud(Scene s)
    {
        var canvas = s.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        var getIn = s.CreateObject("button_get_in", canvas);
        // The empty shortcut list means no key presses this button through the button itself. The
        // get-out button below keeps the component's own default.
        getIn.AddComponent<Button>(b => { b.Anchor(1, 0, 1, 0); b.Pivot = new Vector2(1, 0); b.Shortcuts = Array.Empty<Key>(); }).Place(-40, 40, 260, 110);
        var inText = s.CreateObject("button_get_in_text", getIn);
        inText.AddComponent<Label>(l => { l.Text = "drive"; l.Anchor(0, 0, 1, 1); l.Size = Vector2.Zero; });
        var getOut = s.CreateObject("button_get_out", canvas);
        getOut.AddComponent<Button>(b => { b.Anchor(1, 1, 1, 1); b.Pivot = new Vector2(1, 1); }).Place(-40, -40, 220, 100);
        s.CreateObject("button_get_out_text", getOut).AddComponent<Label>(l => { l.Text = "get out"; l.Anchor(0, 0, 1, 1); l.Size = Vector2.Zero; });
        var panel = s.CreateObject("driving_panel", canvas);
        panel.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.4f); i.Anchor(0.5f, 0, 0.5f, 0); i.Pivot = new Vector2(0.5f, 0); }).Place(0, 30, 320, 90);
        // Returned as a Label, not an object, because the switcher takes the label itself. The
        // text is what shows until something updates it.
        var speed = s.CreateObject("speed_text", panel).AddComponent<Label>(l => { l.Text = "0 km/h"; l.FontSize = 48; l.Anchor(0, 0, 1, 1); l.Size = Vector2.Zero; });
        return (getIn, getOut, panel, speed);
    }
}

/// <summary>C steps through the car's camera views on the test ground (the game binds its own button).</summary>
public sealed class CameraViewKey : Component
{
    /// <summary>
    /// While this is null, key presses are ignored.
    /// </summary>
    public VehicleCamera? Camera;
    protected override void OnFrame()
    {
        if (Camera is null || !Host.Input.WasPressed(Key.C)) return;
        // Index 0 is a view besides the alternatives, so valid values run from 0 to Count
        // inclusive. With three alternatives the steps are 0, 1, 2, 3, 0; with none the index
        // stays at 0.
        Camera.ViewIndex = Camera.ViewIndex + 1 > Camera.AlternativeViews.Count ? 0 : Camera.ViewIndex + 1;
    }
}
