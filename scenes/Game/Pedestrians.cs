using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;
using Zorvak.Scenes.City;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The city's passers-by: the pedestrian template (a person of random looks with a walking
/// body, a navigation agent, a voice and the behaviour), the bottle and the phone they hold,
/// the traffic kit's spawn points along the sidewalks, and the people who are already out when
/// the game starts. Every pedestrian's root carries the tag <see cref="Tag"/> and a name that
/// starts with <see cref="NamePrefix"/>, so whatever tidies the streets can tell them apart.
/// </summary>
public static class Pedestrians
{
    public const string Tag = "Human";
    public const string NamePrefix = "Pedestrian";
    /// <summary>People the traffic kit keeps about the player, on top of the ones the scene places.</summary>
    public const int TrafficPedestrians = 20;

    /// <summary>A passer-by of random looks, drawn from the game's random source each time one is made.</summary>
    public static readonly Template Template = new("pedestrian", s => Build(s, HumanoidLook.Random(s.Host.Random)));

    public static SceneObject Build(Scene s, HumanoidLook look)
    {
        var rng = s.Host.Random;
        var root = s.CreateObject(NamePrefix);
        root.Tag = Tag;
        root.Layer = GameScenePhysics.DefaultLayer;
        var model = Humanoid.Build(s, NamePrefix + "_model", look, root);
        model.Tag = "Untagged"; // the pedestrian is the root
        var hips = HumanoidRagdoll.Add(model, look.Build);
        // Nobody sees the steps of someone a block away.
        model.GetComponent<Animator>()!.CullDistance = 90f;
        var hand = model.Transform.FindDeep("hand_R")!;

        root.AddComponent<ThirdPersonCharacter>(c =>
        {
            c.Height = Math.Clamp(look.Height, 1.5f, 1.95f);
            c.Radius = 0.28f;
            c.Mass = 70f;
            // Full pace is a run; the agent's usual speed at the behaviour's half pace is a walk.
            c.MoveSpeed = 3.2f;
            c.ForwardAtFullPace = 2f;
            c.TurnSpeed = 300f;
        });
        root.AddComponent<NavMeshAgent>(a =>
        {
            a.Speed = Pace(rng);
            a.StoppingDistance = 0.4f;
            a.Radius = 0.3f;
        });
        root.AddComponent<AudioSource>(a => { a.Spatial = true; a.MinDistance = 3f; a.MaxDistance = 45f; });
        root.AddComponent<AICharacterControl>(c =>
        {
            c.playerRoot = hips;
            c.my_right_hand = hand;
            c.bootle_pref = Bottle;
            c.phone_pref = Phone;
            c.deathSoundClips = DeathSounds;
        });
        return root;
    }

    /// <summary>
    /// A passer-by brought back from the traffic kit's pool is someone new: new colours and a pace
    /// of its own (its figure stays; its behaviour has reset itself).
    /// </summary>
    public static void Refresh(SceneObject person, GameRandom rng)
    {
        if (person.FindChild(NamePrefix + "_model") is { } model) Humanoid.Recolour(model, rng);
        if (person.GetComponent<NavMeshAgent>() is { } agent) agent.Speed = Pace(rng);
    }

    private static float Pace(GameRandom rng) => rng.Range(0.8f, 1.1f);

