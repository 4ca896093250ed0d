/*
 * Fills a scene in one pass through Build, which creates the world objects and then hands the
 * glass material to BuildPanel for the screen controls. After that the scene runs on callbacks:
 * GalleryOrbit and GalleryTurntable set poses in OnFrame, while button, slider and text field
 * events change the ambient light, quality level, glass colour and stored preferences. Poses come
 * from absolute time, either the clock or a fixed moment that Build reads from the settings and
 * gives to both moving components. GalleryPanel keeps the toggle's state and shows it on the label
 * that BuildPanel hands it.
 */
using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes;

/// <summary>
/// A test scene for the renderer and the interface: ground, rows of static boxes in a few shared
/// materials, a glass pane, something that moves, a fountain of particles, the sun, a world-space
/// sign and a screen panel with Russian and English text, buttons, a slider and a text field.
/// </summary>
public static class GalleryScene
{
    public const int Index = SceneList.Gallery;
    public const string RussianLine = "Привет, Зорвак! Съешь же ещё этих мягких французских булок";
    public const string EnglishLine = "The quick brown fox jumps over the lazy dog";

    /// <summary>
    /// The setting that holds the gallery's moving things in the pose of one moment (seconds), so
    /// that pictures taken in separate runs show the same scene however fast each one ran.
    /// </summary>
    public const string PoseAtSetting = "gallery_pose_at";

