using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Scenes.Content;
using PedestrianContent = Zorvak.Scenes.Game.Pedestrians;

namespace Zorvak.Scenes.PeopleCorner;

/// <summary>
/// A corner for looking at the city's people up close: a small square with its own walkable
/// mesh under a fixed camera, a street along its front edge, thirty passers-by of the game's own
/// template going about their day (walking, stopping, drinking, phoning, gesturing), a talking
/// pair in the middle, and at eight seconds a fast car along the kerb through whoever stands in
/// its way (left lying), at eleven a slow one across the square (knocked down, they get up).
/// </summary>
public static class PeopleCornerScene
{
    public const int Index = SceneList.PeopleCorner;
    /// <summary>When the car sets off, and how fast it drives (m/s).</summary>
    public const float CarStart = 8f, CarSpeed = 12.5f;

    public static void Build(Scene s)
    {
        s.Host.Render.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
        var cam = s.CreateObject("Main Camera", new Vector3(-3f, 3.6f, -13f), new Vector3(14, 16, 0));
        cam.AddComponent<Camera>(c => { c.Far = 400; c.FieldOfView = 55; });
        s.CreateObject("Sun", Vector3.Zero, new Vector3(50, -35, 0)).AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1f; });

        // The square (walkable, raised a curb) and the street in front of it.
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, -0.4f, 6f), new Vector3(60f, 1f, 24f), new Color(0.86f, 0.84f, 0.78f));
        mb.AddBox(new Vector3(0, -0.6f, -10f), new Vector3(60f, 1f, 8f), new Color(0.25f, 0.26f, 0.28f));
        var ground = s.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("corner"); r.Material = new Material("corner", Color.White); r.IsStatic = true; });
        s.CreateObject("square_slab", new Vector3(0, -0.4f, 6f), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(60f, 1f, 24f));
        s.CreateObject("street_slab", new Vector3(0, -0.6f, -10f), Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = new Vector3(60f, 1f, 8f));
        if (NavigationSystem.Of(s.Host) is { } nav)
            nav.Mesh = NavMeshBuilder.Build(new[] { new NavPolygon(new[] { new Vector3(-28, 0.1f, -4.5f), new Vector3(-28, 0.1f, 16), new Vector3(28, 0.1f, 16), new Vector3(28, 0.1f, -4.5f) }) });

        var rng = s.Host.Random;
        for (int i = 0; i < 30; i++)
        {
            var at = new Vector3(rng.Range(-16f, 16f), 0.1f, rng.Range(-1f, 12f));
            s.Instantiate(PedestrianContent.Template, at, new Vector3(0, rng.Range(0f, 360f), 0));
        }
        // Pairs talk in the middle and at the kerb, where the fast car will come: talkers pay cars no heed.
        Pair(s, "Talking_pair_middle", new Vector3(2f, 0.1f, 4f));
        Pair(s, "Talking_pair_kerb_1", new Vector3(-4f, 0.1f, -3.8f));
        Pair(s, "Talking_pair_kerb_2", new Vector3(3f, 0.1f, -3.8f));
        Pair(s, "Talking_pair_crossing", new Vector3(8f, 0.1f, 6f));

        // A fast car along the kerb line, where people stand, and later a slow one across the middle.
        Car(s, "CornerCar", new Color(0.12f, 0.22f, 0.48f), -4f, CarStart, CarSpeed, 8f);
        Car(s, "CornerCar_slow", new Color(0.85f, 0.62f, 0.12f), 6f, CarStart + 3f, 5f, 40f);
    }

    private static void Pair(Scene s, string name, Vector3 at)
    {
        var pair = s.CreateObject(name, at, Vector3.Zero);
        var a = pair.CreateChild("AI_1_point", new Vector3(-0.55f, 0, 0), new Vector3(0, 90, 0));
        var b = pair.CreateChild("AI_2_point", new Vector3(0.55f, 0, 0), new Vector3(0, 270, 0));
        pair.AddComponent<AICharacters_talk>(t => { t.humansTemplates = new[] { PedestrianContent.Template }; t.AI_1_point = a.Transform; t.AI_2_point = b.Transform; });
    }

    private static void Car(Scene s, string name, Color paint, float z, float start, float speed, float stopAt)
    {
        var car = CarModel.Build(s, name, new CarMaterials(paint), playerCar: false);
        car.Transform.Position = new Vector3(-34f, 0.75f, z);
        car.Transform.EulerAngles = new Vector3(0, 90, 0);
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        car.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2 * CarModel.HalfWidth, 1.1f, CarModel.FrontZ - CarModel.RearZ); c.Center = new Vector3(0, 0.1f, 0); });
        car.AddComponent<CornerCarDrive>(d => { d.Start = start; d.Speed = speed; d.StopAt = stopAt; });
    }
}

/// <summary>
/// Drives a corner car along +X at a steady speed (m/s) once its start time has come, and brakes
/// hard (8 m/s²) to stand at <see cref="StopAt"/>, as a driver would after a hit.
/// </summary>
public sealed class CornerCarDrive : Component
{
    public float Start, Speed, StopAt = 40f;

    protected override void OnPhysicsStep()
    {
        float left = StopAt - Transform.Position.X;
        if (Time.SceneTime < Start || left <= 0f) return;
        float v = MathF.Min(Speed, MathF.Sqrt(2f * 8f * left));
        Transform.Position += new Vector3(MathF.Max(v, 0.3f) * Time.FixedDelta, 0, 0);
    }
}
