using System.Numerics;
using Zorvak.Game.Ads;
using Zorvak.Game.Core;
using Zorvak.Game.Pedestrians;
using Zorvak.Game.Menus;
using Zorvak.Game.Garage;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.City;
using Zorvak.Scenes.Content;
using Zorvak.Scenes.Garage;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The game scene: the city, the player's car and the two characters, the camera, the game
/// screen and the components that run it, wired together.
/// </summary>
public static class GameScene
{
    public static readonly Vector3 CarStart = new(852.36f, 20.65f, 934.94f);
    public static readonly Vector3 PlayerStart = new(853.8f, 20.8f, 961.5f);
    public static readonly Color PlayerCarPaint = new(0.78f, 0.1f, 0.08f);
    public const int TrafficCars = 15;

    public static void Build(Scene scene) => Build(scene, CityGenerator.DefaultSeed);

    public static void Build(Scene scene, int seed)
    {
        var host = scene.Host;
        bool touch = GameSettings.Of(host).Get("controls", "simple") == "touch";
        var city = CityGenerator.Generate(seed);
        if (NavigationSystem.Of(host) is { } navigation) navigation.Mesh = CityNavigation.Mesh(city);

        // Daylight; the doors dim it to the rooms' own light inside.
        host.Render.AmbientLight = Int_teleport_point.CityAmbient;
        var sun = scene.CreateObject("Sun", Vector3.Zero, new Vector3(50, 135, 0));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 1.1f; l.Color = new Color(1f, 0.96f, 0.88f); });

        var materials = new CityMaterials();
        BuildCityGeometry(scene, city, materials);
        var placed = BuildPlacements(scene, city, materials);

        // The player's car and the two characters at their starting spots.
        var carMaterials = new CarMaterials(PlayerCarPaint);
        var car = CarModel.Build(scene, "PlayerCar", carMaterials, playerCar: true);
        car.Transform.LocalPosition = CarStart;
        car.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        foreach (var zone in car.GetComponentsInChildren<ZoneVolume>().ToArray()) GameScenePhysics.AddTriggerZone(zone.Object, zone.Size);
        var horn = Sound(car, "horn", GameSounds.Horn("horn", 0.7f, loopable: false), loop: false);
        var horn2 = Sound(car, "horn_2", GameSounds.Horn("horn_2", 0.5f, loopable: true), loop: true);
        var openDoor = Sound(car, "openDoor", GameSounds.Door("openDoor", opening: true), loop: false);
        var closeDoor = Sound(car, "closeDoor", GameSounds.Door("closeDoor", opening: false), loop: false);

        var man = Character(scene, "Character_man", PlayerStart, HumanoidLook.Male);
        var woman = Character(scene, "Character_woman", PlayerStart + new Vector3(-1.2f, 0, 0), HumanoidLook.Female);

        var cameraObject = scene.CreateObject("Main Camera", PlayerStart + new Vector3(0, 2.2f, 5.5f), new Vector3(12, 180, 0));
        cameraObject.AddComponent<Camera>(c => { c.IsMain = true; c.Far = 900f; });
        cameraObject.AddComponent<WalkingCamera>(w => w.FollowTarget = man);
        var vehicleCamera = cameraObject.AddComponent<VehicleCamera>(v => v.Target = car);
        vehicleCamera.Enabled = false;
        cameraObject.AddComponent<AudioSource>(); // the listener rides on the active camera
        // Street furniture and what it leaves behind is small: past this it is not drawn.
        cameraObject.AddComponent<Layer_Distance>(l =>
        {
            l.distances[GameScenePhysics.PropLayer] = PropDrawDistance;
            l.distances[GarageRoom.Layer] = 0.01f; // the garage is drawn by its own camera only
        });

        var icon = scene.CreateObject("minimap_car_icon", new Vector3(CarStart.X, -62.3f, CarStart.Z), Vector3.Zero);
        var backflash = icon.CreateChild("minimap_car_backflash");
        backflash.SetActive(false);

        var hud = GameHudBuilder.Build(scene, MinimapTexture.Build(city), touch);
        StartFade(scene);

        // The garage's object: its controller is added last, once its screen and room exist.
        var garageObject = scene.CreateObject("Garage_controller");

        var teleports = placed.teleports;
        var game = scene.CreateObject("Game_controller").AddComponent<Game_controller>(g =>
        {
            g.main_camera = cameraObject;
            g.main_game_car = car;
            g.main_game_player = man;
            g.main_character_man = man;
            g.main_character_woman = woman;
            g.minimap_car_icon = icon;
            g.minimap_car_backflash = backflash;
            g.teleport_points = teleports;
            g.button_find_teleport_car = hud.BringCar;
            g.horn = horn;
            g.horn_2 = horn2;
        });

        var control = scene.CreateObject("GameControl").AddComponent<GameControl>(c =>
        {
            c.controlMode = touch ? ControlMode.touch : ControlMode.simple;
            c.garage_controller = garageObject;
            c.main_game_car = car;
            c.main_game_camera = cameraObject;
            c.getInVehicle = hud.GetIn;
            c.button_open_carElements = hud.OpenCarElements;
            c.openbut_text = hud.OpenCarElementsText;
            c.button_incar_text = hud.GetInText;
            c.open_baggage_trigger = car.FindChild("open_baggage_trigger");
            c.open_bonnet_trigger = car.FindChild("open_bonnet_trigger");
            c.open_FR_door_trigger = car.FindChild("open_FR_door_trigger");
            c.open_BR_door_trigger = car.FindChild("open_BR_door_trigger");
            c.open_BL_door_trigger = car.FindChild("open_BL_door_trigger");
            c.car_baggage = car.FindChild("car_baggage");
            c.car_bonnet = car.FindChild("car_bonnet");
            c.car_FR_door = car.FindChild("car_FR_door");
            c.car_BR_door = car.FindChild("car_BR_door");
            c.car_BL_door = car.FindChild("car_BL_door");
            c.openDoor = openDoor;
            c.closeDoor = closeDoor;
        });

        InteriorsBuilder.Build(scene, city, game.Object, garageObject, sun);
        GameHudBuilder.Wire(hud, control, game);
        PromptScene.Build(scene, hud.Prompt, garageObject);
        TerminalScene.Build(scene);
        var ads = AdsScene.Build(scene, garageObject);
        hud.Buttons["getInVehicle"].Clicked += ads.Rotation.Reclam_Get_in_car;
        hud.Canvas.AddComponent<GameHudCaptions>(c => { c.garage_controller = garageObject; c.Buttons = hud.Buttons; });
        hud.Canvas.AddComponent<MinimapView>(m =>
        {
            m.CityMin = new Vector2(city.Bounds.MinX, city.Bounds.MinZ); m.CitySize = new Vector2(city.Bounds.Width, city.Bounds.Depth); m.Map = hud.Minimap; m.Game = game;
            m.MarkerWidget = hud.MinimapMarker; m.HighlightWidget = hud.MinimapHighlight; m.PlayerWidget = hud.MinimapPlayer;
        });

        // Everything physical goes through one seam.
        GameScenePhysics.AddStaticCollision(scene, city);
        GameScenePhysics.SetCameraObstacles(scene.Host);
        GameScenePhysics.MakeCarPhysical(car);
        GameScenePhysics.AddNoExitZone(car);
        WorldEffects.AddExhaust(car);
        if (scene.Find("Fountains") is { } fountains)
            foreach (var fountain in fountains.Transform.Children.Select(c => c.Object).ToArray()) WorldEffects.AddFountainSpray(fountain, cameraObject);
        GameScenePhysics.MakeCharacterPhysical(man, cameraObject, hud.Joystick);
        GameScenePhysics.MakeCharacterPhysical(woman, cameraObject, hud.Joystick);
        foreach (var prop in placed.props) GameScenePhysics.MakePropPhysical(prop.obj, prop.kind, PropMeshes.Size(prop.kind));
        foreach (var zone in placed.zones) GameScenePhysics.AddTriggerZone(zone.obj, zone.size);
        foreach (var (zone, size) in PromptScene.Zones(scene, PlayerStart, car)) GameScenePhysics.AddTriggerZone(zone, size);
        var traffic = GameScenePhysics.AddTraffic(scene, city, TrafficBodies.Select(TrafficTemplate), TrafficCount(host), car, cameraObject);
        Pedestrians.Populate(scene, city, traffic, PlayerStart);
        // What the traffic brings in is taken away again once it is far behind the player and out
        // of sight, so that the manager brings new ones in near the player.
        float carReach = traffic.MaxSpawnDistance + 10f, peopleReach = traffic.MaxPedestrianSpawnDistance + 10f;
        traffic.Spawned += (spawned, person) => spawned.AddComponent<DestroyFarObject>(d =>
        {
            d.clearDistance = person ? peopleReach : carReach;
            d.human = person;
            d.vehicle = !person;
            d.myBody = spawned.FindChild("car_body")?.GetComponent<MeshRenderer>();
        });
        // Far ones are put away and brought back rather than built again; a car draws its own paint again.
        traffic.Reused += (reused, person) => { if (person) Pedestrians.Refresh(reused, scene.Host.Random); };
        GameScenePhysics.AddVehicleSwitcher(scene, game, car, man, cameraObject, hud, traffic);
        PickupsBuilder.Build(scene, city, car, hud);
        HousesBuilder.Build(scene, city, hud);
        BuildGarage(scene, city, garageObject, hud, car, carMaterials, cameraObject, game.Object, ads.Dispatcher, touch);
        AddScreenRatioLayout(scene, hud);
        PauseScreen.Build(scene, game, garageObject.GetComponent<Garage_controller>());
    }

    /// <summary>The garage: its room above the city's corner, its screen, the button at its gate, and the controller that runs them.</summary>
    private static void BuildGarage(Scene scene, CityLayout city, SceneObject garageObject, GameHud hud, SceneObject car, CarMaterials carMaterials, SceneObject cameraObject, SceneObject game, reclam_controller ads, bool touch)
    {
        var carPoint = city.Placements.First(p => p.Kind == PlacementKind.GarageCar);
        var cameraPoint = city.Placements.First(p => p.Kind == PlacementKind.GarageCamera);
        var room = GarageRoom.Build(scene, CityGenerator.GarageRoom, carPoint.Position, cameraPoint.Position, carMaterials);
        var pictures = new GaragePictures();
        var screen = GarageScreen.Build(scene, pictures, hud.Canvas, hud.Canvas, touch);
        var tuningScreen = TuningScreen.Build(scene, screen.TuningPanel, new TuningPictures(), pictures.Money, TuningBuilder.Paints);

        // The shop's first slot is the rewarded video's: the dispatcher shows it and keeps its caption.
        ads.text_whatchvideo = screen.WatchVideoCaption;
        screen.WatchVideoButton.Clicked += ads.ShowRewardedAD;
        // The first rewarded video is asked for on the way in, so it is ready by the time the player reaches the shop.
        screen.GarageButton.GetComponent<Button>()!.Clicked += ads.First_Load_Rewarded_AD;

        if (scene.Find("Garage_entrance") is { } gate)
            gate.AddComponent<GarageGate>(g => { g.garage_button = screen.GarageButton; g.game_controller = game; });

        var click = Synth.Click("garage_click");
        garageObject.AddComponent<AudioSource>();
        garageObject.AddComponent<Garage_controller>(g =>
        {
            screen.Wire(g);
            g.text_money_ingame = hud.Money; g.text_gold_parts_ingame = hud.GoldParts;
            g.main_car = car; g.main_camera = cameraObject; g.ui_game = hud.Canvas;
            g.garage_camera = room.Camera;
            g.garage_light = room.Light; g.garage_light_lamps = room.Lamps; g.garage_light_ceiling = room.Ceiling;
            g.click_sound = click;
        });
        TuningBuilder.Add(garageObject, car, room.DisplayCar, click, tuningScreen);
    }

    /// <summary>
    /// Fits the screen's panels to tall and wide screens. Added last, once every panel it scales
    /// exists; a panel the scene has not got stays unset and is skipped.
    /// </summary>
    private static void AddScreenRatioLayout(Scene scene, GameHud hud) =>
        hud.Canvas.AddComponent<UI_ratio_size>(l =>
        {
            l.Panel_upgrade_elements = scene.FindIncludingInactive("Panel_upgrade_elements");
            l.Panel_left_feature = scene.FindIncludingInactive("Panel_left_feature");
            l.Panel_buttons_group = scene.FindIncludingInactive("Panel_buttons_group");
            l.Panel_DOWN_mainpanel_garage = scene.FindIncludingInactive("Panel_DOWN_mainpanel_garage");
            l.int_shop_panel = scene.FindIncludingInactive("int_shop_panel");
            l.int_setting_panel = scene.FindIncludingInactive("int_setting_panel");
            l.Panel_drive_right_panel = hud.DrivePanel;
        });

    /// <summary>How far the camera draws street props and debris.</summary>
    public const float PropDrawDistance = 160f;

    /// <summary>The city comes up out of black: a full-screen image over everything that fades and goes.</summary>
    private static void StartFade(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas_start_fade");
        canvas.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.SortOrder = 100; });
        var fade = canvas.CreateChild("blackout_display");
        fade.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = new Color(0f, 0f, 0f, 1f); });
        fade.AddComponent<blackout_display>();
    }

    /// <summary>
    /// How many traffic cars drive: <see cref="TrafficCars"/>, or the "traffic" setting (0 to 1000),
    /// so that the cost of a busier city can be measured (<c>--set traffic=240</c>).
    /// </summary>
    public static int TrafficCount(GameHost host) =>
        int.TryParse(GameSettings.Of(host).Get("traffic", ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? Math.Clamp(n, 0, 1000) : TrafficCars;

    /// <summary>Seats the player in the car at once, wherever they stand (the timedemo's drive).</summary>
    public static void SeatPlayerInCar(GameHost host) => host.Scene.FindComponent<GameControl>()?.SeatPlayerInCar();

    /// <summary>The bodies traffic comes in; the traffic manager picks one for each car it brings in.</summary>
    public static readonly CarBody[] TrafficBodies = { CarBody.Hatchback, CarBody.Saloon, CarBody.Van };

    /// <summary>A traffic car of the given body, closed all round, in a colour drawn from <see cref="TrafficPaints"/>.</summary>
    public static Template TrafficTemplate(CarBody body) => new($"traffic_{body.ToString().ToLowerInvariant()}", s =>
    {
        var car = CarModel.Build(s, "TrafficCar", TrafficMaterials, playerCar: false, body);
        car.FindChild("car_body")!.AddComponent<AIcar_randomcolor>(c => c.car_colors = TrafficPaints);
        GameScenePhysics.MakeTrafficCarPhysical(car);
        return car;
    });

    /// <summary>Colours cars come in, rather than any mix at all: whites, silvers, greys, black, and a few bright and deep ones.</summary>
    public static readonly Color[] TrafficPaints =
    {
        new(0.92f, 0.92f, 0.90f), new(0.80f, 0.81f, 0.80f), new(0.62f, 0.64f, 0.66f), new(0.42f, 0.43f, 0.45f),
        new(0.25f, 0.26f, 0.28f), new(0.08f, 0.08f, 0.09f), new(0.12f, 0.22f, 0.48f), new(0.35f, 0.55f, 0.75f),
        new(0.55f, 0.08f, 0.08f), new(0.72f, 0.18f, 0.12f), new(0.85f, 0.62f, 0.12f), new(0.18f, 0.38f, 0.22f),
        new(0.72f, 0.70f, 0.58f), new(0.45f, 0.30f, 0.22f),
    };

    // Every traffic car starts from the same paint; its body takes a colour of its own from the list when it starts.
    private static readonly CarMaterials TrafficMaterials = new(TrafficPaints[0], "traffic_body");

    private static AudioSource Sound(SceneObject parent, string name, AudioClip clip, bool loop) =>
        parent.CreateChild(name).AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = loop; a.Spatial = true; a.MinDistance = 4f; a.MaxDistance = 120f; });

    /// <summary>
    /// A walking character: the root carries the name, the "Player" tag and (from the physics seam)
    /// the body; the person model stands on the root's origin, which is the feet.
    /// </summary>
    private static SceneObject Character(Scene scene, string name, Vector3 position, HumanoidLook look)
    {
        var root = scene.CreateObject(name, position, new Vector3(0, 180, 0));
        root.Tag = "Player";
        root.Layer = GameScenePhysics.PlayerLayer;
        var model = Humanoid.Build(scene, name + "_model", look, root);
        model.Tag = "Untagged"; // the player is the root; passers-by look for "Human"
        return root;
    }

    // ---- The city's static geometry ----

    private static void BuildCityGeometry(Scene scene, CityLayout city, CityMaterials materials)
    {
        var root = scene.CreateObject("City");
        Static(root, "city_ground", CityMeshes.Ground(city), materials.Ground);
        // Buildings in 100 m tiles, so that the renderer can cull what is behind the camera.
        foreach (var tile in city.Buildings.GroupBy(b => ((int)(b.Footprint.Center.X / 100f), (int)(b.Footprint.Center.Y / 100f))))
            Static(root, $"city_buildings_{tile.Key.Item1}_{tile.Key.Item2}", CityMeshes.Buildings(tile, "buildings"), materials.Buildings);
        // The buildings hide the small cars and people behind them: solid from below the road to the roof.
        root.AddComponent<Occluders>(o =>
        {
            foreach (var b in city.Buildings)
                o.Add(new Vector3(b.Footprint.MinX, CityGenerator.RoadY - 1f, b.Footprint.MinZ), new Vector3(b.Footprint.MaxX, b.BaseY + b.Height, b.Footprint.MaxZ));
        });
        foreach (var tile in city.Trees.GroupBy(t => ((int)(t.Position.X / 100f), (int)(t.Position.Z / 100f))))
            Static(root, $"city_trees_{tile.Key.Item1}_{tile.Key.Item2}", CityMeshes.Trees(tile, "trees"), materials.Foliage);
        Static(root, "city_structures", CityMeshes.Structures(city.Collision.Where(b => b.Kind is "ramp" or "shed"), "structures"), materials.Buildings);
    }

    private static void Static(SceneObject parent, string name, Mesh mesh, Material material) =>
        parent.CreateChild(name).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = true; });

    // ---- Named spots: props, pickups, doors, the garage and the houses ----

    private static (Transform[] teleports, List<(SceneObject obj, string kind)> props, List<(SceneObject obj, Vector3 size)> zones) BuildPlacements(Scene scene, CityLayout city, CityMaterials materials)
    {
        var propMaterial = materials.Props;
        var water = materials.Water;
        var props = new List<(SceneObject, string)>();
        var zones = new List<(SceneObject, Vector3)>();

        var teleportRoot = scene.CreateObject("Teleport_points");
        var teleports = city.TeleportPoints
            .Select(p => teleportRoot.CreateChild(p.Name, p.Position, new Vector3(0, p.Heading, 0)).Transform)
            .ToArray();

        var groups = new Dictionary<string, SceneObject>();
        SceneObject Group(string name) => groups.TryGetValue(name, out var g) ? g : groups[name] = scene.CreateObject(name);

        foreach (var p in city.Placements)
        {
            var euler = new Vector3(0, p.Heading, 0);
            switch (p.Kind)
            {
                case PlacementKind.Lamp or PlacementKind.Bench or PlacementKind.Bin or PlacementKind.Hydrant:
                {
                    // Props are loose objects: they break off and fall when hit. Their model and
                    // their sound go by the kind's lower-case name. Standing, they are drawn merged
                    // with the street; a knocked prop is drawn on its own.
                    string prop = p.Kind.ToString().ToLowerInvariant();
                    var o = Group("Props").CreateChild(p.Name, p.Position, euler);
                    o.Tag = "Prop";
                    o.AddComponent<MeshRenderer>(r => { r.Mesh = PropMeshes.Get(prop); r.Material = propMaterial; r.IsStatic = true; });
                    props.Add((o, prop));
                    break;
                }
                case PlacementKind.Fountain:
                {
                    var o = Group("Fountains").CreateChild(p.Name, p.Position, euler);
                    o.AddComponent<MeshRenderer>(r => { r.Mesh = PropMeshes.Get("fountain"); r.Material = propMaterial; r.IsStatic = true; });
                    o.CreateChild("fountain_water").AddComponent<MeshRenderer>(r => { r.Mesh = PropMeshes.Get("fountain_water"); r.Material = water; r.IsStatic = true; });
                    break;
                }
                case PlacementKind.Garage:
                {
                    var o = scene.CreateObject(p.Name, p.Position, euler);
                    o.AddComponent<MeshRenderer>(r => { r.Mesh = PropMeshes.Get("garage"); r.Material = propMaterial; r.IsStatic = true; });
                    break;
                }
                case PlacementKind.GarageEntrance:
                {
                    var o = scene.CreateObject(p.Name, p.Position + new Vector3(0, 1.5f, 0), euler);
                    o.Tag = "GarageEntrance";
                    o.AddComponent<ZoneVolume>(v => v.Size = new Vector3(8f, 3f, 4f));
                    zones.Add((o, new Vector3(8f, 3f, 4f)));
                    break;
                }
                case PlacementKind.House:
                {
                    var o = Group("Houses").CreateChild(p.Name, p.Position, euler);
                    string model = p.Name switch { "House_2" => "apartment", "House_3" => "dorm", _ => "house" };
                    o.AddComponent<MeshRenderer>(r => { r.Mesh = PropMeshes.Get(model); r.Material = propMaterial; r.IsStatic = true; });
                    break;
                }
                case PlacementKind.InteriorDoor or PlacementKind.InteriorExit:
                {
                    var o = Group("Interior_doors").CreateChild(p.Name, p.Position, euler);
                    o.AddComponent<MeshRenderer>(r => { r.Mesh = PropMeshes.Get("door"); r.Material = propMaterial; r.IsStatic = true; });
                    WorldEffects.AddDoorSign(o);
                    var zone = o.CreateChild(p.Name + "_zone", new Vector3(0, 1.2f, 0.8f));
                    zone.AddComponent<ZoneVolume>(v => v.Size = new Vector3(1.6f, 2.4f, 1.2f));
                    zones.Add((zone, new Vector3(1.6f, 2.4f, 1.2f)));
                    break;
                }
                default:
                    // Spawn points, packs, drops, sale points, terminal spots, interiors: empty transforms
                    // the other systems fill with their own objects.
                    Group(GroupName(p.Kind)).CreateChild(p.Name, p.Position, euler);
                    break;
            }
        }
        return (teleports, props, zones);
    }

    private static string GroupName(PlacementKind kind) => kind switch
    {
        PlacementKind.CoinSpawn => "Coin_spawns",
        PlacementKind.SecretPack => "Secret_packs",
        PlacementKind.Drop => "Drops",
        PlacementKind.HouseSale or PlacementKind.HouseSign => "Houses",
        PlacementKind.Terminal => "Terminal_spots",
        PlacementKind.Interior or PlacementKind.InteriorSpawn or PlacementKind.GarageCar or PlacementKind.GarageCamera => "Interiors",
        _ => "Places",
    };
}
