using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.City;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The one place where the game scene hands its objects to the physics and the vehicle kit.
/// The scene builder calls each of these once per thing.
///
/// Layers: the city's fixed boxes, the street props and the trigger zones each have a layer of
/// their own, so that zones never listen to the ground they stand on and traffic brakes only
/// for what moves (cars and people on the default layer, the player on theirs), not for lamp
/// posts on a corner. Pickups listen to the player's layer alone.
/// </summary>
public static class GameScenePhysics
{
    public const int DefaultLayer = 0;
    public const int CityLayer = 8;
    public const int PropLayer = 9;
    public const int ZoneLayer = 10;
    /// <summary>The car's no-exit zone: it minds cars, people and props, not the ground or the walls it always touches.</summary>
    public const int NoExitLayer = 11;
    /// <summary>The player: both walking characters and the player's car.</summary>
    public const int PlayerLayer = 12;
    /// <summary>
    /// Coins, secret packs and part drops: they listen to the player alone, so a passer-by or a
    /// traffic car that brushes one neither takes it nor wins the player a find they never made.
    /// </summary>
    public const int PickupLayer = 13;

    /// <summary>The player's car: the garage ladder's first rung.</summary>
    public const float CarMass = 1200f;
    public const float StartEnginePower = 60f;
    public const float StartSpeedLimitKmh = 80f;
    public const float SuspensionDistance = 0.36f;

    public const float TrafficCruiseKmh = 38f;

    /// <summary>Static colliders for every box of the layout (ground, sidewalks, buildings, walls, interiors, trees).</summary>
    public static void AddStaticCollision(Scene scene, CityLayout city)
    {
        if (PhysicsSystem.Of(scene.Host) is { } physics)
        {
            physics.SetLayerCollision(ZoneLayer, CityLayer, false);
            physics.SetLayerCollision(ZoneLayer, PropLayer, false);
            physics.SetLayerCollision(NoExitLayer, CityLayer, false);
            physics.SetLayerCollision(NoExitLayer, ZoneLayer, false);
            for (int layer = 0; layer < 32; layer++)
                if (layer != PlayerLayer) physics.SetLayerCollision(PickupLayer, layer, false);
        }
        // One static box each: a box against a box is the cheapest and steadiest contact the
        // solver has, and a static body costs nothing while nothing touches it. The upright boxes
        // all sit on one object (each collider its own shape at its centre): hundreds of empty
        // objects would only lengthen every walk over the scene's objects.
        var root = scene.CreateObject("City_collision");
        root.Layer = CityLayer;
        int n = 0;
        foreach (var box in city.Collision)
        {
            if (box.Heading == 0f && box.Pitch == 0f)
            {
                root.AddComponent<BoxCollider>(b => { b.Size = box.Size; b.Center = box.Center; });
                continue;
            }
            var o = root.CreateChild($"{box.Kind}_{n++}", box.Center, new Vector3(box.Pitch, box.Heading, 0));
            o.Layer = CityLayer;
            o.AddComponent<BoxCollider>(b => b.Size = box.Size);
        }
    }

    /// <summary>Rigid body, body colliders, the four wheel colliders and the car controller of the player's car.</summary>
    public static void MakeCarPhysical(SceneObject car)
    {
        car.Layer = PlayerLayer; // before the controller makes the wheels, which take the car's layer
        car.AddComponent<RigidBody>(rb => { rb.Mass = CarMass; rb.ContinuousCollision = true; rb.AngularDrag = 0.8f; });
        AddCarBody(car);
        car.AddComponent<CarController>(c =>
        {
            c.Mass = CarMass;
            c.EnginePower = StartEnginePower;
            c.MaxForwardSpeed = StartSpeedLimitKmh;
            c.SuspensionDistance = SuspensionDistance;
            c.WheelRadius = CarModel.WheelRadius;
            c.WheelPositions = CarModel.WheelPositions.ToArray();
        });
        car.AddComponent<WheelVisuals>();
    }

