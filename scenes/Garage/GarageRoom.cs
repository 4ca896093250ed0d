using System.Numerics;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.City;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Garage;

/// <summary>What the garage room hands to the garage controller and the tuning.</summary>
internal sealed record GarageRoomParts(
    SceneObject Room, SceneObject DisplayCar, SceneObject DisplayCarPlace, SceneObject Camera,
    SceneObject Light, SceneObject Lamps, SceneObject Ceiling);

/// <summary>
/// The garage's showroom: a closed hall high above the city's south-west corner (inside the city
/// square, away from the streets), with a turntable carrying the display car, a workshop along the
/// walls, three groups of lights and the camera that circles the car.
/// </summary>
internal static class GarageRoom
{
    /// <summary>Just under the ceiling of the city's boxed room, inside which the hall is fitted.</summary>
    public const float Height = 5.95f;
    /// <summary>
    /// The layer the room and its car are drawn on. The city's camera culls it at once, so the
    /// hall never shows in the sky above the city's corner; only the garage camera draws it.
    /// </summary>
    public const int Layer = 14;
    /// <summary>From the room's edge to the inner face of the hall's walls.</summary>
    private const float WallInside = 0.23f;
    /// <summary>How far the camera circles from the car: inside the walls all the way round.</summary>
    public const float CameraRadius = 7.8f;
    public const float CameraHeight = 2.6f;

    /// <summary>The display car's place is offset from its parent the way the tuning expects to put it.</summary>
    public static readonly Vector3 DisplayCarLocal = new(-6.35f, -1.5f, 0.3f);

    public static GarageRoomParts Build(Scene scene, Rect2 room, Vector3 carPoint, Vector3 cameraPoint, CarMaterials paint)
    {
        float floorY = CityGenerator.InteriorY;
        var center = new Vector3(room.Center.X, floorY, room.Center.Y);
        var root = scene.CreateObject("Garage_room", center, Vector3.Zero);

        // The hall's surfaces carry their light in their colours: they are drawn unlit, so the room
        // looks the same whatever the sun outside does, and they cast no shadow on the car.
        var shell = new Material("garage_shell", Color.White) { Unlit = true };
        Part(root, "garage_room_shell", Shell(room.Width, room.Depth), shell);
        Part(root, "garage_room_workshop", Workshop(room.Width, room.Depth), new Material("garage_workshop", Color.White) { Smoothness = 0.3f });

        var glow = new Material("garage_glow", Color.White) { Unlit = true };
        var ceiling = root.CreateChild("garage_light_ceiling");
        Part(ceiling, "garage_ceiling_panels", CeilingPanels(room.Width, room.Depth), glow);
        var lamps = root.CreateChild("garage_light_lamps");
        Part(lamps, "garage_wall_lamps", WallLamps(room.Width, room.Depth), glow);
        var light = root.CreateChild("garage_light", new Vector3(carPoint.X - center.X, 0, carPoint.Z - center.Z));
        Part(light, "garage_turntable_glow", TurntableGlow(), glow);

        // The turntable and the car on it.
        var turntable = root.CreateChild("garage_turntable", new Vector3(carPoint.X - center.X, 0, carPoint.Z - center.Z));
        Part(turntable, "garage_turntable_disc", Turntable(), new Material("garage_turntable", Color.White) { Smoothness = 0.6f });

        var place = scene.CreateObject("garage_car_place", carPoint - DisplayCarLocal, Vector3.Zero);
        var car = CarModel.Build(scene, "garage_car", paint, playerCar: true);
        car.Tag = "Untagged"; // a showpiece: nothing in the city should take it for a car
        car.Transform.SetParent(place.Transform, keepWorld: false);
        car.Transform.LocalPosition = DisplayCarLocal;

        // The camera rig turns about the car; the camera sits on its rim looking at the car.
        var rig = scene.CreateObject("garage_camera", new Vector3(carPoint.X, floorY, carPoint.Z), Vector3.Zero);
        var flat = new Vector2(cameraPoint.X - carPoint.X, cameraPoint.Z - carPoint.Z);
        flat = flat.LengthSquared() > 0.01f ? Vector2.Normalize(flat) * CameraRadius : new Vector2(-CameraRadius, 0);
        var offset = new Vector3(flat.X, CameraHeight, flat.Y);
        // Aimed a little below the car, so that it sits above the menus along the bottom of the screen.
        var target = new Vector3(0, -0.6f, 0);
        var look = target - offset;
        float yaw = MathF.Atan2(look.X, look.Z) * Euler.Rad2Deg;
        float pitch = MathF.Atan2(-look.Y, new Vector2(look.X, look.Z).Length()) * Euler.Rad2Deg;
        var view = rig.CreateChild("garage_camera_view", offset, new Vector3(pitch, yaw, 0));
        // The car shows the camera its front three-quarters when the garage opens.
        car.Transform.LocalEulerAngles = new Vector3(0, yaw + 180f - 40f, 0);
        view.AddComponent<Camera>(c => { c.IsMain = true; c.FieldOfView = 55f; c.Near = 0.1f; c.Far = 60f; c.DrawSky = false; c.Background = new Color(0.1f, 0.1f, 0.12f); });
        view.AddComponent<AudioSource>(); // the listener rides on the active camera
        rig.AddComponent<GarageCameraRotate>(r => r.speedModifier = 0.35f);
        rig.SetActive(false);

        foreach (var part in new[] { root, place }) OnRoomLayer(part);

        return new GarageRoomParts(root, car, place, rig, light, lamps, ceiling);
    }

