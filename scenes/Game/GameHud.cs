using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Scenes.Game;

/// <summary>The widgets of the game screen that the scene wires to the game's components.</summary>
public sealed class GameHud
{
    public required SceneObject Canvas { get; init; }
    public required Label Money { get; init; }
    public required Label GoldParts { get; init; }
    public required Label Speed { get; init; }
    public required SceneObject BringCar { get; init; }
    public required SceneObject GetIn { get; init; }
    public required Label GetInText { get; init; }
    public required SceneObject GetOut { get; init; }
    public required SceneObject OpenCarElements { get; init; }
    public required Label OpenCarElementsText { get; init; }
    public required SceneObject DrivePanel { get; init; }
    /// <summary>Shown only while driving: the speed and, in touch mode, the pedals and steering.</summary>
    public required SceneObject DrivingDisplay { get; init; }
    /// <summary>Shown only on foot: the jump button and, in touch mode, the stick.</summary>
    public required SceneObject WalkingControls { get; init; }
    public Joystick? Joystick { get; init; }
    public required SceneObject Prompt { get; init; }
    public required Image Minimap { get; init; }
    public required SceneObject MinimapMarker { get; init; }
    public required SceneObject MinimapHighlight { get; init; }
    public required SceneObject MinimapPlayer { get; init; }
    public required Dictionary<string, Button> Buttons { get; init; }
}

