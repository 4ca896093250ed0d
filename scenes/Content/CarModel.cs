using System.Numerics;
using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Scenes.Content;

/// <summary>The materials a car is drawn with. The body material is the one the paint shop recolours.</summary>
public sealed class CarMaterials
{
    public CarMaterials(Color paint, string name = "car_body")
    {
        Body = new Material(name, paint) { Smoothness = 0.7f };
    }

    public Material Body { get; }
    public Material Glass { get; init; } = new("car_glass", new Color(0.20f, 0.26f, 0.32f, 0.55f)) { Transparent = true, Smoothness = 0.95f };
    /// <summary>Tyres, rims, lights, grille: colours in the vertices.</summary>
    public Material Trim { get; init; } = new("car_trim", Color.White) { Smoothness = 0.3f };
}

/// <summary>
/// A small estate car, heading +Z in its own frame with its origin 0.65 above the ground. The
/// player's version has the opening boot (a side-hinged tailgate), bonnet and three doors, the
/// zones around them, six wheel sets and a spoiler mount.
/// </summary>
public static class CarModel
{
    public const float HalfWidth = 0.9f;
    public const float FrontZ = 2.2f, RearZ = -2.2f;
    public const float SillY = -0.45f, BeltY = 0.15f, RoofY = 0.82f;
    public const float WheelRadius = 0.34f;
    public static readonly Vector3[] WheelPositions =
    {
        new(0.8f, -0.31f, 1.35f), new(-0.8f, -0.31f, 1.35f), new(0.8f, -0.31f, -1.35f), new(-0.8f, -0.31f, -1.35f),
    };
    public static readonly string[] WheelNames = { "wheel_FR", "wheel_FL", "wheel_BR", "wheel_BL" };
    public const int WheelSets = 6;

    /// <summary>The hinged parts: name, pivot in the car's frame, closed pose, and the panel's shape in the car's frame relative to the pivot.</summary>
    public static readonly (string name, Vector3 pivot, Vector3 closed, Vector3 min, Vector3 max)[] Hinges =
    {
        // Boot: a tailgate hinged on its left edge, so it swings out sideways and back.
        ("car_baggage", new Vector3(-0.88f, 0.15f, -2.21f), new Vector3(0, 90, -90), new Vector3(0.03f, -0.5f, -0.04f), new Vector3(1.73f, 0.6f, 0.0f)),
        // Bonnet: hinged at the nose, its rear edge lifts.
        ("car_bonnet", new Vector3(0f, 0.16f, 2.12f), new Vector3(-90, 0, 0), new Vector3(-0.84f, -0.01f, -1.08f), new Vector3(0.84f, 0.04f, -0.02f)),
        // Doors: hinged at their front edge.
        ("car_FR_door", new Vector3(0.9f, 0.0f, 0.95f), new Vector3(-90, 0, 0), new Vector3(-0.05f, -0.42f, -1.18f), new Vector3(0.02f, 0.74f, -0.02f)),
        ("car_BR_door", new Vector3(0.9f, 0.0f, -0.28f), new Vector3(-90, 0, 0), new Vector3(-0.05f, -0.42f, -1.05f), new Vector3(0.02f, 0.74f, -0.02f)),
        ("car_BL_door", new Vector3(-0.9f, 0.0f, -0.28f), new Vector3(-90, 0, 0), new Vector3(-0.02f, -0.42f, -1.05f), new Vector3(0.05f, 0.74f, -0.02f)),
    };

    /// <summary>The zones around the car: tag, centre in the car's frame, size.</summary>
    public static readonly (string name, string tag, Vector3 center, Vector3 size)[] Zones =
    {
        ("open_baggage_trigger", "OpenCar_BaggageTrigger", new Vector3(0, 0.2f, -3.0f), new Vector3(2.2f, 2.2f, 1.4f)),
        ("open_bonnet_trigger", "OpenCar_BonnetTrigger", new Vector3(0, 0.2f, 3.0f), new Vector3(2.2f, 2.2f, 1.4f)),
        ("open_FR_door_trigger", "OpenCar_FRDoorTrigger", new Vector3(1.65f, 0.2f, 0.35f), new Vector3(1.2f, 2.2f, 1.2f)),
        ("open_BR_door_trigger", "OpenCar_BRDoorTrigger", new Vector3(1.65f, 0.2f, -0.85f), new Vector3(1.2f, 2.2f, 1.2f)),
        ("open_BL_door_trigger", "OpenCar_BLDoorTrigger", new Vector3(-1.65f, 0.2f, -0.85f), new Vector3(1.2f, 2.2f, 1.2f)),
        // Left-hand drive: the driver gets in through the front left door.
        ("HandleTrigger", "HandleTrigger", new Vector3(-1.65f, 0.2f, 0.35f), new Vector3(1.2f, 2.2f, 1.2f)),
    };