    public static void Build(Scene s)
    {
        // Parsed with the invariant culture, so "2.5" means the same on a Russian or an English
        // system. Missing, unreadable, infinite or NaN values give null, which leaves the movers
        // on the clock.
        double? poseAt = double.TryParse(GameSettings.Of(s.Host).Get(PoseAtSetting, ""), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double at) && double.IsFinite(at) ? at : null;
        s.Host.Render.AmbientLight = new Color(0.42f, 0.44f, 0.5f);

        // Pitched 24 degrees down from a height of 15, the view's centre meets the ground about 15
        // / tan 24° ≈ 33.7 ahead, at z ≈ 3.7, close to the fountain at z = 4.
        var cam = s.CreateObject("Main Camera", new Vector3(0, 15, -30), new Vector3(24, 0, 0));
        cam.AddComponent<Camera>(c => { c.Far = 600; c.FieldOfView = 60; });
        var sun = s.CreateObject("Sun", Vector3.Zero, new Vector3(50, -35, 0));
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 0.85f; });

        // One builder serves every mesh below, cleared before each new shape. Several ToMesh calls
        // sit inside AddComponent callbacks, so those must run before the next Clear or they would
        // pick up the wrong geometry.
        var mb = new MeshBuilder();
        mb.AddQuad(new(-150, 0, -150), new(-150, 0, 150), new(150, 0, 150), new(150, 0, -150), new Color(0.36f, 0.5f, 0.32f));
        s.CreateObject("Ground").AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("ground"); r.Material = new Material("ground", Color.White); r.IsStatic = true; });

        // Boxes: every box is its own renderer, as a city's buildings are, and they share five materials.
        var materials = new[]
        {
            new Material("brick", new Color(0.85f, 0.45f, 0.35f)),
            new Material("sand", new Color(0.92f, 0.82f, 0.6f)),
            new Material("slate", new Color(0.5f, 0.58f, 0.7f)),
            new Material("mint", new Color(0.55f, 0.85f, 0.7f)),
            new Material("plum", new Color(0.65f, 0.45f, 0.7f)),
        };
        mb.Clear();
        // Raised by half its height so that its base is at y = 0; scaling an object's Y then grows
        // the box upwards from the ground.
        mb.AddBox(new Vector3(0, 0.5f, 0), Vector3.One, new Color(0.9f, 0.9f, 0.9f), Color.White);
        var box = mb.ToMesh("box");
        var rows = s.CreateObject("Boxes");
        int n = 0;
        // 40 × 40 cells less the open 9 × 9 middle leave 1519 boxes, all sharing one mesh and told
        // apart by transform and material.
        for (int x = -20; x < 20; x++)
            for (int z = -20; z < 20; z++)
            {
                if (Math.Abs(x) < 5 && Math.Abs(z) < 5) continue; // the square in the middle stays open
                // The mask gives 0 to 7 for negative sums too, so heights run from 1 to 5.2. For x
                // = -5, z = 0: -35 & 7 = 5, so h = 4.
                float h = 1f + ((x * 7 + z * 13) & 7) * 0.6f;
                // The remainder keeps its sign, so the yaw lies between -39 and 39 degrees. The
                // counter moves only for boxes really placed, which keeps the names free of gaps.
                var o = s.CreateObject($"box_{n++}", new Vector3(x * 3.2f, 0, z * 3.2f), new Vector3(0, (x * 31 + z * 17) % 40, 0), rows);
                o.Transform.LocalScale = new Vector3(1.8f, h, 1.8f);
                // Addition binds tighter than &, so the mask clears the sign bit of the whole sum
                // and the index can't be negative. For x = -5, z = 0: -15 becomes 2147483633, and
                // % 5 picks 3, mint.
                var mat = materials[(x * 3 + z * 5 & int.MaxValue) % materials.Length];
                o.AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = mat; r.IsStatic = true; });
            }

        // Held in a local because the tint button later recolours this same material.
        var glassMat = new Material("glass", new Color(0.6f, 0.8f, 0.95f, 0.35f)) { Transparent = true, Smoothness = 0.9f };
        mb.Clear();
        mb.AddBox(Vector3.Zero, new Vector3(8, 4, 0.1f), Color.White);
        s.CreateObject("Glass", new Vector3(-4, 2.2f, -9), new Vector3(0, 15, 0))
            .AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("glass"); r.Material = glassMat; r.IsStatic = true; });

        mb.Clear();
        mb.AddSphere(Vector3.Zero, 1f, 8, 12, new Color(1f, 0.85f, 0.2f));
        // Only a starting place: GalleryOrbit overwrites the position in its OnFrame.
        var mover = s.CreateObject("Mover", new Vector3(8, 1.5f, 0), Vector3.Zero);
        mover.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("ball"); r.Material = new Material("gold", Color.White) { Emission = new Color(0.1f, 0.08f, 0f) }; });
        mover.AddComponent<GalleryOrbit>(o => o.PoseAt = poseAt);

        // The car bodies on a turntable in front of the camera, to look at them from every side.
        var turntable = s.CreateObject("CarTurntable", new Vector3(0, 0.65f, -3.5f), Vector3.Zero);
        turntable.AddComponent<GalleryTurntable>(t => t.PoseAt = poseAt);
        var bodies = new[] { (CarBody.Estate, new Color(0.8f, 0.12f, 0.1f)), (CarBody.Hatchback, new Color(0.2f, 0.45f, 0.8f)), (CarBody.Saloon, new Color(0.9f, 0.9f, 0.88f)), (CarBody.Van, new Color(0.85f, 0.62f, 0.12f)) };
        for (int i = 0; i < bodies.Length; i++)
        {
            var (body, paint) = bodies[i];
            var car = CarModel.Build(s, $"gallery_car_{body.ToString().ToLowerInvariant()}", new CarMaterials(paint), playerCar: body == CarBody.Estate, body);
            // The car becomes a direct child because GalleryTurntable turns just the direct
            // children. Its place in the row is then set in the turntable's space.
            car.Transform.SetParent(turntable.Transform, keepWorld: false);
            // Subtracting 1.5 centres four cars on the turntable: x = -8.25, -2.75, 2.75 and 8.25.
            // Another number of bodies needs another offset, (count - 1) / 2.
            car.Transform.LocalPosition = new Vector3((i - 1.5f) * 5.5f, 0, 0);
        }

        mb.Clear();
        mb.AddCylinder(new Vector3(0, 0.3f, 0), 3f, 0.6f, 24, new Color(0.75f, 0.75f, 0.78f));
        var fountain = s.CreateObject("Fountain", new Vector3(0, 0, 4), Vector3.Zero);
        fountain.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("basin"); r.Material = new Material("stone", Color.White); r.IsStatic = true; });
        fountain.CreateChild("Spray", new Vector3(0, 0.7f, 0)).AddComponent<ParticleSystem>(p =>
        {
            // At 160 particles a second living 1.4 seconds each, about 224 are alive at once.
            p.EmissionRate = 160; p.Lifetime = 1.4f; p.Speed = 6.5f; p.Spread = 12; p.Size = 0.22f; p.EndSize = 0.08f;
            p.StartColor = new Color(0.75f, 0.88f, 1f, 0.9f); p.EndColor = new Color(0.85f, 0.95f, 1f, 0f);
        });

        var sign = s.CreateObject("FountainSign", new Vector3(0, 6.5f, 4), Vector3.Zero);
        sign.AddComponent<Canvas>(c => { c.WorldSpace = true; c.ReferenceSize = new Vector2(400, 110); c.WorldScale = 0.02f; });
        // Anchors from 0 to 1 with zero size stretch a widget over its whole parent; the size is
        // what gets added to the anchored span.
        Widget(s, sign, "sign_bg").AddComponent<Image>(i => { i.Color = new Color(0.1f, 0.12f, 0.16f, 0.8f); i.CornerRadius = 20; i.Anchor(0, 0, 1, 1); i.Size = Vector2.Zero; });
        Widget(s, sign, "sign_text").AddComponent<Label>(l => { l.Text = "Фонтан · Fountain"; l.FontSize = 48; l.Anchor(0, 0, 1, 1); l.Size = Vector2.Zero; });

        BuildPanel(s, glassMat);
    }

    private static SceneObject Widget(Scene s, SceneObject parent, string name) => s.CreateObject(name, parent);

    /// <summary>
    /// The glass parameter must be the very material the pane draws with, or the tint button would
    /// have no visible effect.
    /// </summary>
    private static void BuildPanel(Scene s, Material glass)
    {
        var canvasObj = s.CreateObject("GalleryCanvas");
        canvasObj.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.MatchWidthOrHeight = 0.5f; c.SortOrder = 1; });

        var panel = Widget(s, canvasObj, "panel_text");
        panel.AddComponent<Image>(i => { i.Color = new Color(0.08f, 0.1f, 0.14f, 0.78f); i.CornerRadius = 24; i.Anchor(0, 1, 0, 1); i.Pivot = new Vector2(0, 1); i.Place(40, -40, 900, 330); });
        // Anchored across the panel's full width, so the -60 is relative: 900 - 60 leaves 840 for
        // the text.
        Widget(s, panel, "label_russian").AddComponent<Label>(l => { l.Text = RussianLine; l.FontSize = 46; l.Align = TextAlign.TopLeft; l.Anchor(0, 1, 1, 1); l.Pivot = new Vector2(0.5f, 1); l.Place(0, -24, -60, 130); });
        Widget(s, panel, "label_english").AddComponent<Label>(l => { l.Text = EnglishLine; l.FontSize = 38; l.Color = new Color(1f, 0.85f, 0.45f); l.Align = TextAlign.Left; l.Anchor(0, 1, 1, 1); l.Pivot = new Vector2(0.5f, 1); l.Place(0, -170, -60, 60); });
        // The starting text has to agree with GalleryPanel.On, which begins false; nothing writes
        // the label until the first toggle.
        var status = Widget(s, panel, "label_gallery_status").AddComponent<Label>(l => { l.Text = "Toggle: off"; l.FontSize = 36; l.Color = new Color(0.7f, 1f, 0.7f); l.Align = TextAlign.Left; l.Anchor(0, 1, 1, 1); l.Pivot = new Vector2(0.5f, 1); l.Place(0, -240, -60, 60); });

        // The buttons step by 460 with a width of 420, leaving gaps of 40; the fourth ends at 1840
        // of the 1920 reference width.
        var toggle = MakeButton(s, canvasObj, "button_gallery_toggle", "Переключить / Toggle", new Vector2(40, 40), new[] { Key.T });
        var quality = MakeButton(s, canvasObj, "button_gallery_quality", "Quality 1 ↔ 3", new Vector2(500, 40), new[] { Key.Q });
        var tint = MakeButton(s, canvasObj, "button_gallery_glass", "Glass tint", new Vector2(960, 40), new[] { Key.G });
        var disabled = MakeButton(s, canvasObj, "button_gallery_disabled", "Disabled", new Vector2(1420, 40), Array.Empty<Key>());
        disabled.Interactable = false;

        var state = canvasObj.AddComponent<GalleryPanel>();
        state.Status = status;
        toggle.Clicked += state.Toggle;
        // Level 1 goes to 3 and any other level goes to 1, so a start at 2 drops to 1 first.
        quality.Clicked += () => s.Host.Platform.QualityLevel = s.Host.Platform.QualityLevel == 1 ? 3 : 1;
        tint.Clicked += () =>
        {
            var c = glass.Color;
            // The green channel serves as the state: 0.8 is above 0.7 and switches to the red
            // tint, whose 0.55 switches back. New tints must stay on opposite sides of 0.7. Alpha
            // is carried over, so the pane stays see-through.
            glass.Color = c.G > 0.7f ? new Color(0.95f, 0.55f, 0.5f, c.A) : new Color(0.6f, 0.8f, 0.95f, c.A);
        };

        var slider = Widget(s, canvasObj, "slider_ambient").AddComponent<Slider>(sl =>
        {
            sl.Anchor(1, 1, 1, 1); sl.Pivot = new Vector2(1, 1); sl.Place(-40, -60, 520, 50); sl.Min = 0.1f; sl.Max = 1f; sl.Value = 0.45f;
        });
        // Attached after the starting value is set, so the ambient light from Build stays until
        // the slider moves. The value 0.45 would give about (0.42, 0.44, 0.5), nearly the same
        // light, so the first small drag causes no jump.
        slider.ValueChanged += v => s.Host.Render.AmbientLight = new Color(v * 0.93f, v * 0.98f, v * 1.1f);
        Widget(s, canvasObj, "label_ambient").AddComponent<Label>(l => { l.Text = "Ambient · Освещение"; l.FontSize = 32; l.Align = TextAlign.Right; l.Anchor(1, 1, 1, 1); l.Pivot = new Vector2(1, 1); l.Place(-40, -120, 520, 50); });

        var field = Widget(s, canvasObj, "input_gallery_name").AddComponent<InputField>(f =>
        {
            f.Anchor(1, 1, 1, 1); f.Pivot = new Vector2(1, 1); f.Place(-40, -190, 520, 80); f.MaxLength = 16; f.FontSize = 40;
        });
        field.Text = "Зорвак";
        // Attached after the default text is set; the preference is written on submission, not
        // while typing.
        field.Submitted += t => s.Host.Prefs.SetString("gallery_name", t);
    }

    /// <summary>
    /// Anchor and pivot are both the bottom-left corner, so the given position is the button's own
    /// lower-left corner on the reference canvas. An empty key array leaves it without a shortcut.
    /// </summary>
    private static Button MakeButton(Scene s, SceneObject canvas, string name, string text, Vector2 at, Key[] keys)
    {
        var o = s.CreateObject(name, canvas);
        var b = o.AddComponent<Button>(b => { b.Anchor(0, 0, 0, 0); b.Pivot = Vector2.Zero; b.Place(at.X, at.Y, 420, 110); b.Shortcuts = keys; });
        s.CreateObject(name + "_label", o).AddComponent<Label>(l => { l.Text = text; l.FontSize = 38; l.Anchor(0, 0, 1, 1); l.Size = Vector2.Zero; });
        return b;
    }
}

