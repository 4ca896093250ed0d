using System.Numerics;
using Zorvak.Game.Prompts;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The rating terminal: its spawner over the city's terminal spots, the terminal template (a
/// kiosk with a screen, the character who stands beside it and the panel it opens on the game
/// screen), and the screen's dark edge effect that the terminal switches off close by.
/// </summary>
public static class TerminalScene
{
    /// <summary>The panel's size on the 1920 × 1080 reference screen.</summary>
    public static readonly Vector2 PanelSize = new(720, 460);

    private static readonly Color ScreenBlue = new(0.06f, 0.16f, 0.3f, 0.94f);
    private static readonly Color ScreenRed = new(0.32f, 0.06f, 0.07f, 0.94f);
    private static readonly Color ScreenGreen = new(0.06f, 0.26f, 0.14f, 0.94f);
    private static readonly Color Bubble = new(0.97f, 0.97f, 0.95f, 0.96f);
    private static readonly Color Ink = new(0.1f, 0.11f, 0.14f);

    public static void Build(Scene scene)
    {
        if (scene.Find("Effect_darkUI") is null) DarkEdges(scene);

        var spots = scene.Find("Terminal_spots")?.Transform.Children.ToArray() ?? Array.Empty<Transform>();
        scene.CreateObject("Rating_terminal_spawn").AddComponent<Rating_terminal_spawn>(s =>
        {
            s.rate_terminal_template = Template();
            s.spawn_terminal_points = spots;
        });
    }

    /// <summary>The terminal as the spawner places it: the spot is its feet, and it faces its local +Z.</summary>
    public static Template Template() => new("Rating_terminal", scene =>
    {
        var root = scene.CreateObject("Rating_terminal");
        root.AddComponent<AudioSource>(a => { a.Spatial = true; a.MinDistance = 3f; a.MaxDistance = 40f; });
        Kiosk(scene, root);

        var human = Humanoid.Build(scene, "Rating_terminal_human", Attendant, root);
        human.Tag = "Untagged"; // part of the terminal, not one of the passers-by
        Humanoid.PoseOnlyInView(human);
        human.Transform.LocalPosition = new Vector3(1.05f, 0, 0.35f);
        human.Transform.LocalEulerAngles = new Vector3(0, -20f, 0);

        // The panel sits on the game screen, left of the player, clear of the wallet above it and
        // of the walking stick below: readable and in reach from anywhere within its distance.
        var panel = root.CreateChild("UI_rating_terminal");
        panel.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.SortOrder = 0; });
        panel.SetActive(false);
        var frame = Box(panel, "terminal_panel", Vector2.Zero, new Vector2(40, 440), PanelSize, Color.Clear, 0);

        // The character's line, in a bubble at the top.
        var bubble = Box(frame, "terminal_speech", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(PanelSize.X, 150), Bubble, 22);
        var dialog = Fill(bubble, "text_dialog", 32, Ink, new Vector2(-44, -20), TextAlign.Center);

        // The screen: the question and the answers.
        var screen = new Vector2(PanelSize.X, 290);
        var display = Box(frame, "UI_terminal_display", new Vector2(0.5f, 0), Vector2.Zero, screen, ScreenBlue, 18);
        var heading = Text(display, "text_term_display", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(660, 90), 40, Color.White);
        var left = new Vector2(-175, 30);
        var right = new Vector2(175, 30);
        var rating = Btn(display, "ButtonReview", "text_button_rating", left, new Color(0.16f, 0.58f, 0.3f, 1f));
        var no = Btn(display, "ButtonNo", "text_button_no", right, new Color(0.34f, 0.36f, 0.42f, 1f));
        // Changing one's mind goes straight to the rating, the same as the rate button.
        var changemind = Btn(display, "ButtonReview", "text_button_changemind", left, new Color(0.16f, 0.58f, 0.3f, 1f));
        var delete = Btn(display, "ButtonDelete", "text_button_delete", right, new Color(0.66f, 0.16f, 0.14f, 1f));