    /// <summary>Beside the driver's door, on the ground the car stands on.</summary>
    public static readonly Vector3 PlayerSpawnPoint = new(-1.9f, 0.15f, 0.45f);

    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Dictionary<string, Mesh> Shared = new();
    private static readonly object Gate = new();

    private static Mesh Cached(string name, Func<Mesh> make)
    {
        lock (Gate)
        {
            if (!Shared.TryGetValue(name, out var m)) Shared[name] = m = make();
            return m;
        }
    }

    /// <summary>Builds a car. The player's car gets the opening parts, zones, all wheel sets and the spoiler mount.</summary>
    public static SceneObject Build(Scene scene, string name, CarMaterials materials, bool playerCar)
    {
        var root = scene.CreateObject(name);
        root.Tag = "Vehicle";

        Renderer(root.CreateChild("car_body"), Cached(playerCar ? "car_body_open" : "car_body_closed", () => BodyMesh(!playerCar)), materials.Body);
        Renderer(root.CreateChild("car_glass"), Cached("car_glass", GlassMesh), materials.Glass).CastShadows = false;
        Renderer(root.CreateChild("car_trim"), Cached("car_trim", TrimMesh), materials.Trim);

        for (int w = 0; w < WheelNames.Length; w++)
        {
            var wheel = root.CreateChild(WheelNames[w], WheelPositions[w]);
            bool left = WheelPositions[w].X < 0;
            for (int set = 1; set <= (playerCar ? WheelSets : 1); set++)
            {
                var model = wheel.CreateChild($"wheels_{set}");
                Renderer(model, Cached($"wheel_{set}_{(left ? "L" : "R")}", () => WheelMesh(set, left)), materials.Trim);
                model.SetActive(set == 1);
            }
        }
        if (!playerCar) return root;

        foreach (var h in Hinges)
        {
            var hinge = root.CreateChild(h.name, h.pivot, h.closed);
            Renderer(hinge, Cached(h.name, () => PanelMesh(h.closed, h.min, h.max, h.name)), materials.Body);
        }

        foreach (var z in Zones)
        {
            var zone = root.CreateChild(z.name, z.center);
            zone.Tag = z.tag;
            zone.AddComponent<ZoneVolume>(v => v.Size = z.size);
        }

        root.CreateChild("carpoint_player_spawn", PlayerSpawnPoint);

        var mount = root.CreateChild("spoiler_mount", new Vector3(0, RoofY, RearZ + 0.25f));
        for (int s = 1; s <= 3; s++)
        {
            var spoiler = mount.CreateChild($"spoiler_{s}");
            // The first is painted with the body; the other two keep their own colours.
            Renderer(spoiler, Cached($"spoiler_{s}", () => SpoilerMesh(s)), s == 1 ? materials.Body : materials.Trim);
            spoiler.SetActive(false);
        }
        return root;
    }

