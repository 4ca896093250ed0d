/*
 * Builds the start menu's scene in code. Build sets the dusk light and fog, places camera, sun,
 * street and the two characters, then adds the Start_game controller and fills its fields with
 * those objects, the camera poses and the texts. BuildInterface comes last because its buttons
 * bind to methods of that controller, and it hands the labels and panels it makes back to the
 * controller and the layout component. BuildStage bakes the street into three meshes, which Static
 * puts into the scene.
 */
using System.Numerics;
using Zorvak.Game.Ads;
using Zorvak.Game.Menus;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Menu;

/// <summary>
/// The start menu: a small street corner at dusk with the two characters, the camera points of
/// the idle drift and the character choice, and the screen interface of the menu.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Shared by the button, advice and name panels; the alpha of 0.62 lets the street show through
    /// them.
    /// </summary>
    private static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.62f);
    private static readonly Color Accent = new(0.98f, 0.72f, 0.22f);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.Render.AmbientLight = new Color(0.50f, 0.50f, 0.58f);
        host.Render.SkyTop = new Color(0.24f, 0.30f, 0.55f);
        host.Render.SkyHorizon = new Color(0.95f, 0.66f, 0.45f);
        host.Render.FogColor = new Color(0.80f, 0.62f, 0.52f);
        host.Render.FogStart = 30f; host.Render.FogEnd = 140f;

        // Starts in the same pose as camera_default_point0 below. Change the two together, or the
        // first view no longer matches the first drift point.
        var camera = scene.CreateObject("Main Camera", new Vector3(-5, 3.2f, -2), new Vector3(10, 25, 0));
        // Background reads the horizon colour back from the render settings, so SkyHorizon has to
        // be set before this. The far plane at 300 lies well beyond the 140 where the fog ends.
        camera.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Far = 300f; c.Background = host.Render.SkyHorizon; });

        var sun = scene.CreateObject("Sun", Vector3.Zero, new Vector3(35, -40, 0));
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Color(1f, 0.86f, 0.7f); l.Intensity = 1.1f; });

        BuildStage(scene);

        var man = Humanoid.Build(scene, "MainCharacter_man", HumanoidLook.Male);
        // The pair stand at z = 6, 2.4 apart, and are turned 180 degrees to face down -Z, where
        // the camera points are. The camera points below repeat these x values as numbers, so
        // moving a character means moving its point too.
        man.Transform.LocalPosition = new Vector3(-1.2f, 0, 6f);
        man.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var woman = Humanoid.Build(scene, "MainCharacter_woman", HumanoidLook.Female);
        woman.Transform.LocalPosition = new Vector3(1.2f, 0, 6f);
        woman.Transform.LocalEulerAngles = new Vector3(0, 180, 0);

        Transform Point(string name, Vector3 position, Vector3 euler) => scene.CreateObject(name, position, euler).Transform;
        var point0 = Point("camera_default_point0", new Vector3(-5, 3.2f, -2), new Vector3(10, 25, 0));
        var point1 = Point("camera_default_point1", new Vector3(5, 2.6f, -1), new Vector3(8, -25, 0));
        // Midway between the two characters and 3.8 in front of them (6 - 2.2), so both are in
        // view.
        var choose = Point("camera_choosemenu_point", new Vector3(0, 1.5f, 2.2f), new Vector3(8, 0, 0));
        // The offset of 0.75 puts the camera to the right of the character, who then appears left
        // of centre and leaves the right side of the screen to the name panel. The same offset is
        // used for the woman.
        var manPoint = Point("camera_man_point", new Vector3(-1.2f + 0.75f, 1.4f, 3.3f), new Vector3(8, 0, 0));
        var womanPoint = Point("camera_woman_point", new Vector3(1.2f + 0.75f, 1.35f, 3.35f), new Vector3(8, 0, 0));

        var controller = scene.CreateObject("Start_game");
        controller.AddComponent<AudioSource>(a => a.Volume = 0.8f);
        // The component is added first and its fields are filled afterwards, so anything that runs
        // inside AddComponent still finds them unset.
        var menu = controller.AddComponent<Start_game>();
        controller.AddComponent<reclam_init_country_start>(d => d.ya_mediation_active = true);
        var layout = controller.AddComponent<UI_ratio_size_startmenu>();

        menu.Main_camera = camera;
        menu.MainCharacter_man = man;
        menu.MainCharacter_woman = woman;
        menu.Animator_man = man.GetComponent<Animator>();
        menu.Animator_woman = woman.GetComponent<Animator>();
        menu.camera_default_point0 = point0;
        menu.camera_default_point1 = point1;
        menu.camera_choosemenu_point = choose;
        menu.camera_man_point = manPoint;
        menu.camera_woman_point = womanPoint;
        menu.en_advices = MenuAdvice.En;
        menu.ru_advices = MenuAdvice.Ru;
        menu.default_name_man = MenuAdvice.DefaultNameMan;
        menu.default_name_woman = MenuAdvice.DefaultNameWoman;
        menu.click_sound = Synth.Click("menu_click");

        BuildInterface(scene, menu, layout);
    }

    /// <summary>
    /// Builds three sibling groups under one canvas (main menu, character choice, name entry) and a
    /// separate canvas for the settings. Most labels get no text here: they are stored in the
    /// controller's fields, and a label added without such a field needs its text set on the spot.
    /// </summary>
    private static void BuildInterface(Scene scene, Start_game menu, UI_ratio_size_startmenu layout)
    {
        var canvas = Ui.Canvas(scene, "Canvas_menu").Object;

        // Main menu: title, the button panel and the advice panel.
        var main = Ui.Group(scene, "UI_main_start", canvas);
        menu.UI_main_start = main;
        menu.text_game_name = Ui.Text(scene, "text_game_name", main, new(0, 1), new(0, 1), new(90, -70), new(1000, 170), 140f, TextAlign.Left, Accent);

        // As placed here, this panel reaches 100 below the middle of the canvas (180 - 280), and
        // the advice panel's top is 390 above the bottom (60 + 330). On a canvas less than 980
        // high the two would overlap.
        var right = Ui.Panel(scene, "right_panel_main", main, new(1, 0.5f), new(1, 0.5f), new(-70, 180), new(520, 560), Panel).Object;
        layout.right_panel_main = right;
        // Returns the caption, not the button, because the controller's fields hold the labels.
        // The y values step by 105 and a button is 84 high, which leaves gaps of 21.
        Label MenuButton(string name, float y, Action press)
        {
            var b = Ui.Button(scene, name, right, new(0.5f, 0.5f), new(0, y), new(440, 84), press);
            return Ui.Caption(scene, "text_" + name, b.Object, 44f);
        }
        menu.text_button_continue = MenuButton("button_continue", 210, menu.ButtonContinueGame);
        menu.text_button_newgame = MenuButton("button_newgame", 105, menu.ButtonNewGame);
        menu.text_button_settings = MenuButton("button_settings", 0, menu.ButtonSettings);
        menu.text_button_othergames = MenuButton("button_othergames", -105, menu.ButtonOtherGames);
        menu.text_button_quit = MenuButton("button_quit", -210, menu.ButtonQuit);

        // The settings card opens over the menu on a canvas of its own that keeps the menu's
        // buttons from the pointer and the keys while it shows.
        var settingsCanvas = scene.CreateObject("Canvas_settings");
        settingsCanvas.AddComponent<Canvas>(c => { c.SortOrder = 40; c.Modal = true; });
        var dim = Ui.Group(scene, "settings_backdrop", settingsCanvas);
        // Ui.Group makes its rectangle from a clear Image, so the backdrop only needs that image
        // coloured and made to block the pointer. The null-forgiving mark relies on Group adding
        // it.
        var dimImage = dim.GetComponent<Image>()!;
        dimImage.Color = new Color(0f, 0f, 0f, 0.5f);
        dimImage.BlocksPointer = true;
        // The settings component goes on the controller's object, which stays active while the
        // settings canvas is hidden. Passing the canvas as shown makes it, and not just the card,
        // the thing the panel opens, so the backdrop appears with the card. There is no garage in
        // this scene, hence null.
        menu.settings_panel = SettingsScreen.Build(scene, menu.Object, settingsCanvas, shown: settingsCanvas, garage: null, menu.click_sound);
        menu.settings_panel.LanguageChanged += menu.SetLanguage;
        settingsCanvas.SetActive(false);

        var advice = Ui.Panel(scene, "right_panel_advice", main, new(1, 0), new(1, 0), new(-70, 60), new(520, 330), Panel).Object;
        layout.right_panel_advice = advice;
        menu.text_advice = Ui.Text(scene, "text_advice", advice, new(0.5f, 1), new(0.5f, 1), new(0, -24), new(470, 220), 26f, TextAlign.TopLeft);
        var next = Ui.Button(scene, "button_next_advice", advice, new(1, 0), new(-80, 50), new(120, 64), menu.ButtonNextAdvice);
        // No controller field refers to this caption, so its text is set here and is the same in
        // both languages.
        Ui.Caption(scene, "text_button_next_advice", next.Object, 40f, Accent).Text = ">>";

        // Character choice: two buttons under the two models.
        var choose = Ui.Group(scene, "UI_choose_character", canvas);
        menu.UI_choose_character = choose;
        menu.text_choose_character = Ui.Text(scene, "text_choose_character", choose, new(0.5f, 1), new(0.5f, 1), new(0, -60), new(1200, 110), 72f, TextAlign.Center, Accent);
        // Clicked takes an action without arguments, so a lambda supplies the choice: 1 for the
        // man, 2 for the woman. The man's button is on the left, as his model is at x = -1.2.
        var pickMan = Ui.Button(scene, "button_choose_man", choose, new(0.5f, 0), new(-330, 130), new(380, 100), () => menu.ButtonChoose(1));
        menu.text_button_man = Ui.Caption(scene, "text_button_man", pickMan.Object, 46f);
        var pickWoman = Ui.Button(scene, "button_choose_woman", choose, new(0.5f, 0), new(330, 130), new(380, 100), () => menu.ButtonChoose(2));
        menu.text_button_woman = Ui.Caption(scene, "text_button_woman", pickWoman.Object, 46f);

        // Name entry: header, field, select button and the fading red error.
        var naming = Ui.Group(scene, "UI_choose_character_name", canvas);
        menu.UI_choose_character_name = naming;
        var namePanel = Ui.Panel(scene, "panel_choose_name", naming, new(1, 0.5f), new(1, 0.5f), new(-80, 0), new(620, 460), Panel).Object;
        menu.text_header_choose_name = Ui.Text(scene, "text_header_choose_name", namePanel, new(0.5f, 1), new(0.5f, 1), new(0, -30), new(560, 90), 60f, TextAlign.Center, Accent);
        var fieldObject = scene.CreateObject("name_field", namePanel);
        menu.name_field = fieldObject.AddComponent<InputField>(f =>
        {
            f.AnchorMin = f.AnchorMax = new(0.5f, 0.5f); f.Size = new(520, 90); f.MaxLength = 20; f.FontSize = 44f;
        });
        fieldObject.Transform.LocalPosition = new Vector3(0, 40, 0);
        // Enter is a shortcut for this button, so a typed name can be confirmed from the keyboard.
        var select = Ui.Button(scene, "button_start_game", namePanel, new(0.5f, 0.5f), new(0, -80), new(360, 90), menu.ButtonStartGame, Key.Enter);
        menu.text_button_name_select = Ui.Caption(scene, "text_button_name_select", select.Object, 46f);
        // The controller gets both the label, for its text and colour, and the label's object.
        menu.text_error_name = Ui.Text(scene, "input_error_text", namePanel, new(0.5f, 0), new(0.5f, 0), new(0, 30), new(560, 60), 38f, TextAlign.Center, Start_game.ErrorColor);
        menu.input_error_text = menu.text_error_name.Object;

        // Groups are built active; hiding these two leaves the main menu as the first screen.
        choose.SetActive(false);
        naming.SetActive(false);
    }

    /// <summary>The street corner the menu stands on: ground, a road, houses, trees and lamps.</summary>
    private static void BuildStage(Scene scene)
    {
        var mb = new MeshBuilder();
        // The tops rise in small steps so that the layers don't share a plane and flicker: grass
        // at 0, pavement at 0.02, road at 0.025, dashes up to 0.035.
        mb.AddBox(new(0, -0.05f, 10), new(80, 0.1f, 80), new Color(0.36f, 0.52f, 0.30f));   // grass
        mb.AddBox(new(0, 0.01f, 9), new(80, 0.02f, 6), new Color(0.55f, 0.55f, 0.55f));      // pavement
        mb.AddBox(new(0, 0.015f, 2), new(80, 0.02f, 7), new Color(0.22f, 0.22f, 0.24f));     // road
        // Lane dashes: 21 of them, 2 long and 4 apart, leaving gaps of 2.
        for (int i = -10; i <= 10; i++) mb.AddBox(new(i * 4f, 0.03f, 2), new(2f, 0.01f, 0.18f), new Color(0.95f, 0.95f, 0.9f));
        Static(scene, "ground", mb.ToMesh("menu_ground"));

        // The fixed seed gives the same street on each run. Width, height, depth offset and then
        // one draw per window come from this one sequence, so adding or removing a draw changes
        // the houses after it.
        var rng = new Random(4);
        Color[] walls = { new(0.85f, 0.70f, 0.55f), new(0.70f, 0.45f, 0.40f), new(0.60f, 0.66f, 0.74f), new(0.92f, 0.88f, 0.78f), new(0.55f, 0.60f, 0.50f) };
        var glass = new Color(0.22f, 0.30f, 0.42f);
        var lit = new Color(1f, 0.85f, 0.55f);
        mb.Clear();
        float x = -26f;
        int n = 0;
        // Houses are 5 to 9 wide and laid side by side from x = -26. The last one starts before 26
        // but may end beyond it, up to about 35.
        while (x < 26f)
        {
            float w = 5f + (float)rng.NextDouble() * 4f, h = 6f + (float)rng.NextDouble() * 14f, d = 7f;
            float z = 16f + (float)rng.NextDouble() * 3f;
            var wall = walls[n++ % walls.Length];
            // The box is 0.4 narrower than its plot, which leaves a gap between neighbours.
            mb.AddBox(new(x + w / 2, h / 2, z + d / 2), new(w - 0.4f, h, d), wall, wall * 0.8f);
            // Window rows start at 1.6 and stop 1 below the roof, so a house 10 high gets four:
            // 1.6, 4.0, 6.4 and 8.8. Columns keep 1.2 from the plot's edges, so a width of 6 gives
            // three. The panes stand 0.05 proud of the wall, and about three in ten are lit.
            for (float wy = 1.6f; wy < h - 1f; wy += 2.4f)
                for (float wx = x + 1.2f; wx < x + w - 1.2f; wx += 1.6f)
                    mb.AddBox(new(wx, wy, z - 0.02f), new(0.8f, 1.1f, 0.06f), rng.NextDouble() < 0.3 ? lit : glass);
            x += w;
        }
        Static(scene, "houses", mb.ToMesh("menu_houses"));

        // The builder is reused, so the houses must already be turned into a mesh before it is
        // cleared.
        mb.Clear();
        foreach (var tx in new[] { -7f, -3.5f, 4f, 8f })
        {
            mb.AddCylinder(new(tx, 1.1f, 11.5f), 0.15f, 2.2f, 8, new Color(0.40f, 0.28f, 0.18f));
            // The crown reaches down to 1.7 and the trunk up to 2.2, so they overlap without a
            // gap.
            mb.AddSphere(new(tx, 3f, 11.5f), 1.3f, 5, 8, new Color(0.22f, 0.45f, 0.22f));
        }
        foreach (var lx in new[] { -5f, 6f })
        {
            mb.AddCylinder(new(lx, 2f, 6.8f), 0.07f, 4f, 8, new Color(0.2f, 0.2f, 0.22f));
            mb.AddBox(new(lx, 4.05f, 6.8f), new(0.35f, 0.2f, 0.35f), new Color(1f, 0.9f, 0.6f));
        }
        Static(scene, "street_props", mb.ToMesh("menu_props"));

        // One point light at x = 0 serves both lamp posts (x = -5 and 6), and so falls near the
        // characters rather than under either post.
        var lamp = scene.CreateObject("lamp_light", new Vector3(0, 4, 6.8f), Vector3.Zero);
        lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.85f, 0.6f); l.Intensity = 1.2f; l.Range = 9f; });
    }

    /// <summary>
    /// The mesh already holds street coordinates, so the object stays at the origin. The colours
    /// are in the mesh too, and the white material leaves them as they are.
    /// </summary>
    private static void Static(Scene scene, string name, Mesh mesh)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(name, Color.White); r.IsStatic = true; });
    }
}
