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
    /// <summary>Tyres, rims, bumpers, grille, window frames: colours in the vertices.</summary>
    public Material Trim { get; init; } = new("car_trim", Color.White) { Smoothness = 0.3f };
    /// <summary>The lamps' look; each car's lamps take a copy of their own when it starts, so one car's brake lights light no other.</summary>
    public Material HeadLights { get; } = new("car_headlights", new Color(0.95f, 0.95f, 0.90f)) { Smoothness = 0.9f };
    public Material TailLights { get; } = new("car_taillights", new Color(0.55f, 0.05f, 0.04f)) { Smoothness = 0.8f };
}

/// <summary>The shapes a car comes in: the player's estate with its opening parts, and three closed traffic bodies.</summary>
public enum CarBody { Estate, Hatchback, Saloon, Van }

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
    public static SceneObject Build(Scene scene, string name, CarMaterials materials, bool playerCar, CarBody body = CarBody.Estate)
    {
        var root = scene.CreateObject(name);
        root.Tag = "Vehicle";
        // Drawn as one: body, trim, lamps, wheels and the opening panels in one call per pass.
        root.AddComponent<RenderGroup>();
        // The player's car is always the estate: its opening parts fit no other shell; a closed
        // car asked for as an estate gets the saloon.
        if (playerCar) body = CarBody.Estate;
        else if (body == CarBody.Estate) body = CarBody.Saloon;
        var shape = CarShape.Of(body);

        if (playerCar) Renderer(root.CreateChild("car_body"), Cached("car_body_open", PlayerBodyMesh), materials.Body);
        else Renderer(root.CreateChild("car_body"), Cached($"car_body_{body}", () => WithTiny(ClosedBodyMesh(shape), TinyBodyMesh(shape))), materials.Body);
        if (playerCar) Renderer(root.CreateChild("car_glass"), Cached("car_glass", GlassMesh), materials.Glass).CastShadows = false;
        Renderer(root.CreateChild("car_trim"), Cached($"car_trim_{body}_{playerCar}",
            () => playerCar ? TrimMesh(shape, true) : WithTiny(WithFar(TrimMesh(shape, false), TrimMesh(shape, false, far: true)), TinyTrimMesh(shape))), materials.Trim);
        var head = Renderer(root.CreateChild("car_headlights"), Cached($"car_headlights_{body}", () => WithTiny(LampMesh(shape, front: true), LampMesh(shape, front: true, tiny: true))), materials.HeadLights);
        var tail = Renderer(root.CreateChild("car_taillights"), Cached($"car_taillights_{body}", () => WithTiny(LampMesh(shape, front: false), LampMesh(shape, front: false, tiny: true))), materials.TailLights);
        head.CastShadows = tail.CastShadows = false;
        root.AddComponent<CarLights>(l => { l.HeadLamps = head; l.TailLamps = tail; });

        for (int w = 0; w < WheelNames.Length; w++)
        {
            var wheel = root.CreateChild(WheelNames[w], WheelPositions[w]);
            bool left = WheelPositions[w].X < 0;
            for (int set = 1; set <= (playerCar ? WheelSets : 1); set++)
            {
                var model = wheel.CreateChild($"wheels_{set}");
                Renderer(model, Cached($"wheel_{set}_{(left ? "L" : "R")}", () => WithTiny(WithFar(WheelMesh(set, left), FarWheelMesh(set, left)), TinyWheelMesh(set, left))), materials.Trim);
                model.SetActive(set == 1);
            }
        }
        if (!playerCar) return root;

        foreach (var h in Hinges)
        {
            var hinge = root.CreateChild(h.name, h.pivot, h.closed);
            Renderer(hinge, Cached(h.name, () => PanelMesh(h.closed, h.min, h.max, h.name)), materials.Body);
            // Door and tailgate windows swing with their panels.
            if (h.name != "car_bonnet")
                Renderer(hinge.CreateChild(h.name + "_window"), Cached(h.name + "_window", () => PanelWindowMesh(h.name, h.pivot, h.closed)), materials.Trim).CastShadows = false;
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
    /// The estate's shell around its opening parts: nose, wings and rear quarters cut round the
    /// wheels, sills, the fixed driver's door, pillars and roof. The bonnet, tailgate and the
    /// three other doors are the hinged panels.
    /// </summary>
    private static Mesh PlayerBodyMesh()
    {
        var mb = new MeshBuilder();
        float w = 2 * HalfWidth;
        // Floor pan, kept inside the tyres so that the wheel openings show daylight, and the sills.
        mb.AddBox(new Vector3(0, SillY + 0.06f, 0), new Vector3(1.24f, 0.1f, FrontZ - RearZ - 0.1f), White);
        mb.AddBox(new Vector3(0, SillY + 0.07f, 0), new Vector3(w, 0.14f, 1.84f), White);
        // Nose ahead of the front wheels, sloping a little under the bumper.
        mb.AddBox(new Vector3(0, (SillY + 0.1f + BeltY) / 2, 1.99f), new Vector3(w, BeltY - SillY - 0.1f, 0.42f), White);
        // Wings over the front wheels: the arch top, and the engine bay's sides inside the tyres.
        mb.AddBox(new Vector3(0, 0.1f, 1.36f), new Vector3(w, 0.1f, 0.86f), White);
        mb.AddBox(new Vector3(0, (SillY + BeltY) / 2, 1.36f), new Vector3(1.24f, BeltY - SillY, 0.86f), White);
        // Rear quarters: the tail behind the wheels and the arch top over them.
        mb.AddBox(new Vector3(0, (SillY + 0.05f) / 2, -1.97f), new Vector3(w, 0.05f - SillY, 0.42f), White);
        mb.AddBox(new Vector3(0, 0.02f, -1.57f), new Vector3(w, 0.06f, 0.4f), White);
        mb.AddBox(new Vector3(0, (SillY + 0.05f) / 2, -1.45f), new Vector3(1.24f, 0.05f - SillY, 0.64f), White);
        // Front left (driver's) door, fixed to the body.
        mb.AddBox(new Vector3(-HalfWidth + 0.02f, 0.16f, 0.35f), new Vector3(0.06f, 1.16f, 1.18f), White);
        // Pillars and roof, the roof a little narrower than the body.
        foreach (float x in new[] { -0.82f, 0.82f })
        {
            mb.AddBox(new Vector3(x, 0.48f, 1.0f), new Vector3(0.08f, 0.66f, 0.08f), White);
            mb.AddBox(new Vector3(x, 0.48f, -0.3f), new Vector3(0.08f, 0.66f, 0.08f), White);
            mb.AddBox(new Vector3(x, 0.48f, -2.12f), new Vector3(0.08f, 0.66f, 0.08f), White);
        }
        mb.AddBox(new Vector3(0, RoofY - 0.04f, -0.56f), new Vector3(1.72f, 0.08f, 3.2f), White);
        return mb.ToMesh("car_body_open");
    }

    /// <summary>
    /// A closed traffic body: the lower body and the cabin as two lofted side profiles, the cabin
    /// drawn in and narrower at the roof; the windows are in the trim.
    /// </summary>
    private static Mesh ClosedBodyMesh(CarShape shape)
    {
        var mb = new MeshBuilder();
        Loft(mb, shape.Lower, White);
        RoofAndPillars(mb, shape, BoxFaces.All);
        return mb.ToMesh($"car_body_{shape.Body}");
    }

    /// <summary>
    /// A closed body a few dozen pixels long: the lower body's loft, the roof, and the pillars'
    /// outer faces (they are what tells the paint from the glass).
    /// </summary>
    private static Mesh TinyBodyMesh(CarShape shape)
    {
        var mb = new MeshBuilder();
        Loft(mb, shape.Lower, White);
        RoofAndPillars(mb, shape, BoxFaces.All & ~BoxFaces.Bottom, BoxFaces.Right);
        return mb.ToMesh($"car_body_{shape.Body}_tiny");
    }

    /// <summary>Only the roof of the cabin is paint: a slab over the glass with pillars down to the belt.</summary>
    private static void RoofAndPillars(MeshBuilder mb, CarShape shape, BoxFaces slabs, BoxFaces pillars = BoxFaces.All)
    {
        var roof = shape.Cabin;
        float roofY = roof.Max(p => p.Y);
        var top = roof.Where(p => p.Y >= roofY - 1e-3f).ToArray();
        float zFront = top.Max(p => p.Z), zRear = top.Min(p => p.Z), hw = top.Min(p => p.W);
        mb.AddBox(new Vector3(0, roofY + 0.03f, (zFront + zRear) / 2), new Vector3(2 * hw + 0.04f, 0.06f, zFront - zRear + 0.08f), White, slabs);
        var bottom = roof.Where(p => p.Y < roofY - 1e-3f).OrderByDescending(p => p.Z).ToArray();
        var (frontBase, rearBase) = (bottom[0], bottom[^1]);
        foreach (float side in new[] { -1f, 1f })
        {
            Pillar(mb, new Vector3(side * frontBase.W, frontBase.Y, frontBase.Z), new Vector3(side * hw, roofY, zFront), pillars);
            Pillar(mb, new Vector3(side * rearBase.W, rearBase.Y, rearBase.Z), new Vector3(side * hw, roofY, zRear), pillars);
            if (shape.MiddlePillarZ is { } bz)
                Pillar(mb, new Vector3(side * (frontBase.W - 0.01f), frontBase.Y, bz), new Vector3(side * (hw + 0.01f), roofY, bz), pillars);
        }
        if (shape.Body == CarBody.Van)
        {
            // The load box has no windows behind the cab: painted panels over the glass.
            mb.AddBox(new Vector3(0, 0.89f, -1.0f), new Vector3(2 * hw - 0.05f, 1.06f, 2.78f), White, slabs);
        }
    }

    private static void Pillar(MeshBuilder mb, Vector3 from, Vector3 to, BoxFaces faces = BoxFaces.All)
    {
        // Only the face that looks out of the car's side, if asked for by that name.
        if (faces == BoxFaces.Right && from.X < 0) faces = BoxFaces.Left;
        var mid = (from + to) / 2;
        var saved = mb.Transform;
        var dir = Vector3.Normalize(to - from);
        // A thin box along the pillar: its local Y is turned onto the pillar's direction.
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
        var turn = axis.LengthSquared() > 1e-8f ? Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle) : Matrix4x4.Identity;
        mb.Transform = turn * Matrix4x4.CreateTranslation(mid) * saved;
        mb.AddBox(Vector3.Zero, new Vector3(0.07f, Vector3.Distance(from, to) + 0.04f, 0.09f), White, faces);
        mb.Transform = saved;
    }

    /// <summary>
    /// A solid from a convex side profile (Z forward, Y up), with a half-width at each point:
    /// the profile's edges become the top, front, back and floor, and its two copies the sides.
    /// </summary>
    private static void Loft(MeshBuilder mb, CarShape.Point[] profile, Color color)
    {
        var centre = new Vector2(profile.Average(p => p.Z), profile.Average(p => p.Y));
        float centreW = profile.Average(p => p.W);
        for (int i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % profile.Length];
            var edge = new Vector2(b.Z - a.Z, b.Y - a.Y);
            var outward = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward, new Vector2((a.Z + b.Z) / 2, (a.Y + b.Y) / 2) - centre) < 0) outward = -outward;
            CityMeshes.Facing(mb, new Vector3(a.W, a.Y, a.Z), new Vector3(b.W, b.Y, b.Z), new Vector3(-b.W, b.Y, b.Z), new Vector3(-a.W, a.Y, a.Z), color,
                new Vector3(0, outward.Y, outward.X));
            foreach (float side in new[] { -1f, 1f })
                Triangle(mb, new Vector3(side * centreW, centre.Y, centre.X), new Vector3(side * a.W, a.Y, a.Z), new Vector3(side * b.W, b.Y, b.Z), color, new Vector3(side, 0, 0));
        }
    }

    private static void Triangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) mb.AddTriangle(a, b, c, color);
        else mb.AddTriangle(a, c, b, color);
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

    private static readonly Color Bumper = new(0.14f, 0.14f, 0.16f);
    private static readonly Color WindowDark = new(0.09f, 0.12f, 0.16f);
    private static readonly Color Arch = new(0.05f, 0.05f, 0.06f);
    private static readonly Color Chrome = new(0.72f, 0.74f, 0.78f);

    /// <summary>
    /// Bumpers, grille, mirrors, number plates, wheel-arch liners and (on closed bodies) the
    /// tinted windows, coloured in the vertices.
    /// </summary>
    /// <remarks>
    /// The far stand-in (<paramref name="far"/>) is the same trim without the faces no one sees
    /// from a distance: those laid against the body, the undersides, the arch liners' undersides.
    /// </remarks>
    private static Mesh TrimMesh(CarShape shape, bool playerCar, bool far = false)
    {
        var mb = new MeshBuilder();
        float hw = shape.HalfWidth;
        Bumpers(mb, shape, far);
        // Grille between the headlights, plates front and back: on a distant car only their outer faces.
        var front = far ? BoxFaces.Front : BoxFaces.All;
        var back = far ? BoxFaces.Back : BoxFaces.All;
        mb.AddBox(new Vector3(0, -0.06f, shape.FrontZ + 0.02f), new Vector3(0.78f, 0.16f, 0.04f), new Color(0.07f, 0.07f, 0.08f), front);
        mb.AddBox(new Vector3(0, -0.06f, shape.FrontZ + 0.045f), new Vector3(0.6f, 0.02f, 0.02f), Chrome, front);
        mb.AddBox(new Vector3(0, -0.3f, shape.FrontZ + 0.125f), new Vector3(0.5f, 0.11f, 0.02f), new Color(0.93f, 0.93f, 0.9f), front);
        mb.AddBox(new Vector3(0, -0.3f, shape.RearZ - 0.145f), new Vector3(0.5f, 0.11f, 0.02f), new Color(0.93f, 0.93f, 0.9f), back);
        Mirrors(mb, shape, far);
        ArchLiners(mb, hw, steps: 7, inner: !far);
        if (playerCar)
        {
            // Roof rails and a dark window frame on the fixed driver's door.
            foreach (float x in new[] { -0.7f, 0.7f }) mb.AddBox(new Vector3(x, RoofY + 0.04f, -0.6f), new Vector3(0.05f, 0.04f, 2.6f), Bumper);
            mb.AddBox(new Vector3(-0.885f, 0.47f, 0.3f), new Vector3(0.02f, 0.6f, 1.04f), WindowDark);
            return mb.ToMesh("car_trim_player");
        }

        // Closed bodies: the cabin is tinted glass all round, set just inside the roof and pillars.
        Loft(mb, shape.Cabin.Select(p => p with { W = p.W - 0.005f }).ToArray(), WindowDark);
        return mb.ToMesh($"car_trim_{shape.Body}" + (far ? "_far" : ""));
    }

    /// <summary>
    /// Head- or tail-lights, lit by the car's own lamp material. The least stand-in keeps only
    /// the faces that look out of the body: the rest are a few centimetres of edge.
    /// </summary>
    private static Mesh LampMesh(CarShape shape, bool front, bool tiny = false)
    {
        var mb = new MeshBuilder();
        float hw = shape.HalfWidth;
        foreach (float x in new[] { -1f, 1f })
        {
            if (front)
                mb.AddBox(new Vector3(x * (hw - 0.24f), 0.0f, shape.FrontZ + 0.025f), new Vector3(0.36f, 0.13f, 0.05f), White, tiny ? BoxFaces.Front : BoxFaces.All);
            else
            {
                mb.AddBox(new Vector3(x * (hw - 0.18f), shape.TailLightY, shape.RearZ - 0.03f), new Vector3(0.28f, 0.16f, 0.05f), White, tiny ? BoxFaces.Back : BoxFaces.All);
                // Wrapping round the corner, so they read from the side too.
                mb.AddBox(new Vector3(x * (hw + 0.005f), shape.TailLightY, shape.RearZ + 0.1f), new Vector3(0.02f, 0.16f, 0.2f), White,
                    tiny ? (x < 0 ? BoxFaces.Left : BoxFaces.Right) : BoxFaces.All);
            }
        }
        return mb.ToMesh((front ? "car_headlights" : "car_taillights") + (tiny ? "_tiny" : ""));
    }

    /// <summary>The bumpers; on a distant car (<paramref name="far"/>) without their undersides and the faces inside the body.</summary>
    private static void Bumpers(MeshBuilder mb, CarShape shape, bool far)
    {
        float hw = shape.HalfWidth;
        var under = far ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All;
        mb.AddBox(new Vector3(0, -0.33f, shape.FrontZ + 0.05f), new Vector3(2 * hw + 0.06f, 0.22f, 0.14f), Bumper, under & ~(far ? BoxFaces.Back : 0));
        mb.AddBox(new Vector3(0, -0.33f, shape.RearZ - 0.07f), new Vector3(2 * hw + 0.06f, 0.22f, 0.14f), Bumper, under & ~(far ? BoxFaces.Front : 0));
    }

    /// <summary>Door mirrors at the windscreen's foot; on a distant car without their undersides and the faces against the doors.</summary>
    private static void Mirrors(MeshBuilder mb, CarShape shape, bool far)
    {
        float hw = shape.HalfWidth;
        var under = far ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All;
        foreach (float x in new[] { -1f, 1f })
            mb.AddBox(new Vector3(x * (hw + 0.06f), shape.BeltY + 0.2f, shape.MirrorZ), new Vector3(0.12f, 0.11f, 0.18f), Bumper,
                under & ~(far ? (x < 0 ? BoxFaces.Right : BoxFaces.Left) : 0));
    }

    /// <summary>
    /// Arch liners: a dark band round the top of each wheel opening, just proud of the side, and
    /// (<paramref name="inner"/>) its underside back to the wheel well.
    /// </summary>
    private static void ArchLiners(MeshBuilder mb, float hw, int steps, bool inner)
    {
        foreach (var wheel in WheelPositions)
        {
            float side = MathF.Sign(wheel.X);
            for (int k = 0; k < steps; k++)
            {
                float a0 = MathF.PI * k / steps, a1 = MathF.PI * (k + 1) / steps;
                float r0 = WheelRadius + 0.05f, r1 = WheelRadius + 0.12f;
                Vector3 P(float a, float r) => new(side * (hw + 0.015f), wheel.Y + MathF.Sin(a) * r, wheel.Z + MathF.Cos(a) * r);
                CityMeshes.Facing(mb, P(a0, r0), P(a1, r0), P(a1, r1), P(a0, r1), Arch, new Vector3(side, 0, 0));
                if (inner)
                    CityMeshes.Facing(mb, P(a0, r0) with { X = side * (hw - 0.2f) }, P(a1, r0) with { X = side * (hw - 0.2f) }, P(a1, r0), P(a0, r0), Arch,
                        new Vector3(0, -MathF.Sin((a0 + a1) / 2), -MathF.Cos((a0 + a1) / 2)));
            }
        }
    }

    /// <summary>The trim a few dozen pixels long: the bumpers, the mirrors (the car's widest point), the arch liners' outer faces in three steps, the cabin's dark glass.</summary>
    private static Mesh TinyTrimMesh(CarShape shape)
    {
        var mb = new MeshBuilder();
        float hw = shape.HalfWidth;
        Bumpers(mb, shape, far: true);
        Mirrors(mb, shape, far: true);
        ArchLiners(mb, hw, steps: 3, inner: false);
        Loft(mb, shape.Cabin.Select(p => p with { W = p.W - 0.005f }).ToArray(), WindowDark);
        return mb.ToMesh($"car_trim_{shape.Body}_tiny");
    }

    /// <summary>
    /// The dark window of a door or the tailgate, made in the car's frame and stored in the
    /// hinge's own frame, as the panels are.
    /// </summary>
    private static Mesh PanelWindowMesh(string name, Vector3 pivot, Vector3 closedEuler)
    {
        var mb = new MeshBuilder
        {
            Transform = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Euler.ToQuaternion(closedEuler))),
        };
        switch (name)
        {
            case "car_FR_door": mb.AddBox(new Vector3(0.925f, 0.47f, 0.35f), new Vector3(0.02f, 0.58f, 1.0f), WindowDark); break;
            case "car_BR_door": mb.AddBox(new Vector3(0.925f, 0.47f, -0.8f), new Vector3(0.02f, 0.58f, 0.9f), WindowDark); break;
            case "car_BL_door": mb.AddBox(new Vector3(-0.925f, 0.47f, -0.8f), new Vector3(0.02f, 0.58f, 0.9f), WindowDark); break;
            case "car_baggage": mb.AddBox(new Vector3(0, 0.45f, -2.25f), new Vector3(1.5f, 0.5f, 0.02f), WindowDark); break;
        }
        return mb.ToMesh(name + "_window");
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

    private static Color Mix(Color a, Color b) => new((a.R + b.R) * 0.5f, (a.G + b.G) * 0.5f, (a.B + b.B) * 0.5f);

    /// <summary>
    /// The one disc a distant wheel shows for its rim: the rim's colour (a spoked rim's mixed
    /// with the dark behind its spokes), standing out from the tyre's face as far as the near
    /// wheel's hub reaches.
    /// </summary>
    private static (Color Colour, float Proud) FarDisc((Color rim, int spokes, float spokeWidth, float rimShare, float width) look) =>
        look.spokes == 0 ? (look.rim * 0.9f, 0.028f) : (Mix(look.rim, WellBehind(look.rim)), 0.037f);

    private static Mesh WithFar(Mesh near, Mesh far)
    {
        near.Far = far;
        return near;
    }

    private static Mesh WithTiny(Mesh near, Mesh tiny)
    {
        near.Tiny = tiny;
        return near;
    }

    /// <summary>
    /// The wheel a few pixels across: a four-sided tread (what shows of it from ahead or behind)
    /// and, on the outer face only, a six-sided tyre with the far wheel's disc on it.
    /// </summary>
    private static Mesh TinyWheelMesh(int set, bool left)
    {
        var look = WheelLooks[(set - 1) % WheelLooks.Length];
        // Turned so that a corner of the tread points down and the tyre stands on the ground.
        var mb = new MeshBuilder { Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) };
        mb.AddCylinder(Vector3.Zero, WheelRadius, look.width, 4, Tyre, top: false, bottom: false);
        var (disc, proud) = FarDisc(look);
        // After the turn, local +Y is outwards on the left.
        float outwards = left ? 1f : -1f, face = look.width / 2;
        Fan(face, WheelRadius, Tyre);
        Fan(face + proud, WheelRadius * look.rimShare, disc);

        void Fan(float at, float radius, Color color)
        {
            var centre = new Vector3(0, outwards * at, 0);
            const int Segments = 6;
            for (int k = 0; k < Segments; k++)
            {
                float a0 = MathF.PI / 2 + k * MathF.Tau / Segments, a1 = a0 + MathF.Tau / Segments;
                var p0 = centre + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
                var p1 = centre + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
                if (left) mb.AddTriangle(centre, p0, p1, color);
                else mb.AddTriangle(centre, p1, p0, color);
            }
        }
        return mb.ToMesh($"wheel_{set}_tiny");
    }

    /// <summary>
    /// The wheel as it reads from a distance: the tyre and one disc in the rim's colour (a spoked
    /// rim's colour mixed with the dark behind its spokes), with fewer facets. Its outline is the
    /// near wheel's, so the swap does not show and its shadow is the same.
    /// </summary>
    private static Mesh FarWheelMesh(int set, bool left)
    {
        var look = WheelLooks[(set - 1) % WheelLooks.Length];
        var mb = new MeshBuilder { Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) };
        float side = left ? 1f : -1f;
        float face = look.width / 2;
        // Only the ends that face out of the car: after the turn, local +Y is outwards on the left.
        mb.AddCylinder(Vector3.Zero, WheelRadius, look.width, 12, Tyre, top: left, bottom: !left);
        var (disc, proud) = FarDisc(look);
        mb.AddCylinder(new Vector3(0, side * (face + proud / 2), 0), WheelRadius * look.rimShare, proud, 10, disc, top: left, bottom: !left);
        return mb.ToMesh($"wheel_{set}_far");
    }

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
        // The layers on the tyre's face show only their outer end; the end laid against the
        // layer below is never seen (after the turn, local +Y points outwards on the left).
        void Layer(Vector3 at, float radius, float thickness, int segments, Color color) =>
            mb.AddCylinder(at, radius, thickness, segments, color, top: left, bottom: !left);

        mb.AddCylinder(Vector3.Zero, WheelRadius, look.width, 16, Tyre);
        // The tyre's shoulder: a slightly lighter band round the face.
        Layer(At(0.002f), WheelRadius * 0.93f, 0.004f, 16, Tyre * 1.6f);
        float rimR = WheelRadius * look.rimShare;
        Layer(At(0.006f), rimR, 0.008f, 24, look.rim);
        if (look.spokes == 0)
        {
            // Steel wheel: a flat disc, a ring of vents and a domed cap.
            Layer(At(0.012f), rimR * 0.86f, 0.006f, 24, look.rim * 0.85f);
            // The vents are dark discs a hair proud of the disc: their four millimetres of wall never show.
            for (int h = 0; h < 8; h++)
            {
                float a = h * MathF.Tau / 8;
                mb.AddCylinder(At(0.016f) + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * rimR * 0.6f, rimR * 0.1f, 0.004f, 8, new Color(0.05f, 0.05f, 0.06f),
                    top: left, bottom: !left, sides: false);
            }
            Layer(At(0.02f), rimR * 0.36f, 0.016f, 16, look.rim * 1.15f);
            return mb.ToMesh($"wheel_{set}");
        }

        Layer(At(0.012f), rimR * 0.88f, 0.006f, 24, WellBehind(look.rim));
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
        Layer(At(0.026f), hubR, 0.016f, 12, look.rim * 0.75f);
        Layer(At(0.034f), hubR * 0.45f, 0.006f, 8, new Color(0.2f, 0.2f, 0.22f));
        return mb.ToMesh($"wheel_{set}");
    }

    /// <summary>
    /// A flat panel laid out in the car's frame relative to its pivot, stored in the hinge's own
    /// frame so that the closed pose puts it exactly back in place.
    /// </summary>
    private static Mesh PanelMesh(Vector3 closedEuler, Vector3 min, Vector3 max, string name)
    {
        var mb = new MeshBuilder { Transform = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Euler.ToQuaternion(closedEuler))) };
        if (name is "car_BR_door" or "car_BL_door")
        {
            // The rear doors' trailing lower corner is cut round the rear wheel's arch.
            const float ArchTop = 0.05f, CutZ = -0.62f;
            mb.AddBox(new Vector3((min.X + max.X) / 2, (ArchTop + max.Y) / 2, (min.Z + max.Z) / 2), new Vector3(max.X - min.X, max.Y - ArchTop, max.Z - min.Z), White);
            mb.AddBox(new Vector3((min.X + max.X) / 2, (min.Y + ArchTop) / 2, (CutZ + max.Z) / 2), new Vector3(max.X - min.X, ArchTop - min.Y, max.Z - CutZ), White);
        }
        else mb.AddBox((min + max) / 2, max - min, White);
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