    private static MeshRenderer Renderer(SceneObject o, Mesh mesh, Material material) =>
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });

    // ---- Meshes ----

    private static readonly Color White = Color.White;

    /// <summary>
    /// The shell: lower body, pillars and roof. The player's car leaves the openings of its
    /// boot, bonnet and three doors to the hinged panels; traffic cars are closed all round.
    /// </summary>
    private static Mesh BodyMesh(bool closed)
    {
        var mb = new MeshBuilder();
        // Floor pan and sills under the doors.
        mb.AddBox(new Vector3(0, SillY + 0.05f, 0), new Vector3(2 * HalfWidth - 0.1f, 0.1f, FrontZ - RearZ - 0.1f), White);
        // Front wings and nose below the bonnet.
        mb.AddBox(new Vector3(0, (SillY + BeltY) / 2, 1.6f), new Vector3(2 * HalfWidth, BeltY - SillY, 1.2f), White);
        // Rear quarter behind the rear doors, in front of the tailgate.
        mb.AddBox(new Vector3(0, (SillY + BeltY) / 2 - 0.05f, -1.8f), new Vector3(2 * HalfWidth, BeltY - SillY - 0.1f, 0.76f), White);
        // Front left (driver's) door, fixed to the body.
        mb.AddBox(new Vector3(-HalfWidth + 0.02f, 0.16f, 0.35f), new Vector3(0.06f, 1.16f, 1.18f), White);
        // Pillars and roof.
        foreach (float x in new[] { -0.82f, 0.82f })
        {
            mb.AddBox(new Vector3(x, 0.48f, 1.0f), new Vector3(0.08f, 0.66f, 0.08f), White);
            mb.AddBox(new Vector3(x, 0.48f, -0.3f), new Vector3(0.08f, 0.66f, 0.08f), White);
            mb.AddBox(new Vector3(x, 0.48f, -2.12f), new Vector3(0.08f, 0.66f, 0.08f), White);
        }
        mb.AddBox(new Vector3(0, RoofY - 0.04f, -0.56f), new Vector3(1.72f, 0.08f, 3.2f), White);
        if (closed)
        {
            // Traffic cars: the panels are part of the shell.
            mb.AddBox(new Vector3(0, 0.16f, 1.6f), new Vector3(1.7f, 0.04f, 1.1f), White);
            mb.AddBox(new Vector3(0, 0.12f, -2.19f), new Vector3(1.72f, 1.1f, 0.05f), White);
            mb.AddBox(new Vector3(HalfWidth - 0.02f, 0.16f, 0.35f), new Vector3(0.06f, 1.16f, 1.18f), White);
            mb.AddBox(new Vector3(HalfWidth - 0.02f, 0.16f, -0.85f), new Vector3(0.06f, 1.16f, 1.05f), White);
            mb.AddBox(new Vector3(-HalfWidth + 0.02f, 0.16f, -0.85f), new Vector3(0.06f, 1.16f, 1.05f), White);
        }
        return mb.ToMesh(closed ? "car_body_closed" : "car_body_open");
    }

    private static Mesh GlassMesh()
    {
        var mb = new MeshBuilder();
        var g = White;
        // Windscreen, sloping back from the bonnet to the roof.
        CityMeshes.Facing(mb, new Vector3(-0.8f, BeltY + 0.05f, 1.05f), new Vector3(-0.8f, RoofY - 0.05f, 0.6f), new Vector3(0.8f, RoofY - 0.05f, 0.6f), new Vector3(0.8f, BeltY + 0.05f, 1.05f), g, Vector3.UnitZ + Vector3.UnitY);
        CityMeshes.Facing(mb, new Vector3(0.8f, BeltY + 0.05f, 1.05f), new Vector3(0.8f, RoofY - 0.05f, 0.6f), new Vector3(-0.8f, RoofY - 0.05f, 0.6f), new Vector3(-0.8f, BeltY + 0.05f, 1.05f), g, -Vector3.UnitZ - Vector3.UnitY);
        // Side window of the fixed driver's door, and the rear quarter windows behind the rear doors.
        mb.AddBox(new Vector3(-0.86f, 0.47f, 0.3f), new Vector3(0.02f, 0.56f, 1.0f), g);
        foreach (float x in new[] { -0.87f, 0.87f })
        {
            mb.AddBox(new Vector3(x, 0.415f, -1.76f), new Vector3(0.02f, 0.73f, 0.74f), g);
        }
        return mb.ToMesh("car_glass");
    }

    /// <summary>Lights, grille, bumpers and mirrors, coloured in the vertices.</summary>
    private static Mesh TrimMesh()
    {
        var mb = new MeshBuilder();
        var bumper = new Color(0.16f, 0.16f, 0.18f);
        mb.AddBox(new Vector3(0, -0.32f, FrontZ + 0.04f), new Vector3(1.86f, 0.22f, 0.12f), bumper);
        mb.AddBox(new Vector3(0, -0.32f, RearZ - 0.08f), new Vector3(1.86f, 0.22f, 0.12f), bumper);
        mb.AddBox(new Vector3(0, -0.06f, FrontZ + 0.02f), new Vector3(0.9f, 0.18f, 0.04f), new Color(0.1f, 0.1f, 0.1f));
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            mb.AddBox(new Vector3(x, 0.0f, FrontZ + 0.02f), new Vector3(0.36f, 0.14f, 0.05f), new Color(1f, 0.97f, 0.85f));
            mb.AddBox(new Vector3(x, -0.12f, RearZ - 0.06f), new Vector3(0.3f, 0.12f, 0.04f), new Color(0.85f, 0.08f, 0.06f));
            mb.AddBox(new Vector3(x * 1.5f, 0.34f, 0.9f), new Vector3(0.1f, 0.1f, 0.16f), bumper);
        }
        return mb.ToMesh("car_trim");
    }

    /// <summary>
    /// How each wheel set looks, so that a player tells them apart at a glance: rim colour, spoke
    /// count and width (the share of each sector a spoke fills, as on the drop pictures), rim size
    /// against the tyre, and tyre width. Set 1 is a plain steel wheel with a hub cap.
    /// </summary>
    public static readonly (Color rim, int spokes, float spokeWidth, float rimShare, float width)[] WheelLooks =
    {
        (new Color(0.62f, 0.64f, 0.67f), 0, 0f, 0.66f, 0.22f),      // 1 steel, hub cap, narrow
        (new Color(0.94f, 0.94f, 0.96f), 7, 0.16f, 0.70f, 0.24f),   // 2 white, seven spokes
        (new Color(0.95f, 0.75f, 0.20f), 5, 0.22f, 0.72f, 0.26f),   // 3 gold, five spokes
        (new Color(0.16f, 0.16f, 0.18f), 6, 0.12f, 0.72f, 0.28f),   // 4 black, six thin spokes, wide
        (new Color(0.85f, 0.15f, 0.12f), 10, 0.08f, 0.74f, 0.26f),  // 5 red, ten fine spokes
        (new Color(0.85f, 0.88f, 0.92f), 3, 0.35f, 0.80f, 0.30f),   // 6 chrome, three broad spokes, low profile
    };

    /// <summary>
    /// What shows between the spokes: a dark well, or for a dark rim the brake disc's grey, so
    /// that black spokes still stand out.
    /// </summary>
    public static Color WellBehind(Color rim) => rim.R + rim.G + rim.B < 0.9f ? new Color(0.46f, 0.47f, 0.5f) : new Color(0.03f, 0.03f, 0.04f);

    /// <summary>
    /// A tyre with the rim of set <paramref name="set"/>; the wheel turns about its local X axis.
    /// The rim is built in layers out from the tyre's face: the lip, the dark well behind the
    /// spokes, the spokes, the hub.
    /// </summary>
    private static Mesh WheelMesh(int set, bool left)
    {
        var look = WheelLooks[(set - 1) % WheelLooks.Length];
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var mb = new MeshBuilder { Transform = turn };
        float face = look.width / 2;
        float side = left ? 1f : -1f; // the rim faces outwards: after the turn, local +Y is world -X
        Vector3 At(float outwards) => new(0, side * (face + outwards), 0);

        mb.AddCylinder(Vector3.Zero, WheelRadius, look.width, 16, Tyre);
        // The tyre's shoulder: a slightly lighter band round the face.
        mb.AddCylinder(At(0.002f), WheelRadius * 0.93f, 0.004f, 16, Tyre * 1.6f);
        float rimR = WheelRadius * look.rimShare;
        mb.AddCylinder(At(0.006f), rimR, 0.008f, 24, look.rim);
        if (look.spokes == 0)
        {
            // Steel wheel: a flat disc, a ring of vents and a domed cap.
            mb.AddCylinder(At(0.012f), rimR * 0.86f, 0.006f, 24, look.rim * 0.85f);
            for (int h = 0; h < 8; h++)
            {
                float a = h * MathF.Tau / 8;
                mb.AddCylinder(At(0.016f) + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * rimR * 0.6f, rimR * 0.1f, 0.004f, 8, new Color(0.05f, 0.05f, 0.06f));
            }
            mb.AddCylinder(At(0.02f), rimR * 0.36f, 0.016f, 16, look.rim * 1.15f);
            return mb.ToMesh($"wheel_{set}");
        }

        mb.AddCylinder(At(0.012f), rimR * 0.88f, 0.006f, 24, WellBehind(look.rim));
        float hubR = rimR * 0.2f;
        float length = rimR * 0.9f - hubR;
        for (int spoke = 0; spoke < look.spokes; spoke++)
        {
            float a = spoke * MathF.Tau / look.spokes;
            // Each spoke fills its share of the sector at mid-length, like the pictures.
            float mid = hubR + length / 2;
            float width = MathF.Max(0.018f, look.spokeWidth * MathF.Tau / look.spokes * mid);
            mb.Transform = Matrix4x4.CreateRotationY(a) * turn;
            mb.AddBox(At(0.02f) + new Vector3(0, 0, mid), new Vector3(width, 0.012f, length), look.rim);
        }
        mb.Transform = turn;
        mb.AddCylinder(At(0.026f), hubR, 0.016f, 12, look.rim * 0.75f);
        mb.AddCylinder(At(0.034f), hubR * 0.45f, 0.006f, 8, new Color(0.2f, 0.2f, 0.22f));
        return mb.ToMesh($"wheel_{set}");
    }

    /// <summary>
    /// A flat panel laid out in the car's frame relative to its pivot, stored in the hinge's own
    /// frame so that the closed pose puts it exactly back in place.
    /// </summary>
    private static Mesh PanelMesh(Vector3 closedEuler, Vector3 min, Vector3 max, string name)
    {
        var mb = new MeshBuilder { Transform = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Euler.ToQuaternion(closedEuler))) };
        mb.AddBox((min + max) / 2, max - min, White);
        return mb.ToMesh(name);
    }

    /// <summary>
    /// The three spoilers at the roof's rear edge: 1 a body-coloured wing on short posts, 2 a low
    /// dark lip, 3 a tall orange wing on struts with end plates (as on the drop pictures).
    /// </summary>
    private static Mesh SpoilerMesh(int kind)
    {
        var mb = new MeshBuilder();
        switch (kind)
        {
            case 1:
                foreach (float x in new[] { -0.55f, 0.55f }) mb.AddBox(new Vector3(x, 0.06f, -0.05f), new Vector3(0.06f, 0.12f, 0.14f), White);
                mb.AddBox(new Vector3(0, 0.13f, -0.1f), new Vector3(1.62f, 0.04f, 0.34f), White);
                break;
            case 2:
                // A lip that carries the roof line out and up a little.
                mb.Transform = Matrix4x4.CreateRotationX(-0.25f);
                mb.AddBox(new Vector3(0, 0.03f, -0.12f), new Vector3(1.70f, 0.05f, 0.34f), SpoilerDark);
                mb.AddBox(new Vector3(0, 0.065f, -0.28f), new Vector3(1.70f, 0.03f, 0.04f), SpoilerDark * 0.7f);
                break;
            default:
                foreach (float x in new[] { -0.5f, 0.5f }) mb.AddBox(new Vector3(x, 0.19f, -0.12f), new Vector3(0.05f, 0.38f, 0.1f), SpoilerOrange * 0.75f);
                mb.AddBox(new Vector3(0, 0.4f, -0.16f), new Vector3(1.82f, 0.05f, 0.4f), SpoilerOrange);
                foreach (float x in new[] { -0.93f, 0.93f }) mb.AddBox(new Vector3(x, 0.4f, -0.16f), new Vector3(0.03f, 0.16f, 0.44f), SpoilerOrange * 0.85f);
                break;
        }
        return mb.ToMesh($"spoiler_{kind}");
    }

    private static readonly Color SpoilerDark = new(0.2f, 0.2f, 0.22f);
    private static readonly Color SpoilerOrange = new(0.9f, 0.3f, 0.15f);
}