        var offline = Box(frame, "UI_display_no_connection", new Vector2(0.5f, 0), Vector2.Zero, screen, ScreenRed, 18);
        var noConnect = Fill(offline, "text_no_connect", 46, new Color(1f, 0.86f, 0.82f), new Vector2(-60, -40), TextAlign.Center);
        offline.SetActive(false);

        var success = Box(frame, "UI_display_success", new Vector2(0.5f, 0), Vector2.Zero, screen, ScreenGreen, 18);
        Stars(success);
        var toStore = Btn(success, "ButtonGoToGP", "text_button_to_gp", new Vector2(0, 30), new Color(0.95f, 0.68f, 0.16f, 1f), width: 560);
        success.SetActive(false);

        var terminal = root.AddComponent<Rating_terminal>(t =>
        {
            t.UI_rating_terminal = panel;
            t.UI_terminal_display = display;
            t.UI_display_no_connection = offline;
            t.UI_display_success = success;
            t.Button_rating = rating.button.Object; t.Button_changemind = changemind.button.Object;
            t.Button_no = no.button.Object; t.Button_delete = delete.button.Object;
            t.text_dialog = dialog;
            t.text_term_display = heading;
            t.text_button_rating = rating.label; t.text_button_changemind = changemind.label;
            t.text_button_no = no.label; t.text_button_delete = delete.label; t.text_button_to_gp = toStore.label;
            t.text_no_connect = noConnect;
            t.Animator_human = human.GetComponent<Animator>();
            t.click = Synth.Click("click");
        });
        rating.button.Clicked += terminal.ButtonReview;
        changemind.button.Clicked += terminal.ButtonReview;
        no.button.Clicked += terminal.ButtonNo;
        delete.button.Clicked += terminal.ButtonDelete;
        toStore.button.Clicked += terminal.ButtonGoToGP;
        return root;
    });

    /// <summary>The one who asks: in the terminal's colours, so that the two read as one stand.</summary>
    private static readonly HumanoidLook Attendant = new(
        Skin: new(0.9f, 0.72f, 0.6f), Hair: new(0.12f, 0.1f, 0.08f),
        Shirt: new(0.95f, 0.62f, 0.12f), Trousers: new(0.16f, 0.2f, 0.32f), Shoes: new(0.1f, 0.1f, 0.1f),
        Height: 1.74f, Build: 1f);

    // ---- The kiosk ----

    private static readonly Lazy<Mesh> KioskMesh = new(() =>
    {
        var b = new MeshBuilder();
        var body = new Color(0.2f, 0.24f, 0.32f);
        var trim = new Color(0.95f, 0.62f, 0.12f);
        b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(1.1f, 0.12f, 0.8f), body);           // foot
        b.AddBox(new Vector3(0, 0.9f, -0.05f), new Vector3(0.8f, 1.6f, 0.5f), body);        // column
        b.AddBox(new Vector3(0, 1.95f, 0), new Vector3(1.0f, 0.7f, 0.6f), body);            // head
        b.AddBox(new Vector3(0, 2.36f, 0), new Vector3(1.1f, 0.12f, 0.7f), trim);           // cap
        b.AddBox(new Vector3(0, 1.1f, 0.21f), new Vector3(0.5f, 0.06f, 0.12f), trim);       // shelf
        return b.ToMesh("rating_terminal");
    });

    private static readonly Lazy<Mesh> ScreenMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1.95f, 0.3f), new Vector3(0.82f, 0.52f, 0.02f), Color.White);
        return b.ToMesh("rating_terminal_screen");
    });

    private static readonly Material KioskMaterial = new("rating_terminal", Color.White) { Smoothness = 0.45f };
    private static readonly Material ScreenMaterial = new("rating_terminal_screen", new Color(0.3f, 0.6f, 1f)) { Emission = new Color(0.2f, 0.45f, 0.8f), Smoothness = 0.9f };

    private static void Kiosk(Scene scene, SceneObject root)
    {
        var kiosk = root.CreateChild("terminal_body");
        kiosk.AddComponent<MeshRenderer>(r => { r.Mesh = KioskMesh.Value; r.Material = KioskMaterial; });
        kiosk.CreateChild("terminal_screen").AddComponent<MeshRenderer>(r => { r.Mesh = ScreenMesh.Value; r.Material = ScreenMaterial; r.CastShadows = false; });
        // Solid like the city around it: walked round, not through.
        kiosk.Layer = GameScenePhysics.CityLayer;
        kiosk.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.0f, 2.4f, 0.7f); c.Center = new Vector3(0, 1.2f, 0); });
    }

    // ---- The dark edges of the game screen ----

    /// <summary>A soft darkening towards the screen's edges that frames the city; the terminal lifts it so its panel reads clearly.</summary>
    private static void DarkEdges(Scene scene)
    {
        var effect = scene.CreateObject("Effect_darkUI");
        effect.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.SortOrder = -1; });
        effect.CreateChild("Effect_darkUI_vignette").AddComponent<Image>(i =>
        {
            i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero;
            i.Texture = Vignette; i.Color = Color.White;
        });
    }

    private static readonly Texture Vignette = MakeVignette(64);

    private static Texture MakeVignette(int n)
    {
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(u * u * 0.8f + v * v);
                float a = Math.Clamp((r - 0.7f) / 0.75f, 0f, 1f);
                int k = (y * n + x) * 4;
                rgba[k] = 6; rgba[k + 1] = 8; rgba[k + 2] = 14;
                rgba[k + 3] = (byte)(MathF.Pow(a, 1.5f) * 170);
            }
        return new Texture("dark_edges", n, n, rgba);
    }

    // ---- Widgets ----

    private static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float corner)
    {
        var o = parent.CreateChild(name, new Vector3(pos, 0));
        o.AddComponent<Image>(i => { i.AnchorMin = i.AnchorMax = anchor; i.Pivot = anchor; i.Size = size; i.Color = color; i.CornerRadius = corner; });
        return o;
    }

    private static Label Fill(SceneObject parent, string name, float fontSize, Color color, Vector2 inset, TextAlign align) =>
        parent.CreateChild(name).AddComponent<Label>(l =>
        {
            l.AnchorMin = Vector2.Zero; l.AnchorMax = Vector2.One; l.Size = inset;
            l.FontSize = fontSize; l.Color = color; l.Align = align; l.Shadow = false;
        });

    private static Label Text(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color) =>
        parent.CreateChild(name, new Vector3(pos, 0)).AddComponent<Label>(l =>
        {
            l.AnchorMin = l.AnchorMax = anchor; l.Pivot = anchor; l.Size = size;
            l.FontSize = fontSize; l.Color = color; l.Align = TextAlign.Center;
        });

    private static (Button button, Label label) Btn(SceneObject parent, string name, string labelName, Vector2 pos, Color color, float width = 320)
    {
        var o = parent.CreateChild(name, new Vector3(pos, 0));
        var button = o.AddComponent<Button>(b =>
        {
            b.AnchorMin = b.AnchorMax = new Vector2(0.5f, 0); b.Pivot = new Vector2(0.5f, 0); b.Size = new Vector2(width, 110);
            b.NormalColor = color; b.HoverColor = color * 1.15f; b.PressedColor = color * 0.8f; b.CornerRadius = 16;
        });
        var label = o.CreateChild(labelName).AddComponent<Label>(l =>
        {
            l.AnchorMin = Vector2.Zero; l.AnchorMax = Vector2.One; l.Size = Vector2.Zero; l.FontSize = 40; l.Color = Color.White;
        });
        return (button, label);
    }

    /// <summary>Five gold marks over the store button: the rating just given.</summary>
    private static void Stars(SceneObject success)
    {
        for (int i = 0; i < 5; i++)
        {
            Box(success, $"success_star_{i + 1}", new Vector2(0.5f, 1), new Vector2((i - 2) * 90, -40), new Vector2(64, 64), new Color(1f, 0.8f, 0.2f, 1f), 32);
        }
    }
}