    private static void OnRoomLayer(SceneObject o)
    {
        o.Layer = Layer;
        foreach (var child in o.Transform.Children) OnRoomLayer(child.Object);
    }

    // Not merged into the city's static world: merged meshes all throw shadows, and the hall's
    // ceiling would put the car in the dark. These few draws only happen while the garage is in view.
    private static void Part(SceneObject parent, string name, Mesh mesh, Material material) =>
        parent.CreateChild(name).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = false; });

    // ---- Meshes, in the room's frame: origin on the floor at the room's centre ----

    private static Mesh Shell(float width, float depth)
    {
        var mb = new MeshBuilder();
        // The city boxes every room in; the hall's own surfaces sit a hair inside that box.
        const float inset = 0.03f, t = 0.2f;
        float hx = width / 2 - inset, hz = depth / 2 - inset;
        // Floor: dark epoxy with lighter tiles, and the yellow lines of a work bay.
        mb.AddBox(new Vector3(0, 0.01f, 0), new Vector3(2 * hx, 0.02f, 2 * hz), new Color(0.20f, 0.21f, 0.24f));
        for (float x = -hx + 2f; x < hx - 1f; x += 4f)
            for (float z = -hz + 2f; z < hz - 1f; z += 4f)
                mb.AddBox(new Vector3(x, 0.025f, z), new Vector3(3.9f, 0.01f, 3.9f), ((int)((x + z) / 4f) & 1) == 0 ? new Color(0.25f, 0.26f, 0.29f) : new Color(0.22f, 0.23f, 0.26f));
        foreach (float x in new[] { -hx + 2.2f, hx - 2.2f })
            mb.AddBox(new Vector3(x, 0.035f, 0), new Vector3(0.15f, 0.01f, depth - 3f), new Color(0.95f, 0.78f, 0.15f));

        // Walls: a dark skirting band, a light upper wall, an orange stripe between them.
        var lower = new Color(0.30f, 0.33f, 0.38f);
        var upper = new Color(0.70f, 0.72f, 0.76f);
        var stripe = new Color(0.96f, 0.55f, 0.10f);
        void Wall(Vector3 c, Vector3 size, float shade)
        {
            mb.AddBox(c with { Y = 0.6f }, size with { Y = 1.2f }, lower * shade);
            mb.AddBox(c with { Y = 1.3f }, size with { Y = 0.2f }, stripe * shade);
            mb.AddBox(c with { Y = (1.4f + Height) / 2 }, size with { Y = Height - 1.4f }, upper * shade);
        }
        Wall(new Vector3(0, 0, hz - t / 2), new Vector3(2 * hx, 0, t), 1.0f);
        Wall(new Vector3(0, 0, -hz + t / 2), new Vector3(2 * hx, 0, t), 0.9f);
        Wall(new Vector3(hx - t / 2, 0, 0), new Vector3(t, 0, 2 * hz - 2 * t), 0.95f);
        Wall(new Vector3(-hx + t / 2, 0, 0), new Vector3(t, 0, 2 * hz - 2 * t), 0.85f);
        hx -= t; hz -= t; // the inner faces, for what hangs on the walls

        // The roller door on the north wall, its slats catching the light.
        for (float y = 0.3f; y < 4.6f; y += 0.35f)
            mb.AddBox(new Vector3(0, y, hz - 0.02f), new Vector3(6f, 0.3f, 0.04f), new Color(0.55f, 0.57f, 0.60f) * (0.9f + 0.1f * (y / 4.6f)));
        mb.AddBox(new Vector3(0, 4.75f, hz - 0.05f), new Vector3(6.4f, 0.3f, 0.1f), new Color(0.25f, 0.26f, 0.28f));

        // Ceiling.
        mb.AddBox(new Vector3(0, Height - 0.1f, 0), new Vector3(2 * hx + 2 * t, 0.2f, 2 * hz + 2 * t), new Color(0.42f, 0.44f, 0.48f));
        for (float x = -hx + 2.5f; x < hx; x += 5f)
            mb.AddBox(new Vector3(x, Height - 0.35f, 0), new Vector3(0.3f, 0.3f, 2 * hz), new Color(0.32f, 0.34f, 0.38f));
        return mb.ToMesh("garage_room_shell");
    }

    /// <summary>The workshop along the walls: tool cabinets, a bench, tyre stacks and shelves.</summary>
    private static Mesh Workshop(float width, float depth)
    {
        var mb = new MeshBuilder();
        float hx = width / 2 - WallInside, hz = depth / 2 - WallInside;
        var red = new Color(0.78f, 0.12f, 0.10f);
        var dark = new Color(0.16f, 0.17f, 0.19f);
        var wood = new Color(0.55f, 0.38f, 0.22f);
        var metal = new Color(0.55f, 0.58f, 0.62f);

        // Tool cabinets and a workbench against the west wall.
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector3(-hx + 0.45f, 0.55f, -5f + i * 1.1f);
            mb.AddBox(c, new Vector3(0.8f, 1.1f, 1f), red);
            for (int d = 0; d < 4; d++) mb.AddBox(c + new Vector3(0.41f, -0.35f + d * 0.25f, 0), new Vector3(0.02f, 0.04f, 0.6f), metal);
        }
        mb.AddBox(new Vector3(-hx + 0.5f, 0.95f, 1.5f), new Vector3(0.9f, 0.08f, 3.5f), wood);
        foreach (float z in new[] { 0f, 3f }) mb.AddBox(new Vector3(-hx + 0.5f, 0.45f, z), new Vector3(0.8f, 0.9f, 0.08f), dark);
        mb.AddBox(new Vector3(-hx + 0.3f, 1.9f, 1.5f), new Vector3(0.05f, 1.2f, 3.2f), new Color(0.35f, 0.37f, 0.40f)); // tool board
        for (int k = 0; k < 6; k++) mb.AddBox(new Vector3(-hx + 0.35f, 1.7f + (k % 2) * 0.4f, 0.3f + k * 0.5f), new Vector3(0.06f, 0.35f, 0.08f), metal);

        // Tyre stacks in the south-east corner.
        foreach (var (x, z, n) in new[] { (hx - 1f, -hz + 1f, 4), (hx - 2.1f, -hz + 1f, 3), (hx - 1f, -hz + 2.1f, 2) })
            for (int k = 0; k < n; k++) mb.AddCylinder(new Vector3(x, 0.15f + k * 0.3f, z), 0.42f, 0.28f, 14, dark);

        // Shelves with boxes on the east wall.
        for (int s = 0; s < 3; s++)
        {
            float y = 0.5f + s * 0.8f;
            mb.AddBox(new Vector3(hx - 0.35f, y, 2.5f), new Vector3(0.6f, 0.05f, 4f), metal);
            for (int b = 0; b < 4; b++)
                mb.AddBox(new Vector3(hx - 0.4f, y + 0.2f, 1f + b * 1f), new Vector3(0.45f, 0.35f, 0.6f), (b + s) % 2 == 0 ? new Color(0.75f, 0.6f, 0.35f) : new Color(0.25f, 0.45f, 0.7f));
        }
        foreach (float z in new[] { 0.5f, 4.5f }) mb.AddBox(new Vector3(hx - 0.35f, 1.3f, z), new Vector3(0.6f, 2.6f, 0.05f), metal);

        // Posters on the south wall.
        mb.AddBox(new Vector3(-3f, 3.2f, -hz + 0.02f), new Vector3(2.2f, 1.4f, 0.02f), new Color(0.15f, 0.45f, 0.80f));
        mb.AddBox(new Vector3(3f, 3.2f, -hz + 0.02f), new Vector3(2.2f, 1.4f, 0.02f), new Color(0.95f, 0.80f, 0.20f));
        return mb.ToMesh("garage_room_workshop");
    }

    private static Mesh CeilingPanels(float width, float depth)
    {
        var mb = new MeshBuilder();
        float hx = width / 2 - WallInside, hz = depth / 2 - WallInside;
        for (float x = -hx + 3f; x < hx - 1f; x += 4.5f)
            for (float z = -hz + 3f; z < hz - 1f; z += 4f)
                mb.AddBox(new Vector3(x, Height - 0.23f, z), new Vector3(2.6f, 0.06f, 0.5f), new Color(1f, 0.99f, 0.94f));
        return mb.ToMesh("garage_ceiling_panels");
    }

    private static Mesh WallLamps(float width, float depth)
    {
        var mb = new MeshBuilder();
        float hx = width / 2 - WallInside, hz = depth / 2 - WallInside;
        var warm = new Color(1f, 0.86f, 0.55f);
        foreach (float x in new[] { -6f, -2f, 2f, 6f })
        {
            mb.AddBox(new Vector3(x, 4.2f, -hz + 0.12f), new Vector3(0.7f, 0.25f, 0.2f), warm);
            mb.AddBox(new Vector3(x, 4.2f, hz - 0.12f), new Vector3(0.7f, 0.25f, 0.2f), warm);
        }
        foreach (float z in new[] { -4f, 0f, 4f })
        {
            mb.AddBox(new Vector3(-hx + 0.12f, 4.2f, z), new Vector3(0.2f, 0.25f, 0.7f), warm);
            mb.AddBox(new Vector3(hx - 0.12f, 4.2f, z), new Vector3(0.2f, 0.25f, 0.7f), warm);
        }
        return mb.ToMesh("garage_wall_lamps");
    }

    private static Mesh Turntable()
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(0, 0.05f, 0), 3.4f, 0.1f, 40, new Color(0.12f, 0.13f, 0.15f));
        mb.AddCylinder(new Vector3(0, 0.11f, 0), 3.1f, 0.02f, 40, new Color(0.28f, 0.29f, 0.32f));
        return mb.ToMesh("garage_turntable");
    }

    /// <summary>The light ring round the turntable and the spot above the car.</summary>
    private static Mesh TurntableGlow()
    {
        var mb = new MeshBuilder();
        int n = 48;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            mb.Transform = Matrix4x4.CreateRotationY(a);
            mb.AddBox(new Vector3(0, 0.06f, 3.45f), new Vector3(0.46f, 0.06f, 0.12f), new Color(0.4f, 0.85f, 1f));
        }
        mb.Transform = Matrix4x4.Identity;
        mb.AddCylinder(new Vector3(0, Height - 0.28f, 0), 1.6f, 0.08f, 32, new Color(1f, 1f, 0.97f));
        return mb.ToMesh("garage_turntable_glow");
    }
}