/// <summary>
/// Builds the game screen on a 1920×1080 reference canvas: wallet, speed, minimap, the action
/// buttons on the right, and in touch mode the pedals and steering.
/// </summary>
public static class GameHudBuilder
{
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);

    public static GameHud Build(Scene scene, Texture minimap, bool touch)
    {
        var root = scene.CreateObject("Canvas_game");
        root.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.SortOrder = 1; });
        var buttons = new Dictionary<string, Button>();

        // Wallet, top left: an icon column and a number column, sized to the two rows, dark
        // enough that the street never shows through the figures.
        var wallet = Panel(root, "Panel_wallet", 0, 1, 0, 1, new Vector2(30, -30), new Vector2(270, 124), new Vector2(0, 1), new Color(0.04f, 0.05f, 0.08f, 0.82f));
        var money = Text(wallet, "text_money_ingame", new Vector2(30, 28), new Vector2(190, 54), "0", 44, Color.White, TextAlign.Left);
        var gold = Text(wallet, "text_gold_parts_ingame", new Vector2(30, -30), new Vector2(190, 50), "0", 38, Gold, TextAlign.Left);
        Text(wallet, "icon_money", new Vector2(-100, 28), new Vector2(40, 54), "$", 44, new Color(0.55f, 0.9f, 0.5f), TextAlign.Center);
        wallet.CreateChild("icon_gold_parts", new Vector3(-100, -30, 0)).AddComponent<Image>(i => { i.Size = new Vector2(30, 30); i.Color = Gold; i.CornerRadius = 15; });

        // Minimap, top right.
        var mapObject = root.CreateChild("minimap");
        var map = mapObject.AddComponent<Image>(i => { i.Texture = minimap; i.AnchorMin = i.AnchorMax = new Vector2(1, 1); i.Pivot = new Vector2(1, 1); i.Size = new Vector2(400, 300); i.CornerRadius = 8; });
        mapObject.Transform.LocalPosition = new Vector3(-30, -30, 0);
        // The marker hangs off the map's centre (a child widget's position counts from its parent's middle).
        var markerRoot = mapObject.CreateChild("minimap_marker_anchor", Vector3.Zero);
        markerRoot.AddComponent<Image>(i => { i.Size = Vector2.Zero; i.Color = Color.Clear; });
        var highlight = markerRoot.CreateChild("minimap_marker_highlight");
        highlight.AddComponent<Image>(i => { i.Size = new Vector2(44, 44); i.Color = new Color(1f, 0.9f, 0.2f, 0.6f); i.CornerRadius = 22; });
        var marker = markerRoot.CreateChild("minimap_marker");
        marker.AddComponent<Image>(i => { i.Size = new Vector2(18, 30); i.Color = new Color(0.95f, 0.2f, 0.15f); i.CornerRadius = 4; });
        highlight.SetActive(false);
        // The player's arrow goes over the car's marker: while driving it sits on it and shows the heading.
        var playerArrow = markerRoot.CreateChild("minimap_player");
        playerArrow.AddComponent<Image>(i => { i.Size = new Vector2(34, 34); i.Texture = MinimapTexture.PlayerArrow(); });

        // What only shows while driving, and what only shows on foot; the vehicle kit switches them.
        var driving = root.CreateChild("Panel_driving");
        driving.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = Color.Clear; });
        var walking = root.CreateChild("Panel_walking");
        walking.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = Color.Clear; });

        // Speed, bottom centre; the driving display writes it.
        var speed = Text(driving, "text_speed", new Vector2(0, 60), new Vector2(400, 80), "", 56, Color.White, TextAlign.Center, anchor: new Vector2(0.5f, 0));

        // Action buttons down the right edge.
        var bring = Btn(root, buttons, touch, "button_find_teleport_car", new Vector2(-40, 5), new Vector2(300, 110), "bring car", new[] { Key.B }, anchor: new Vector2(1, 0.5f));
        var getIn = Btn(root, buttons, touch, "getInVehicle", new Vector2(-40, -125), new Vector2(300, 110), "drive", new[] { Key.F, Key.E }, anchor: new Vector2(1, 0.5f));
        var getInText = getIn.FindChild("button_incar_text")!.GetComponent<Label>()!;
        var getOut = Btn(root, buttons, touch, "getOutVehicle", new Vector2(-40, -125), new Vector2(300, 110), "get out", new[] { Key.F, Key.E }, anchor: new Vector2(1, 0.5f));
        var open = Btn(root, buttons, touch, "button_open_carElements", new Vector2(-40, -255), new Vector2(300, 110), "", new[] { Key.O }, anchor: new Vector2(1, 0.5f));
        var openText = open.FindChild("openbut_text")!.GetComponent<Label>()!;
        // Camera and horn sit under the minimap.
        Btn(root, buttons, touch, "button_camera", new Vector2(-40, -350), new Vector2(130, 110), "cam", new[] { Key.C }, anchor: new Vector2(1, 1));
        Btn(root, buttons, touch, "button_horn", new Vector2(-190, -350), new Vector2(130, 110), "horn", new[] { Key.H }, anchor: new Vector2(1, 1));
        // No shortcut: the walking character reads Space itself, and a second path would jump twice.
        Btn(walking, buttons, touch, "button_jump", new Vector2(-40, 40), new Vector2(180, 130), "jump", Array.Empty<Key>(), anchor: new Vector2(1, 0));
        Joystick? stick = null;
        if (touch)
        {
            // The walking stick, bottom left where the steering sits while driving.
            var stickObject = walking.CreateChild("joystick_walk", new Vector3(260, 260, 0));
            stick = stickObject.AddComponent<Joystick>(j => { j.AnchorMin = j.AnchorMax = Vector2.Zero; j.Pivot = new Vector2(0.5f, 0.5f); j.Size = new Vector2(320, 320); });
        }
        getIn.SetActive(false);
        getOut.SetActive(false);
        open.SetActive(false);
        bring.SetActive(false);

        // Touch controls: pedals and handbrake on the right, steering on the left.
        var drive = driving.CreateChild("Panel_drive_right_panel");
        drive.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = new Vector2(1, 0); i.Pivot = new Vector2(0.5f, 0); i.Size = new Vector2(0, 320); i.Color = Color.Clear; });
        Btn(drive, buttons, touch, "button_accel_forward", new Vector2(-260, 40), new Vector2(170, 240), "gas", Array.Empty<Key>(), anchor: new Vector2(1, 0));
        Btn(drive, buttons, touch, "button_accel_back", new Vector2(-450, 40), new Vector2(170, 170), "brake", Array.Empty<Key>(), anchor: new Vector2(1, 0));
        Btn(drive, buttons, touch, "button_handbrake", new Vector2(-640, 40), new Vector2(170, 120), "hand brake", new[] { Key.Space }, anchor: new Vector2(1, 0));
        Btn(drive, buttons, touch, "button_shift", new Vector2(-640, 180), new Vector2(170, 100), "shift", Array.Empty<Key>(), anchor: new Vector2(1, 0));
        Btn(drive, buttons, touch, "button_steer_left", new Vector2(60, 40), new Vector2(200, 200), "<", Array.Empty<Key>(), anchor: new Vector2(0, 0));
        Btn(drive, buttons, touch, "button_steer_right", new Vector2(290, 40), new Vector2(200, 200), ">", Array.Empty<Key>(), anchor: new Vector2(0, 0));
        drive.SetActive(touch);

        // The prompt window; the prompt system fills it.
        // It sits in a holder at the top centre, so that the screen-ratio layout can shift it
        // from the holder's middle without losing its place under the top edge.
        var promptPlace = Panel(root, "UI_game_prompt_place", 0.5f, 1, 0.5f, 1, new Vector2(0, -60), new Vector2(900, 260), new Vector2(0.5f, 1), Color.Clear);
        var prompt = Panel(promptPlace, "UI_game_prompt", 0.5f, 0.5f, 0.5f, 0.5f, Vector2.Zero, new Vector2(900, 260), new Vector2(0.5f, 0.5f), new Color(0.05f, 0.07f, 0.1f, 0.85f));
        prompt.SetActive(false);

        return new GameHud
        {
            Canvas = root, Money = money, GoldParts = gold, Speed = speed, BringCar = bring, GetIn = getIn, GetInText = getInText,
            GetOut = getOut, OpenCarElements = open, OpenCarElementsText = openText, DrivePanel = drive, Prompt = prompt,
            DrivingDisplay = driving, WalkingControls = walking, Joystick = stick,
            Minimap = map, MinimapMarker = marker, MinimapHighlight = highlight, MinimapPlayer = playerArrow, Buttons = buttons,
        };
    }

    /// <summary>Binds every control of the screen to the operations it triggers.</summary>
    public static void Wire(GameHud hud, GameControl control, Game_controller game)
    {
        var b = hud.Buttons;
        b["button_find_teleport_car"].Clicked += game.ButtonTeleportMainCar;
        b["button_horn"].Down += game.HornOn;
        b["button_horn"].Up += game.HornOff;
        b["getInVehicle"].Clicked += control.GetInVehicle;
        b["getOutVehicle"].Clicked += control.GetOutVehicle;
        b["button_camera"].Clicked += control.CameraSwitch;
        b["button_open_carElements"].Clicked += control.Open_Car_Elements;
        b["button_jump"].Clicked += control.Jumping;
        // Pedals pass a throttle while held: forward +1; the back pedal -1, which brakes and then reverses.
        b["button_accel_forward"].Down += () => control.VehicleAccelForward(1f);
        b["button_accel_forward"].Up += () => control.VehicleAccelForward(0f);
        b["button_accel_back"].Down += () => control.VehicleAccelBack(-1f);
        b["button_accel_back"].Up += () => control.VehicleAccelBack(0f);
        b["button_steer_left"].Down += () => control.VehicleSteer(-1f);
        b["button_steer_left"].Up += () => control.VehicleSteer(0f);
        b["button_steer_right"].Down += () => control.VehicleSteer(1f);
        b["button_steer_right"].Up += () => control.VehicleSteer(0f);
        b["button_handbrake"].Down += () => control.VehicleHandBrake(true);
        b["button_handbrake"].Up += () => control.VehicleHandBrake(false);
        b["button_shift"].Down += () => control.VehicleShift(true);
        b["button_shift"].Up += () => control.VehicleShift(false);
    }

    private static SceneObject Panel(SceneObject parent, string name, float ax0, float ay0, float ax1, float ay1, Vector2 pos, Vector2 size, Vector2 pivot, Color color)
    {
        var o = parent.CreateChild(name, new Vector3(pos, 0));
        o.AddComponent<Image>(i => { i.AnchorMin = new Vector2(ax0, ay0); i.AnchorMax = new Vector2(ax1, ay1); i.Pivot = pivot; i.Size = size; i.Color = color; i.CornerRadius = 10; });
        return o;
    }

    private static Label Text(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color, TextAlign align, Vector2? anchor = null)
    {
        var o = parent.CreateChild(name, new Vector3(pos, 0));
        return o.AddComponent<Label>(l =>
        {
            l.Text = text; l.FontSize = fontSize; l.Color = color; l.Align = align; l.Size = size;
            if (anchor is { } a) { l.AnchorMin = l.AnchorMax = a; l.Pivot = new Vector2(0.5f, a.Y); }
        });
    }

    private static SceneObject Btn(SceneObject parent, Dictionary<string, Button> all, bool touch, string name, Vector2 pos, Vector2 size, string caption, Key[] keys, Vector2 anchor)
    {
        var o = parent.CreateChild(name, new Vector3(pos, 0));
        var button = o.AddComponent<Button>(b =>
        {
            b.AnchorMin = b.AnchorMax = anchor; b.Pivot = anchor; b.Size = size; b.Shortcuts = keys;
            // Dense enough that the street never shows through the caption.
            b.NormalColor = new Color(0.13f, 0.15f, 0.20f, 0.94f);
            b.HoverColor = new Color(0.20f, 0.23f, 0.30f, 0.96f);
        });
        string labelName = name switch { "getInVehicle" => "button_incar_text", "button_open_carElements" => "openbut_text", _ => name + "_text" };
        o.CreateChild(labelName).AddComponent<Label>(l => { l.Text = caption; l.FontSize = 34; l.Size = size; });
        // In touch mode there is no keyboard to name.
        if (!touch) AddKeyCap(o, name, size, keys);
        all[name] = button;
        return o;
    }

    /// <summary>The key that presses a button, in a small cap on its top-right corner (desktop only).</summary>
    public static void AddKeyCap(SceneObject o, string name, Vector2 size, Key[] keys)
    {
        if (keys.Length == 0) return;
        string text = string.Join("/", keys.Select(KeyName));
        var cap = o.CreateChild(name + "_key", new Vector3(size.X / 2 - 8, size.Y / 2 - 8, 0));
        cap.AddComponent<Image>(i => { i.Pivot = new Vector2(1, 1); i.Size = new Vector2(18 + 20 * text.Length, 38); i.Color = new Color(0.95f, 0.72f, 0.25f, 0.95f); i.CornerRadius = 8; });
        cap.CreateChild(name + "_key_text").AddComponent<Label>(l =>
        {
            l.Text = text; l.FontSize = 26; l.Color = new Color(0.08f, 0.08f, 0.10f); l.Shadow = false;
            l.AnchorMin = Vector2.Zero; l.AnchorMax = Vector2.One; l.Size = Vector2.Zero;
        });
    }

    private static string KeyName(Key key) => key switch
    {
        Key.Space => "Space",
        _ => key.ToString(),
    };
}