/// <summary>The measurements of one body: its profiles, its ends and where its lamps and mirrors go.</summary>
internal sealed record CarShape(CarBody Body, float FrontZ, float RearZ, float HalfWidth, float BeltY, float MirrorZ, float TailLightY,
    CarShape.Point[] Lower, CarShape.Point[] Cabin, float? MiddlePillarZ)
{
    /// <summary>A point of a side profile and the body's half-width there.</summary>
    public readonly record struct Point(float Z, float Y, float W);

    private static Point P(float z, float y, float w) => new(z, y, w);

    public static CarShape Of(CarBody body) => body switch
    {
        CarBody.Hatchback => new(body, 2.0f, -1.95f, 0.86f, 0.2f, 0.75f, 0.3f,
            [P(1.96f, -0.42f, 0.84f), P(2.02f, -0.06f, 0.84f), P(1.9f, 0.14f, 0.84f), P(0.95f, 0.22f, 0.86f), P(-1.86f, 0.24f, 0.86f), P(-1.97f, -0.04f, 0.85f), P(-1.92f, -0.42f, 0.85f)],
            [P(0.95f, 0.2f, 0.85f), P(0.15f, 0.9f, 0.7f), P(-1.55f, 0.9f, 0.7f), P(-1.88f, 0.22f, 0.84f)], -0.35f),
        CarBody.Saloon => new(body, 2.35f, -2.4f, 0.88f, 0.2f, 0.95f, 0.12f,
            [P(2.3f, -0.42f, 0.86f), P(2.37f, -0.06f, 0.86f), P(2.25f, 0.12f, 0.86f), P(1.15f, 0.21f, 0.88f), P(-1.55f, 0.22f, 0.88f), P(-2.32f, 0.16f, 0.87f), P(-2.42f, -0.05f, 0.87f), P(-2.36f, -0.42f, 0.87f)],
            [P(1.15f, 0.19f, 0.87f), P(0.3f, 0.82f, 0.7f), P(-0.95f, 0.82f, 0.7f), P(-1.6f, 0.2f, 0.87f)], -0.3f),
        CarBody.Van => new(body, 2.3f, -2.4f, 0.92f, 0.35f, 1.35f, 0.35f,
            [P(2.26f, -0.42f, 0.9f), P(2.33f, -0.02f, 0.9f), P(2.2f, 0.26f, 0.9f), P(1.6f, 0.38f, 0.92f), P(-2.38f, 0.38f, 0.92f), P(-2.42f, -0.42f, 0.92f)],
            [P(1.6f, 0.36f, 0.91f), P(0.95f, 1.42f, 0.86f), P(-2.34f, 1.42f, 0.86f), P(-2.4f, 0.36f, 0.91f)], 0.45f),
        _ => new(body, CarModel.FrontZ, CarModel.RearZ, CarModel.HalfWidth, CarModel.BeltY, 0.9f, -0.12f, [], [], null),
    };
}
