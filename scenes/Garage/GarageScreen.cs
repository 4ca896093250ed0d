/*
 * Lays out the garage's widgets in two phases, because they are built before the controller they
 * belong to is known. Build creates the objects, and each builder queues steps through Set that
 * will store its widgets in the controller's fields. Wire later remembers the controller and runs
 * those steps in the order they were queued. Button and slider handlers reach the controller
 * through G when they fire, so Wire must have run before the player can use the screen. Panels
 * that start hidden are switched off at the end of their builder, and their visibility is then up
 * to other code.
 */
using System.Numerics;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Scenes.Garage;

/// <summary>
/// Builds the garage screen on a 1920×1080 reference canvas: the header (avatar, name, menu title,
/// wallet, secret packs), the main menu along the bottom, the feature bars on the left, the
/// upgrade cards, the shop and the settings, plus the drop announcement and the fade overlay of
/// the game screen. Every widget is handed to the garage controller as it is made, and every
/// button calls the operation it is named after.
/// </summary>
internal sealed class GarageScreen : GarageWidgets
{
    /// <summary>
    /// Colours used only on this screen; shared ones such as Accent, Buy and CardColor are
    /// inherited. SlotOff is the grey behind both the level marks and the feature bars, MarkOn the
    /// green of a reached level.
    /// </summary>
    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.13f, 0.90f);
    private static readonly Color LightButton = new(0.96f, 0.96f, 0.97f, 1f);
    private static readonly Color SlotOff = new(0.25f, 0.27f, 0.32f);
    private static readonly Color MarkOn = new(0.30f, 0.88f, 0.38f);


    private readonly GaragePictures _pictures;
    /// <summary>
    /// Steps waiting for the controller. Wire does not empty the list, so wiring a second
    /// controller would hand it the same widgets. A step added after Wire stays unrun until Wire is
    /// called again.
    /// </summary>
    private readonly List<Action<Garage_controller>> _wiring = new();
    private Garage_controller? _garage;

    private GarageScreen(Scene scene, GaragePictures pictures) : base(scene) { _pictures = pictures; }

    /// <summary>The garage screen's canvas (hidden until the garage opens).</summary>
    public SceneObject Canvas { get; private set; } = null!;
    /// <summary>The tuning menu, empty but for its back button: the tuning catalogue fills it.</summary>
    public SceneObject TuningPanel { get; private set; } = null!;
    /// <summary>The shop's first slot: its button and caption belong to the rewarded video.</summary>
    public Button WatchVideoButton { get; private set; } = null!;
    public Label WatchVideoCaption { get; private set; } = null!;
    /// <summary>
    /// Exposed as the slider component itself, since the controller's own field receives only the
    /// slider's object.
    /// </summary>
    public Slider VolumeSlider { get; private set; } = null!;

    /// <summary>
    /// The controller, or an exception if Wire has not run. Handlers must therefore be written as
    /// () =&gt; G.method(): passing G.method directly would evaluate G while the screen is still
    /// being built, and throw.
    /// </summary>
    private Garage_controller G => _garage ?? throw new InvalidOperationException("the garage screen is not wired to its controller yet");

    /// <summary>Builds the screen; <see cref="Wire"/> then hands every widget to the controller.</summary>
    public static GarageScreen Build(Scene scene, GaragePictures pictures, SceneObject gameCanvas, SceneObject gameButtonsParent, bool touch)
    {
        // Both builders must run before the screen is returned, as they fill the properties
        // declared with null!. Reading one of those earlier would give null despite its type.
        var s = new GarageScreen(scene, pictures);
        s.BuildGameScreenParts(gameCanvas, gameButtonsParent, touch);
        s.BuildGarageCanvas();
        return s;
    }

    /// <summary>Sets the controller's widget fields (call it from the controller's configure step, before it loads).</summary>
    public void Wire(Garage_controller g)
    {
        // Set before the steps run, so that a handler triggered by one of them already finds its
        // controller.
        _garage = g;
        foreach (var step in _wiring) step(g);
    }

    /// <summary>
    /// Queues a step instead of running it. The lambda captures the widgets held in the builder's
    /// local variables, which is why most of them need no field or property here.
    /// </summary>
    private void Set(Action<Garage_controller> step) => _wiring.Add(step);

    // ---- On the game screen: the garage button, the drop announcement, the fade ----

    private void BuildGameScreenParts(SceneObject gameCanvas, SceneObject buttonsParent, bool touch)
    {
        // Under the wallet, where the right-hand column of driving buttons leaves it clear.
        var enter = MakeButton(buttonsParent, "button_garage_enter", TopLeft, TopLeft, new Vector2(40, -190), new Vector2(300, 100), () => G.button_garage_enter(), Accent);
        // The key does the same as a click on the button. The cap drawn below only shows the
        // letter, so a change of key has to be made in both places.
        enter.Shortcuts = new[] { Key.G };
        var caption = Caption(enter.Object, "text_garage_button", 38);
        // On touch screens the cap is left out, but the shortcut above is set in either case.
        if (!touch)
        {
            // The key that opens it, in the small cap the game screen's other buttons wear.
            var cap = Panel(enter.Object, "button_garage_enter_key", TopRight, TopRight, new Vector2(-8, -8), new Vector2(38, 38), new Color(0.95f, 0.72f, 0.25f, 0.95f), corner: 8).Object;
            var letter = Caption(cap, "button_garage_enter_key_text", 26, new Color(0.08f, 0.08f, 0.10f));
            letter.Text = "G";
            letter.Shadow = false;
        }
        // The caption's text is not set here; the label goes to the controller, as do the other
        // captions without a fixed text.
        Set(g => g.text_garage_button = caption);
        enter.Object.SetActive(false); // shown near the garage's gate
        GarageButton = enter.Object;

        // Sits just below the garage button: that one starts at y -190 and is 100 high, so it ends
        // at -290, and this panel begins 20 units lower at -310. Moving or enlarging one means
        // checking the other.
        var drop = Panel(gameCanvas, "ui_panel_find_drop", TopLeft, TopLeft, new Vector2(40, -310), new Vector2(360, 320), PanelColor);
        // Wheel03 is only the picture the panel is built with; the step below hands the controller
        // this widget together with the pictures of all six parts.
        var picture = Picture(drop.Object, "image_drop_panel", Top, Top, new Vector2(0, -20), new Vector2(220, 220), _pictures.Wheel03);
        var unlocked = Text(drop.Object, "text_drop_unlock", Bottom, Bottom, new Vector2(0, 20), new Vector2(340, 70), 40, GoldText);
        drop.Object.SetActive(false);
        Set(g =>
        {
            g.ui_panel_find_drop = drop.Object; g.image_drop_panel = picture; g.text_drop_unlock = unlocked;
            g.wheel03sprite = _pictures.Wheel03; g.wheel04sprite = _pictures.Wheel04; g.wheel05sprite = _pictures.Wheel05;
            g.wheel06sprite = _pictures.Wheel06; g.spoiler02sprite = _pictures.Spoiler02; g.spoiler03sprite = _pictures.Spoiler03;
        });

        // The game canvas gets its own blackout, separate from the garage's, because the garage
        // canvas is inactive while the game screen is up and a layer on it would not show.
        var blackout = Blackout(gameCanvas, "blackout_game");
        Set(g => g.blackout_game = blackout);
    }

    /// <summary>The garage button of the game screen, shown near the garage's gate.</summary>
    public SceneObject GarageButton { get; private set; } = null!;

    // ---- The garage screen ----

    private void BuildGarageCanvas()
    {
        var root = Scene.CreateObject("Canvas_garage");
        // Positions and sizes below are in units of this 1920 by 1080 reference, not in screen
        // pixels.
        root.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.SortOrder = 2; });
        Canvas = root;
        Set(g => g.ui_garage = root);

        // The header, the features and the main menu stay active within the canvas, while the
        // upgrades, tuning, shop and settings switch themselves off. Activating the canvas alone
        // therefore opens the garage on its main menu.
        BuildHeader(root);
        // The game scene's ratio layout finds and scales these panels by name.
        BuildFeatures(root);
        BuildMainMenu(root);
        BuildUpgrades(root);
        BuildTuning(root);
        BuildShop(root);
        BuildSettings(root);
        // Added after the panels, so that it comes later among the canvas's children than what it
        // has to cover.
        var blackout = Blackout(root, "blackout_garage");
        Set(g => g.blackout_garage = blackout);

        // Hides the whole tree at once without changing the children's own active flags, so each
        // panel keeps the state its builder left it in.
        root.SetActive(false);
    }

    private void BuildHeader(SceneObject root)
    {
        var header = Panel(root, "Panel_header", TopLeft, Top, Vector2.Zero, new Vector2(0, 150), new Color(0.05f, 0.06f, 0.09f, 0.82f), corner: 0).Object;
        // Moving the right anchor to the far corner stretches the bar across the canvas. The width
        // of 0 given above then means nothing added to that span, while the height stays a plain
        // 150.
        header.GetComponent<Image>()!.AnchorMax = TopRight;

        // The garage, shop and settings avatars share one spot and are all left active here; the
        // controller receives all three and decides which one shows. This one is a white disc, as
        // a corner of 60 is half its side of 120, and the 112 wide portrait on it leaves a white
        // rim of 4 units.
        var myAvatar = Picture(header, "my_garage_avatar", Left, Left, new Vector2(30, 0), new Vector2(120, 120), null, Color.White, corner: 60);
        var avatar = Picture(myAvatar.Object, "avatar_image", Middle, Middle, Vector2.Zero, new Vector2(112, 112), _pictures.AvatarMan);
        var shopAvatar = Picture(header, "shop_avatar", Left, Left, new Vector2(30, 0), new Vector2(120, 120), _pictures.ShopIcon);
        var settingAvatar = Picture(header, "setting_avatar", Left, Left, new Vector2(30, 0), new Vector2(120, 120), _pictures.SettingsIcon);

        // The three text groups share a spot in the same way as the avatars and go with them. They
        // start at x 175, which is 25 units past the avatar's right edge at 30 + 120.
        var myText = Group(header, "my_garage_text", Left, Left, new Vector2(175, 0), new Vector2(700, 120));
        var name = Text(myText, "text_player_name", TopLeft, TopLeft, new Vector2(0, -6), new Vector2(700, 46), 34, Muted, TextAlign.Left);
        var icon = Picture(myText, "maingarage_image", BottomLeft, BottomLeft, new Vector2(0, 6), new Vector2(60, 60), _pictures.GarageIcon);
        var title = Text(myText, "text_menugarage_name", BottomLeft, BottomLeft, new Vector2(74, 4), new Vector2(620, 64), 54, Color.White, TextAlign.Left);
        var shopText = Group(header, "shop_text", Left, Left, new Vector2(175, 0), new Vector2(700, 120));
        var shopTitle = Text(shopText, "text_menugarage_name_shop", Left, Left, Vector2.Zero, new Vector2(700, 70), 56, Color.White, TextAlign.Left);
        var settingText = Group(header, "setting_text", Left, Left, new Vector2(175, 0), new Vector2(700, 120));
        var settingTitle = Text(settingText, "text_menugarage_name_setting", Left, Left, Vector2.Zero, new Vector2(700, 70), 56, Color.White, TextAlign.Left);

        // The wallet, right: money, then gold parts.
        var moneyPill = Panel(header, "panel_money", Right, Right, new Vector2(-30, 0), new Vector2(330, 84), new Color(0, 0, 0, 0.45f), corner: 42).Object;
        Picture(moneyPill, "icon_money", Left, Left, new Vector2(12, 0), new Vector2(62, 62), _pictures.Money);
        var money = Text(moneyPill, "text_money", Right, Right, new Vector2(-24, 0), new Vector2(230, 70), 46, Color.White, TextAlign.Right);
        var goldPill = Panel(header, "panel_gold_parts", Right, Right, new Vector2(-380, 0), new Vector2(230, 84), new Color(0, 0, 0, 0.45f), corner: 42).Object;
        Picture(goldPill, "icon_gold_parts", Left, Left, new Vector2(12, 0), new Vector2(62, 62), _pictures.GoldPart);
        var gold = Text(goldPill, "text_gold_parts", Right, Right, new Vector2(-24, 0), new Vector2(130, 70), 46, GoldText, TextAlign.Right);

        // Secret packs, under the wallet: progress while some are missing, the nitro once all are in.
        var packs = Panel(root, "secretpack_panel", TopRight, TopRight, new Vector2(-30, -170), new Vector2(260, 84), new Color(0, 0, 0, 0.45f), corner: 42).Object;
        Picture(packs, "icon_secretpack", Left, Left, new Vector2(12, 0), new Vector2(62, 62), _pictures.Pack);
        var count = Text(packs, "text_count_secretpack", Right, Right, new Vector2(-24, 0), new Vector2(160, 70), 42, Color.White, TextAlign.Right);
        var complete = Panel(root, "secretpack_panel_comlete", TopRight, TopRight, new Vector2(-30, -170), new Vector2(440, 110), new Color(0, 0, 0, 0.45f), corner: 24).Object;
        Picture(complete, "icon_nitro", Left, Left, new Vector2(14, 0), new Vector2(80, 80), _pictures.Lightning);
        var nitroComplete = Text(complete, "text_nitro_complete", TopRight, TopRight, new Vector2(-20, -8), new Vector2(330, 44), 32, GoldText, TextAlign.Left);
        var nitroUnlocked = Text(complete, "text_nitro_unlocked", BottomRight, BottomRight, new Vector2(-20, 10), new Vector2(330, 52), 40, new Color(0.45f, 0.9f, 1f), TextAlign.Left);
        packs.SetActive(false);
        complete.SetActive(false);

        // One step for the whole header. Besides the widgets it passes on pictures the controller
        // needs later: both avatars, and an icon each for the garage, upgrade and tuning menus.
        Set(g =>
        {
            g.my_garage_avatar = myAvatar.Object; g.shop_avatar = shopAvatar.Object; g.setting_avatar = settingAvatar.Object;
            g.avatar_image = avatar; g.avatar_man = _pictures.AvatarMan; g.avatar_woman = _pictures.AvatarWoman;
            g.my_garage_text = myText; g.shop_text = shopText; g.setting_text = settingText;
            g.text_player_name = name; g.maingarage_image = icon; g.text_menugarage_name = title;
            g.maingarage_icon = _pictures.GarageIcon; g.upgrademenu_icon = _pictures.UpgradeIcon; g.tuningmenu_icon = _pictures.TuningIcon;
            g.text_menugarage_name_shop = shopTitle; g.text_menugarage_name_setting = settingTitle;
            g.text_money = money; g.text_gold_parts = gold;
            g.secretpack_panel = packs; g.secretpack_panel_comlete = complete; g.text_count_secretpack = count;
            g.text_nitro_complete = nitroComplete; g.text_nitro_unlocked = nitroUnlocked;
        });
    }

    private SceneObject BuildFeatures(SceneObject root)
    {
        var panel = Panel(root, "Panel_left_feature", TopLeft, TopLeft, new Vector2(30, -170), new Vector2(520, 300), PanelColor).Object;
        // Each row pairs a key, used in the object names, with a lambda that knows which
        // controller fields the row fills. The loop below can then lay out the three rows alike,
        // and a new feature needs one more entry here and a taller panel.
        var rows = new (string key, Action<Garage_controller, Label, Label, SceneObject> wire)[]
        {
            ("power", (g, n, v, l) => { g.text_feature_power = n; g.text_feature_power_float = v; g.feature_power_line = l; }),
            ("speed", (g, n, v, l) => { g.text_feature_speed = n; g.text_feature_speed_float = v; g.feature_speed_line = l; }),
            ("control", (g, n, v, l) => { g.text_feature_control = n; g.text_feature_control_float = v; g.feature_control_line = l; }),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows start at -24, -114 and -204, each with its track 48 units below the text. The
            // last track runs from -252 to -272, which still fits the panel's height of 300.
            float y = -24 - i * 90;
            var (key, wire) = rows[i];
            var name = Text(panel, $"text_feature_{key}", TopLeft, TopLeft, new Vector2(30, y), new Vector2(340, 44), 34, Color.White, TextAlign.Left);
            var value = Text(panel, $"text_feature_{key}_float", TopRight, TopRight, new Vector2(-30, y), new Vector2(120, 44), 34, GoldText, TextAlign.Right);
            // The track has the full bar's size, 460 by 20, so the unfilled part of the bar shows
            // as grey. It is the panel's width of 520 less a margin of 30 on each side.
            var track = Panel(panel, $"feature_{key}_track", TopLeft, TopLeft, new Vector2(30, y - 48), new Vector2(460, 20), SlotOff, corner: 10).Object;
            // The bar grows from its left end: its width is its horizontal scale.
            var line = Panel(track, $"feature_{key}_line", Left, Left, Vector2.Zero, new Vector2(460, 20), Accent, corner: 10).Object;
            // The variables captured here are declared inside the loop, so each queued step keeps
            // its own row's widgets even though it runs long after the loop has ended.
            Set(g => wire(g, name, value, line));
        }
        Set(g => g.ui_leftfeaturepanel = panel);
        return panel;
    }

    private (SceneObject main, SceneObject down, SceneObject group) BuildMainMenu(SceneObject root)
    {
        var main = Group(root, "ui_mainpanel");
        // The bar is made with no width and then stretched between the two bottom corners by the
        // next lines. They rely on Group giving its object an Image; without one the lookup would
        // return null and throw.
        var down = Group(main, "Panel_DOWN_mainpanel_garage", Bottom, Bottom, Vector2.Zero, new Vector2(0, 150));
        down.GetComponent<Image>()!.AnchorMin = BottomLeft;
        down.GetComponent<Image>()!.AnchorMax = BottomRight;

        var exit = MakeButton(down, "button_garage_exit", Left, Left, new Vector2(30, 0), new Vector2(300, 104), () => G.button_garage_exit(), new Color(0.30f, 0.32f, 0.38f, 0.95f));
        var toGame = Caption(exit.Object, "text_button_back_to_game", 40);

        // The three buttons fill the 760 units exactly: upgrades 0 to 340, shop 360 to 630 and
        // settings 650 to 760, with gaps of 20. The settings button is placed from the right, so
        // the width of the group and the buttons must change together.
        var group = Group(down, "Panel_buttons_group", Right, Right, new Vector2(-30, 0), new Vector2(760, 110));
        var upgrades = MakeButton(group, "button_upgrade_enter", Left, Left, Vector2.Zero, new Vector2(340, 110), () => G.button_upgrade_enter(), Accent);
        Picture(upgrades.Object, "icon_upgrades", Left, Left, new Vector2(16, 0), new Vector2(76, 76), _pictures.UpgradeIcon);
        var upgradesCaption = Text(upgrades.Object, "text_button_menuupgrades", Right, Right, new Vector2(-14, 0), new Vector2(230, 80), 40, Color.White);
        var shop = MakeButton(group, "button_shop_enter", Left, Left, new Vector2(360, 0), new Vector2(270, 110), () => G.button_shop_enter(), CardColor);
        Picture(shop.Object, "icon_shop", Left, Left, new Vector2(14, 0), new Vector2(70, 70), _pictures.ShopIcon);
        var shopCaption = Text(shop.Object, "text_button_menushop", Right, Right, new Vector2(-12, 0), new Vector2(170, 80), 40, Color.White);
        var setting = MakeButton(group, "button_setting_enter", Right, Right, Vector2.Zero, new Vector2(110, 110), () => G.button_setting_enter(), CardColor);
        Picture(setting.Object, "icon_settings", Middle, Middle, Vector2.Zero, new Vector2(80, 80), _pictures.SettingsIcon);

        Set(g =>
        {
            g.ui_mainpanel = main; g.text_button_back_to_game = toGame;
            g.text_button_menuupgrades = upgradesCaption; g.text_button_menushop = shopCaption;
        });
        return (main, down, group);
    }

    private (SceneObject panel, SceneObject elements) BuildUpgrades(SceneObject root)
    {
        var panel = Group(root, "ui_upgradepanel");
        // Takes the very place of the main menu's exit button. That one is centred in a bar 150
        // high, and (150 - 104) / 2 = 23, so the button stays put when the menus change.
        var back = MakeButton(panel, "button_upgrade_exit_to_maingarage", BottomLeft, BottomLeft, new Vector2(30, 23), new Vector2(300, 104), () => G.button_upgrade_exit_to_maingarage(), new Color(0.30f, 0.32f, 0.38f, 0.95f));
        var backCaption = Caption(back.Object, "text_button_back_to_maingarage", 40);

        // The width holds three cards of 330 and two gaps of 24: 990 + 48 = 1038. The step from
        // one card to the next is therefore 354, the number used for the cards' positions.
        var elements = Group(panel, "Panel_upgrade_elements", BottomRight, BottomRight, new Vector2(-30, 30), new Vector2(1038, 480));
        // UpgradeCard builds the widgets, and the lambda stores them in the fields of this one
        // upgrade. The marks are in level order, so marks[0] goes to level 1 and marks[5] to level
        // 6.
        UpgradeCard(elements, 0, "power", _pictures.Lightning, () => G.button_upgrade_powerengine(),
            (g, name, marks, price, money, gold, maxObj, maxText) =>
            {
                g.text_upgrade_powerengine_name = name; g.buttonpanel_cost_powerupgrade = price;
                g.text_button_upgrade_power_money_cost = money; g.text_button_upgrade_power_goldpart_cost = gold;
                g.textobj_button_upgrade_power_maxlvl = maxObj; g.text_button_upgrade_power_maxlvl = maxText;
                (g.green_powerengine_lvl_1, g.green_powerengine_lvl_2, g.green_powerengine_lvl_3) = (marks[0], marks[1], marks[2]);
                (g.green_powerengine_lvl_4, g.green_powerengine_lvl_5, g.green_powerengine_lvl_6) = (marks[3], marks[4], marks[5]);
            }, "button_upgrade_powerengine");
        UpgradeCard(elements, 1, "speed", _pictures.UpgradeIcon, () => G.button_upgrade_maxspeed(),
            (g, name, marks, price, money, gold, maxObj, maxText) =>
            {
                g.text_upgrade_maxspeed_name = name; g.buttonpanel_cost_speedupgrade = price;
                g.text_button_upgrade_speed_money_cost = money; g.text_button_upgrade_speed_goldpart_cost = gold;
                g.textobj_button_upgrade_speed_maxlvl = maxObj; g.text_button_upgrade_speed_maxlvl = maxText;
                (g.green_maxspeed_lvl_1, g.green_maxspeed_lvl_2, g.green_maxspeed_lvl_3) = (marks[0], marks[1], marks[2]);
                (g.green_maxspeed_lvl_4, g.green_maxspeed_lvl_5, g.green_maxspeed_lvl_6) = (marks[3], marks[4], marks[5]);
            }, "button_upgrade_maxspeed");

        // Takes the third column, but is built by hand: it has no levels and no price, only a
        // button that opens the tuning menu.
        var tuning = Panel(elements, "card_tuning", Left, Left, new Vector2(2 * 354, 0), new Vector2(330, 480), CardColor).Object;
        var tuningName = Text(tuning, "text_upgrade_tuning_name", Top, Top, new Vector2(0, -20), new Vector2(300, 56), 42, Color.White);
        Picture(tuning, "icon_tuning", Middle, Middle, new Vector2(0, 30), new Vector2(170, 170), _pictures.TuningIcon);
        var open = MakeButton(tuning, "button_tuning_enter", Bottom, Bottom, new Vector2(0, 24), new Vector2(290, 130), () => G.button_tuning_enter(), Accent);
        var openCaption = Caption(open.Object, "text_button_menutuning", 44);

        Set(g => { g.ui_upgradepanel = panel; g.text_button_back_to_maingarage = backCaption; g.text_upgrade_tuning_name = tuningName; g.text_button_menutuning = openCaption; });
        panel.SetActive(false);
        return (panel, elements);
    }

    /// <summary>
    /// The signature through which a card hands over its widgets. The arguments are positional and
    /// several share a type, so swapping money and gold in a lambda would compile and put the
    /// prices in the wrong labels.
    /// </summary>
    private delegate void CardWiring(Garage_controller g, Label name, SceneObject[] marks, SceneObject price, Label money, Label gold, SceneObject maxObject, Label maxText);

    /// <summary>One upgrade: its name with the level, six level marks, and the buy button with the price or the max-level caption.</summary>
    private void UpgradeCard(SceneObject parent, int column, string key, Texture icon, Action buy, CardWiring wire, string buttonName)
    {
        var card = Panel(parent, $"card_{key}", Left, Left, new Vector2(column * 354, 0), new Vector2(330, 480), CardColor).Object;
        // Object names use a second word for the same upgrade. Any key other than "power" counts
        // as the speed upgrade, so a third kind of card needs its own case here.
        string ladder = key == "power" ? "powerengine" : "maxspeed";
        var name = Text(card, $"text_upgrade_{ladder}_name", Top, Top, new Vector2(0, -20), new Vector2(310, 56), 40, Color.White);
        Picture(card, $"icon_{key}", Top, Top, new Vector2(0, -86), new Vector2(110, 110), icon);

        var marks = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            // The six slots are centred on the card: x runs -130, -78, -26, 26, 78, 130. Each is
            // 44 wide, which leaves 8 between neighbours.
            var slot = Panel(card, $"slot_{key}_lvl_{i + 1}", Top, Top, new Vector2(-130 + i * 52, -220), new Vector2(44, 22), SlotOff, corner: 6).Object;
            // The green mark is a child of the slot and covers it fully, so switching the mark off
            // uncovers the grey slot and the row keeps its shape.
            marks[i] = Panel(slot, $"green_{ladder}_lvl_{i + 1}", Middle, Middle, Vector2.Zero, new Vector2(44, 22), MarkOn, corner: 6).Object;
        }

        var button = MakeButton(card, buttonName, Bottom, Bottom, new Vector2(0, 24), new Vector2(290, 170), buy, Buy);
        // The price and the max-level caption are two groups on the same button, meant to be shown
        // in turn. The card starts with the price; the controller gets both objects and can swap
        // them.
        var price = Group(button.Object, $"buttonpanel_cost_{key}upgrade");
        Picture(price, "icon_money", TopLeft, TopLeft, new Vector2(22, -18), new Vector2(56, 56), _pictures.Money);
        var money = Text(price, $"text_button_upgrade_{key}_money_cost", TopRight, TopRight, new Vector2(-22, -16), new Vector2(180, 60), 44, Color.White, TextAlign.Right);
        Picture(price, "icon_gold_parts", BottomLeft, BottomLeft, new Vector2(22, 18), new Vector2(56, 56), _pictures.GoldPart);
        var gold = Text(price, $"text_button_upgrade_{key}_goldpart_cost", BottomRight, BottomRight, new Vector2(-22, 16), new Vector2(180, 60), 44, GoldText, TextAlign.Right);
        var max = Group(button.Object, $"textobj_button_upgrade_{key}_maxlvl");
        var maxText = Caption(max, $"text_button_upgrade_{key}_maxlvl", 40);
        max.SetActive(false);

        Set(g => wire(g, name, marks, price, money, gold, max, maxText));
    }

    private void BuildTuning(SceneObject root)
    {
        var panel = Group(root, "ui_tuningpanel");
        // Under the column of tuning tabs, clear of the cards along the bottom on any screen shape.
        var back = MakeButton(panel, "button_tuning_exit_to_upgrademenu", TopLeft, TopLeft, new Vector2(30, -700), new Vector2(320, 92), () => G.button_tuning_exit_to_upgrademenu(), new Color(0.30f, 0.32f, 0.38f, 0.95f));
        // The label is stored under the upgrade menu's name because that is where this button
        // leads back to.
        var caption = Caption(back.Object, "text_button_back_to_menuupgrades", 40);
        Set(g => { g.ui_tuningpanel = panel; g.text_button_back_to_menuupgrades = caption; });
        panel.SetActive(false);
        TuningPanel = panel;
    }

    private SceneObject BuildShop(SceneObject root)
    {
        var panel = Backdrop(root, "ui_shoppanel");
        // The window is what the ratio layout scales; the dimmed layer keeps covering the screen.
        var window = Panel(panel, "int_shop_panel", Middle, Middle, Vector2.Zero, new Vector2(1260, 620), PanelColor).Object;
        // One entry per slot, in display order. The gains are plain captions: the exchange itself
        // happens in the controller's operations, so an amount changed here must be changed there
        // too. A null price icon marks the slot that is not paid for from the wallet.
        var slots = new (string name, Texture picture, string gain, Texture gainIcon, Texture? priceIcon)[]
        {
            ("text_shop_slot1_name", _pictures.Video, "+400", _pictures.Money, null),
            ("text_shop_slot2_name", _pictures.GoldPart, "+500", _pictures.Money, _pictures.GoldPart),
            ("text_shop_slot3_name", _pictures.Money, "+1", _pictures.GoldPart, _pictures.Money),
        };
        var names = new Label[3];
        var captions = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            var (nameKey, picture, gain, gainIcon, priceIcon) = slots[i];
            // Slot centres lie at -410, 0 and 410. With a width of 380 that gives gaps of 30, and
            // the outer edges at 600 either way stay 30 inside the window's half width of 630.
            var slot = Panel(window, $"shop_slot{i + 1}", Top, Top, new Vector2(-410 + i * 410, -30), new Vector2(380, 440), CardColor).Object;
            names[i] = Text(slot, nameKey, Top, Top, new Vector2(0, -18), new Vector2(360, 56), 40, Color.White);
            Picture(slot, $"shop_slot{i + 1}_picture", Top, Top, new Vector2(0, -84), new Vector2(130, 130), picture);
            var gainRow = Group(slot, $"shop_slot{i + 1}_gain", Top, Top, new Vector2(0, -226), new Vector2(260, 64));
            Picture(gainRow, "icon_gain", Left, Left, new Vector2(10, 0), new Vector2(56, 56), gainIcon);
            Text(gainRow, "text_gain", Right, Right, new Vector2(-10, 0), new Vector2(170, 60), 46, GoldText, TextAlign.Left);
            // The gain is written here, once, because its label is not handed to the controller.
            // The lookup goes by the name given on the line above, so the two must match or the
            // null result throws.
            gainRow.FindChild("text_gain")!.GetComponent<Label>()!.Text = gain;

            // The operation is chosen now, while G is read only on the click. The first slot's
            // button calls nothing but the click sound here; the video's own code attaches through
            // WatchVideoButton.
            Action click = i switch
            {
                0 => () => G.button_shop_clicksound(),
                1 => () => G.button_shop_change_parts_to_money(),
                _ => () => G.button_shop_change_money_to_parts(),
            };
            string buttonName = i switch { 0 => "ShowRewardedAD", 1 => "button_shop_change_parts_to_money", _ => "button_shop_change_money_to_parts" };
            var button = MakeButton(slot, buttonName, Bottom, Bottom, new Vector2(0, 24), new Vector2(300, 100), click, i == 0 ? new Color(0.85f, 0.2f, 0.2f) : Buy);
            // With a price icon the caption moves to the right and is narrower to leave room for
            // it; without one it is centred on the button. Either way captions[i] is set, which
            // the step below counts on.
            if (priceIcon is not null)
            {
                Picture(button.Object, "icon_price", Left, Left, new Vector2(24, 0), new Vector2(56, 56), priceIcon);
                captions[i] = Text(button.Object, $"text_shop_slot{i + 1}_button", Right, Right, new Vector2(-24, 0), new Vector2(190, 80), 46, Color.White);
            }
            else captions[i] = Caption(button.Object, $"text_shop_slot{i + 1}_button", 42);
            if (i == 0) { WatchVideoButton = button; WatchVideoCaption = captions[i]; }
        }

        // Fits under the slots: they end 470 units from the window's top, and this button's top
        // edge is at 620 - 26 - 90 = 504.
        var back = MakeButton(window, "button_shop_exit", Bottom, Bottom, new Vector2(0, 26), new Vector2(280, 90), () => G.button_shop_exit(), new Color(0.30f, 0.32f, 0.38f, 0.95f));
        var backCaption = Caption(back.Object, "text_shop_button_back", 40);

        Set(g =>
        {
            g.ui_shoppanel = panel; g.text_shop_button_back = backCaption;
            (g.text_shop_slot1_name, g.text_shop_slot2_name, g.text_shop_slot3_name) = (names[0], names[1], names[2]);
            (g.text_shop_slot1_button, g.text_shop_slot2_button, g.text_shop_slot3_button) = (captions[0], captions[1], captions[2]);
        });
        // Switching off the dimmed layer hides the window with it, as the window is its child. The
        // controller is given this outer object too, so that both open and close together.
        panel.SetActive(false);
        return window;
    }

    private SceneObject BuildSettings(SceneObject root)
    {
        var backdrop = Backdrop(root, "ui_settingpanel");
        var panel = Panel(backdrop, "int_setting_panel", Middle, Middle, Vector2.Zero, new Vector2(1180, 640), PanelColor).Object;

        // Headings sit in the left column. Rows are 135 units apart, at -50, -185 and -320, and
        // the choices beside a heading are given the same y.
        Label Heading(string name, float y) => Text(panel, name, TopLeft, TopLeft, new Vector2(50, y), new Vector2(420, 60), 40, Color.White, TextAlign.Left);
        // Returns the caption rather than the button, because the caption is what the controller
        // is handed. The offset of 16 centres the 92 high button on the 60 high heading: (92 - 60)
        // / 2 = 16.
        Label Choice(string buttonName, string captionName, float x, float y, Action click)
        {
            var b = MakeButton(panel, buttonName, TopLeft, TopLeft, new Vector2(x, y + 16), new Vector2(320, 92), click, LightButton);
            b.HoverColor = new Color(0.90f, 0.92f, 0.95f); b.PressedColor = new Color(0.80f, 0.83f, 0.88f);
            var caption = Caption(b.Object, captionName, 40, new Color(0.85f, 0.85f, 0.85f));
            caption.Shadow = false; // grey on white: a shadow would only smudge the mark
            return caption;
        }

        var quality = Heading("text_quality_graphic", -50);
        // The number passed on is the controller's code for the choice: quality counts from 1,
        // with 1 for high, while language below counts from 0, with 0 for English. The object
        // names carry the same numbers.
        var high = Choice("button_quality_1", "text_button_quality_high", 480, -50, () => G.button_quality(1));
        var low = Choice("button_quality_2", "text_button_quality_low", 820, -50, () => G.button_quality(2));
        var language = Heading("text_language_game", -185);
        var english = Choice("button_language_0", "text_button_language_en", 480, -185, () => G.button_language(0));
        var russian = Choice("button_language_1", "text_button_language_ru", 820, -185, () => G.button_language(1));
        var volume = Heading("text_sound_volume", -320);

        var sliderObject = Scene.CreateObject("ui_settings_sound_slider", panel);
        // Its width of 660 spans both columns of choices above, from 480 to the right edge of the
        // second button at 820 + 320 = 1140. Values run from 0 to 1.
        var slider = sliderObject.AddComponent<Slider>(s => { s.AnchorMin = s.AnchorMax = TopLeft; s.Pivot = TopLeft; s.Size = new Vector2(660, 56); s.Min = 0f; s.Max = 1f; });
        sliderObject.Transform.LocalPosition = new Vector3(480, -330, 0);
        // ChangeVol follows the slider as it moves, whereas ChangeVol_save waits until it is let
        // go, so it does not run for each small step of a drag. Both go through G, so a change
        // raised before Wire would throw.
        slider.ValueChanged += _ => G.ChangeVol();
        slider.Released += _ => G.ChangeVol_save();
        VolumeSlider = slider;

        var privacy = MakeButton(panel, "button_privacy_policy", BottomLeft, BottomLeft, new Vector2(50, 40), new Vector2(640, 90), () => G.button_privacy_policy(), CardColor);
        var privacyCaption = Caption(privacy.Object, "text_privacypolicy", 36, Muted);
        var back = MakeButton(panel, "button_setting_exit", BottomRight, BottomRight, new Vector2(-50, 40), new Vector2(280, 90), () => G.button_setting_exit(), new Color(0.30f, 0.32f, 0.38f, 0.95f));
        var backCaption = Caption(back.Object, "text_button_settings_back", 40);

        Set(g =>
        {
            g.ui_settingpanel = backdrop; g.ui_settings_sound_slider = sliderObject;
            g.text_quality_graphic = quality; g.text_button_quality_high = high; g.text_button_quality_low = low;
            g.text_language_game = language; g.text_button_language_en = english; g.text_button_language_ru = russian;
            g.text_sound_volume = volume; g.text_privacypolicy = privacyCaption; g.text_button_settings_back = backCaption;
        });
        // Hidden through the outer layer, as in the shop.
        backdrop.SetActive(false);
        return panel;
    }

    // ---- Widget shorthands ----

    /// <summary>
    /// A dimmed layer over everything below the header, taking the pointer so that a click beside
    /// the window reaches nothing under it.
    /// </summary>
    private SceneObject Backdrop(SceneObject root, string name)
    {
        var o = Scene.CreateObject(name, root);
        o.AddComponent<Image>(i =>
        {
            // The anchors span the canvas and the negative height takes the header's 150 units off
            // it, leaving 930 of 1080. The pivot on the bottom edge keeps that edge in place, so
            // the whole cut falls at the top; a centred pivot would lose 75 at each end. A change
            // of the header's height has to be repeated here.
            i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Pivot = new Vector2(0.5f, 0); i.Size = new Vector2(0, -150);
            i.Color = new Color(0, 0, 0, 0.55f); i.BlocksPointer = true;
        });
        return o;
    }

    /// <summary>
    /// Makes an opaque black layer over the full canvas, header included, and leaves it inactive.
    /// No fading is done here: the controller gets the object and has to activate it.
    /// </summary>
    private SceneObject Blackout(SceneObject canvas, string name)
    {
        var o = Scene.CreateObject(name, canvas);
        o.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = Color.Black; });
        o.SetActive(false);
        return o;
    }
}