/// <summary>The gallery panel's state: the toggle that the window test clicks.</summary>
public sealed class GalleryPanel : Component
{
    /// <summary>
    /// May stay null; Toggle then skips the text but still flips, counts and logs.
    /// </summary>
    public Label? Status;
    public bool On { get; private set; }

    public void Toggle()
    {
        On = !On;
        if (Status is not null) Status.Text = On ? "Toggle: on · Включено" : "Toggle: off";
        // Counts presses in both directions, so it is not the toggle's state: three presses from
        // off add 3 and end on.
        Host.Prefs.SetInt("gallery_toggle_presses", Host.Prefs.GetInt("gallery_toggle_presses") + 1);
        Host.Log.Info($"gallery: toggle {(On ? "on" : "off")}");
    }
}

/// <summary>Circles the middle of the gallery, bobbing, so that something moves every frame.</summary>
public sealed class GalleryOrbit : Component
{
    /// <summary>
    /// Speed is in radians per second, so one circle takes 2π / 0.6, about 10.5 seconds.
    /// </summary>
    public float Radius = 8f, Speed = 0.6f;
    /// <summary>When set, the pose of this moment (seconds) rather than of the clock.</summary>
    public double? PoseAt;

    protected override void OnFrame()
    {
        // The angle comes from the time itself rather than from added-up steps, so a given moment
        // gives the same pose at any frame rate.
        float a = (float)(PoseAt ?? Time.Now) * Speed;
        // Circles x = 0, z = -2 with three bobs a lap. The height stays between 1 and 2, so the
        // ball of radius 1 just reaches the ground at its lowest. At time 0 it is at (0, 1.5, 6).
        Transform.Position = new Vector3(MathF.Sin(a) * Radius, 1.5f + 0.5f * MathF.Sin(a * 3), MathF.Cos(a) * Radius - 2);
    }
}

/// <summary>Turns the gallery's cars slowly about their own centres, so every side comes round.</summary>
public sealed class GalleryTurntable : Component
{
    /// <summary>
    /// At 30 degrees a second a full turn takes 12 seconds; a fixed pose at 3 seconds shows the
    /// cars at 90 degrees.
    /// </summary>
    public float DegreesPerSecond = 30f;
    /// <summary>When set, the pose of this moment (seconds) rather than of the clock.</summary>
    public double? PoseAt;

    protected override void OnFrame()
    {
        float angle = (float)(PoseAt ?? Time.Now) * DegreesPerSecond;
        // Turns the children and not the turntable itself, so the row keeps its place. The angles
        // are replaced outright, so a tilt or heading given to a car elsewhere would be lost.
        foreach (var child in Transform.Children) child.LocalEulerAngles = new Vector3(0, angle, 0);
    }
}