    /// <summary>
    /// The shell as two boxes on the car's own object (so contacts carry its "Vehicle" tag): the
    /// lower body, its underside well clear of a curb, and the cabin.
    /// </summary>
    private static void AddCarBody(SceneObject car)
    {
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2 * CarModel.HalfWidth, 0.56f, CarModel.FrontZ - CarModel.RearZ + 0.2f); b.Center = new Vector3(0, -0.12f, 0); b.Friction = 0.3f; });
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.7f, 0.66f, 3.2f); b.Center = new Vector3(0, 0.49f, -0.56f); b.Friction = 0.3f; });
    }

    /// <summary>A trigger collider of <paramref name="size"/> centred on the zone object.</summary>
    public static void AddTriggerZone(SceneObject zone, Vector3 size)
    {
        // On the car it follows its object each step; standing alone it is a fixed zone.
        zone.Layer = ZoneLayer;
        zone.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
    }

    /// <summary>
    /// The zone where the driver steps out: while a car, a person or a prop stands there, getting
    /// out is not offered. It rides on the car like the door zones.
    /// </summary>
    public static void AddNoExitZone(SceneObject car)
    {
        var zone = car.CreateChild("car_noexit_zone", NoExitZoneCenter);
        zone.Layer = NoExitLayer;
        zone.AddComponent<BoxCollider>(b => { b.Size = NoExitZoneSize; b.IsTrigger = true; });
        zone.AddComponent<Car_noexit_collider_controll>();
    }

    // Round the spot beside the driver's door where the player is put down, from just above the
    // road (the car's origin rides 0.65 over it) to head height.
    public static readonly Vector3 NoExitZoneCenter = new(CarModel.PlayerSpawnPoint.X, 0.35f, CarModel.PlayerSpawnPoint.Z);
    public static readonly Vector3 NoExitZoneSize = new(0.8f, 1.5f, 1.0f);

    /// <summary>
    /// A collider on a breakable prop: a car knocks any of them loose, a person on foot only a bin.
    /// A lamp leaves its broken glass on the pavement for a while.
    /// </summary>
    public static void MakePropPhysical(SceneObject prop, string kind, Vector3 size)
    {
        prop.Layer = PropLayer;
        prop.AddComponent<BoxCollider>(b => { b.Size = size; b.Center = new Vector3(0, size.Y / 2f, 0); });
        prop.AddComponent<Rigidbody_forObjects_and_destroy>(p =>
        {
            p.vehicle_s = true;
            p.humans_s = kind == "bin";
            p.mass_object = PropMass(size);
            p.destroytime = PropClearAfter;
            p.DestroySound = GameSounds.Crash(kind);
            p.debris_instantiate = kind == "lamp";
            p.debris_object = kind == "lamp" ? PropDebris.LampGlass : null;
        });
    }

    /// <summary>Seconds a knocked prop lies about before it is cleared from the street.</summary>
    public const float PropClearAfter = 20f;

    /// <summary>Light enough that the car hardly feels it, heavy enough to tumble rather than fly.</summary>
    private static float PropMass(Vector3 size) => Math.Clamp(size.X * size.Y * size.Z * 60f, 12f, 60f);

    /// <summary>
    /// The city's lanes as traffic sees them. Each lane keeps its first and last point; at a
    /// junction every lane that runs in is joined to every lane that runs out, except its own way
    /// back, by a short turn lane across the junction. All the nodes round one junction form one
    /// crossing, which one car at a time may drive through.
    /// </summary>
    public static LaneGraph BuildLaneGraph(CityLayout city)
    {
        var graph = new LaneGraph();
        var lift = Vector3.UnitY * CityGenerator.CarRideHeight;
        var start = new int[city.Lanes.Count];
        var end = new int[city.Lanes.Count];
        foreach (var lane in city.Lanes)
        {
            start[lane.Id] = graph.AddNode(lane.Points[0] + lift, junction: true);
            end[lane.Id] = graph.AddNode(lane.Points[^1] + lift, junction: true);
            graph.AddLane(start[lane.Id], end[lane.Id]);
        }
        foreach (var j in city.Junctions)
        {
            var nodes = j.Incoming.Select(id => end[id]).Concat(j.Outgoing.Select(id => start[id])).ToArray();
            foreach (int node in nodes.Skip(1)) graph.JoinCrossing(node, nodes[0]);
            foreach (int inId in j.Incoming)
                foreach (int outId in j.Outgoing)
                {
                    if (city.Lanes[outId].ToJunction == city.Lanes[inId].FromJunction) continue; // no U-turns
                    graph.AddLane(end[inId], start[outId]);
                }
        }
        return graph;
    }

    /// <summary>The traffic manager: <paramref name="count"/> cars from <paramref name="template"/> on the lane network.</summary>
    /// <summary>The cameras pull in in front of the city and its street furniture, not in front of people or cars going by.</summary>
    public static void SetCameraObstacles(GameHost host)
    {
        if (host.GetSystem<CameraRig>() is { } rig) rig.ObstacleMask = (1 << CityLayer) | (1 << PropLayer);
    }

    /// <summary>How far from the player the traffic kit keeps what it brings in, for the usual numbers.</summary>
    public const float UsualTrafficReach = 150f;

    /// <summary>
    /// How far from the player the traffic kit keeps <paramref name="asked"/> cars (or people):
    /// <see cref="UsualTrafficReach"/> for the usual number, and wider for more, so that they stand
    /// as thick on the ground as the usual number does. Hundreds of cars within the usual reach
    /// would jam every lane of it, and most would be taken away as fast as they came.
    /// </summary>
    public static float TrafficReach(int asked, int usual) =>
        UsualTrafficReach * MathF.Sqrt(Math.Max(1f, asked / (float)Math.Max(1, usual)));

    public static TrafficManager AddTraffic(Scene scene, CityLayout city, IEnumerable<Template> templates, int count, SceneObject playerCar, SceneObject mainCamera)
    {
        var graph = BuildLaneGraph(city);
        return scene.CreateObject("Traffic").AddComponent<TrafficManager>(t =>
        {
            t.Graph = graph;
            t.CarTemplates.AddRange(templates);
            t.MaxTraffic = count;
            t.CruiseSpeedKmh = TrafficCruiseKmh;
            t.MinSpawnDistance = 70f;
            // Far traffic is taken away past its reach: new cars come in nearer than that.
            float reach = TrafficReach(count, GameScene.TrafficCars);
            t.MaxSpawnDistance = reach - 10f;
            t.RespawnDistance = reach + 70f;
            // The car's centre stops this far short of a junction: its nose just before the zebra.
            t.JunctionClearance = 6f;
            t.ObstacleMask = (1 << DefaultLayer) | (1 << PlayerLayer);
            t.SpawnInterval = 0.25f;
            t.PlayerCar = playerCar;
            t.VehicleCamera = mainCamera.GetComponent<VehicleCamera>();
        });
    }

    /// <summary>What a traffic car needs besides its model: a kinematic body with the car's shape, on the lanes.</summary>
    public static void MakeTrafficCarPhysical(SceneObject car)
    {
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        AddCarBody(car);
        // The model's origin rides 0.65 above the road: look ahead at bumper height.
        car.AddComponent<TrafficCar>(c => { c.ProbeHeight = 0f; c.Length = CarModel.FrontZ - CarModel.RearZ + 0.2f; c.HalfWidth = CarModel.HalfWidth - 0.05f; c.Gap = 3.5f;
            // A parked car (the player's stands in a lane): go round it, or give up once unseen.
            c.PassAfter = 2f; c.GiveUpAfter = 8f;
        });
    }

    /// <summary>The walking character's body and controls: a capsule that walks with the keyboard, a gamepad and the touch stick.</summary>
    public static void MakeCharacterPhysical(SceneObject character, SceneObject mainCamera, Joystick? joystick)
    {
        character.AddComponent<ThirdPersonCharacter>(c => { c.Height = 1.75f; c.Radius = 0.3f; });
        character.AddComponent<ThirdPersonInput>(i => { i.CameraObject = mainCamera; i.Joystick = joystick; });
    }

    /// <summary>
    /// Getting in and out of the car and the driving display. The player is decided when the
    /// scene's components are created (the stored character), so <see cref="PlayerWiring"/>
    /// hands it to the kit then.
    /// </summary>
    public static VehicleSwitcher AddVehicleSwitcher(Scene scene, Zorvak.Game.Core.Game_controller game, SceneObject car, SceneObject defaultPlayer, SceneObject mainCamera, GameHud hud, TrafficManager traffic)
    {
        var kit = scene.CreateObject("VehicleKit");
        var switcher = kit.AddComponent<VehicleSwitcher>(k =>
        {
            k.Car = car;
            k.Player = defaultPlayer;
            k.VehicleCamera = mainCamera.GetComponent<VehicleCamera>();
            k.WalkingCamera = mainCamera.GetComponent<WalkingCamera>();
            k.GetInButton = hud.GetIn;
            k.GetOutButton = hud.GetOut;
            k.DrivingPanel = hud.DrivingDisplay;
            k.SpeedLabel = hud.Speed;
            k.ExitOffsets = new[]
            {
                CarModel.PlayerSpawnPoint with { Y = 0 },
                new Vector3(1.9f, 0, 0.35f), new Vector3(0, 0, CarModel.RearZ - 1.3f), new Vector3(0, 0, CarModel.FrontZ + 1.3f), new Vector3(-1.9f, 0, -1.4f),
            };
        });
        kit.AddComponent<PlayerWiring>(w => { w.Game = game; w.Switcher = switcher; w.Traffic = traffic; w.WalkingOnly = hud.WalkingControls; });
        return switcher;
    }
}