    /// <summary>
    /// How many people the traffic kit keeps about: <see cref="TrafficPedestrians"/>, or the
    /// "pedestrians" setting (0 to 500; <c>--set pedestrians=0</c> leaves the city empty).
    /// </summary>
    public static int TrafficCount(GameHost host) =>
        int.TryParse(GameSettings.Of(host).Get("pedestrians", ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? Math.Clamp(n, 0, 500) : TrafficPedestrians;

    // ---- What they hold ----

    private static readonly Lazy<Mesh> BottleMesh = new(() =>
    {
        var m = new MeshBuilder();
        var glass = new Color(0.18f, 0.45f, 0.22f);
        m.AddCylinder(new Vector3(0, 0.09f, 0), 0.032f, 0.18f, 8, glass);
        m.AddCylinder(new Vector3(0, 0.21f, 0), 0.013f, 0.07f, 6, glass);
        m.AddCylinder(new Vector3(0, 0.09f, 0), 0.0335f, 0.07f, 8, new Color(0.92f, 0.88f, 0.75f)); // the label
        return m.ToMesh("bottle");
    });

    private static readonly Lazy<Mesh> PhoneMesh = new(() =>
    {
        var m = new MeshBuilder();
        m.AddBox(Vector3.Zero, new Vector3(0.075f, 0.15f, 0.012f), new Color(0.08f, 0.08f, 0.1f));
        m.AddBox(new Vector3(0, 0.005f, 0.0065f), new Vector3(0.066f, 0.125f, 0.002f), new Color(0.45f, 0.7f, 0.95f)); // the lit screen
        return m.ToMesh("phone");
    });

    private static readonly Material HeldMaterial = new("held", Color.White) { Smoothness = 0.6f };

    /// <summary>
    /// A held thing is a group of its own: taken into the holder's merged mesh, picking it up and
    /// putting it away would lay the person out again (and build a new mesh) every time.
    /// </summary>
    private static void HeldApart(SceneObject held) => held.AddComponent<RenderGroup>();

    public static readonly Template Bottle = new("bottle", s =>
    {
        var o = s.CreateObject("bootle");
        o.AddComponent<MeshRenderer>(r => { r.Mesh = BottleMesh.Value; r.Material = HeldMaterial; });
        HeldApart(o);
        return o;
    });

    public static readonly Template Phone = new("phone", s =>
    {
        var o = s.CreateObject("phone");
        o.AddComponent<MeshRenderer>(r => { r.Mesh = PhoneMesh.Value; r.Material = HeldMaterial; });
        HeldApart(o);
        return o;
    });

    // ---- Voices ----

    /// <summary>Three short cries, a pitch falling under a breath of noise.</summary>
    public static readonly AudioClip[] DeathSounds =
    {
        Cry("death_1", 420f, 230f, 0.45f, 3),
        Cry("death_2", 340f, 180f, 0.6f, 5),
        Cry("death_3", 520f, 300f, 0.38f, 7),
    };

    private static AudioClip Cry(string name, float fromHz, float toHz, float seconds, int seed)
    {
        var voice = Synth.Tone(seconds, fromHz, toHz, Synth.Wave.Saw, 0.6f);
        var breath = Synth.Noise(seconds, seed, smoothing: 0.7f, amplitude: 0.25f);
        var mixed = Synth.Mix((voice, 0f, 1f), (breath, 0f, 1f));
        return Synth.Clip(name, Synth.Normalize(Synth.Envelope(mixed, 0.02f, seconds * 0.3f, 0.6f, seconds * 0.5f), 0.7f));
    }

    // ---- In the city ----

    /// <summary>
    /// Where the traffic kit may bring new people: points every 20 m along the middle of each
    /// sidewalk, put onto the walkable mesh.
    /// </summary>
    public static List<Vector3> SpawnPoints(CityLayout city, NavMesh mesh)
    {
        var points = new List<Vector3>();
        foreach (var s in city.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk))
        {
            var r = s.Area;
            bool alongX = r.Width >= r.Depth;
            float length = alongX ? r.Width : r.Depth;
            for (float d = 6f; d < length - 4f; d += 20f)
            {
                var p = alongX ? new Vector3(r.MinX + d, s.TopY, r.Center.Y) : new Vector3(r.Center.X, s.TopY, r.MinZ + d);
                if (mesh.SamplePosition(p, 1.5f, NavAreas.Mask(NavAreas.Walkable), out var hit)) points.Add(hit.Position);
            }
        }
        return points;
    }

    /// <summary>
    /// Hands the template and the spawn points to the traffic kit, puts a few people out on the
    /// sidewalks around <paramref name="around"/> (where the player sees them at once), and sets
    /// talking pairs on the squares and along the sidewalks.
    /// </summary>
    public static void Populate(Scene scene, CityLayout city, TrafficManager traffic, Vector3 around, int nearby = 6)
    {
        var mesh = CityNavigation.Mesh(city);
        var points = SpawnPoints(city, mesh);
        traffic.PedestrianTemplates.Add(Template);
        traffic.PedestrianSpawnPoints.AddRange(points);
        traffic.MaxPedestrians = TrafficCount(scene.Host);
        traffic.MaxPedestrianSpawnDistance = GameScenePhysics.TrafficReach(traffic.MaxPedestrians, TrafficPedestrians) - 10f;
        // "pedestrians=0" empties the streets altogether: what the people cost can be measured side by side.
        if (traffic.MaxPedestrians == 0) return;

        var rng = scene.Host.Random;
        var near = points.Where(p => Vector3.Distance(p, around) is > 6f and < 60f).ToList();
        for (int i = 0; i < nearby && near.Count > 0; i++)
        {
            int k = rng.Index(near.Count);
            scene.Instantiate(Template, near[k], new Vector3(0, rng.Range(0f, 360f), 0));
            near.RemoveAt(k);
        }
        AddTalkingPairs(scene, city, mesh, points, around);
    }

    /// <summary>
    /// Where pairs stand talking: two on each square (north and south of the fountain), a few on
    /// the sidewalks near the start and a few farther off. Each spot faces
    /// its two people towards each other, a little over a metre apart.
    /// </summary>
    public static List<(Vector3 at, float heading)> TalkingSpots(CityLayout city, NavMesh mesh, List<Vector3> sidewalkPoints, Vector3 around)
    {
        var spots = new List<(Vector3, float)>();
        foreach (var (area, kind) in city.Blocks)
        {
            var c = new Vector3(area.Center.X, CityGenerator.SidewalkY, area.Center.Y);
            if (kind == SurfaceKind.Square)
            {
                spots.Add((c + new Vector3(-3f, 0, 14f), 90f));
                spots.Add((c + new Vector3(4f, 0, -15f), 90f));
            }
        }
        // Sidewalk spots: the nearest few to the start, then every so often round the city.
        var byDistance = sidewalkPoints.OrderBy(p => Vector3.Distance(p, around)).Where(p => Vector3.Distance(p, around) > 12f).ToList();
        foreach (var p in byDistance.Take(12).Where((_, i) => i % 4 == 0)) spots.Add((p, SidewalkHeading(city, p)));
        for (int i = 40; i < byDistance.Count; i += 90) spots.Add((byDistance[i], SidewalkHeading(city, byDistance[i])));

        // Only spots where both people stand on walkable ground.
        return spots.Where(s => Pair(s.Item1, s.Item2).All(p => mesh.FindTriangle(p, 0.5f, NavAreas.Mask(NavAreas.Walkable)) >= 0)).ToList();
    }

    /// <summary>Along the sidewalk the point lies on, so a pair stands side by side down its length.</summary>
    private static float SidewalkHeading(CityLayout city, Vector3 p)
    {
        var walk = city.Surfaces.FirstOrDefault(s => s.Kind == SurfaceKind.Sidewalk && s.Area.Contains(p.X, p.Z));
        return walk is null || walk.Area.Width >= walk.Area.Depth ? 90f : 0f;
    }

    private static Vector3[] Pair(Vector3 at, float heading)
    {
        float a = heading * MathF.PI / 180f;
        var along = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.55f;
        return new[] { at - along, at + along };
    }

    private static void AddTalkingPairs(Scene scene, CityLayout city, NavMesh mesh, List<Vector3> points, Vector3 around)
    {
        var root = scene.CreateObject("Talking_pairs");
        int n = 0;
        foreach (var (at, heading) in TalkingSpots(city, mesh, points, around))
        {
            var pair = Pair(at, heading);
            var spawner = root.CreateChild($"Talking_pair_{++n:D2}", at);
            // Face to face: the first looks along the heading at the second, the second back.
            var first = spawner.CreateChild("AI_1_point");
            first.Transform.Position = pair[0];
            first.Transform.EulerAngles = new Vector3(0, heading, 0);
            var second = spawner.CreateChild("AI_2_point");
            second.Transform.Position = pair[1];
            second.Transform.EulerAngles = new Vector3(0, heading + 180f, 0);
            spawner.AddComponent<AICharacters_talk>(t =>
            {
                t.humansTemplates = new[] { Template };
                t.AI_1_point = first.Transform;
                t.AI_2_point = second.Transform;
            });
        }
    }
}
