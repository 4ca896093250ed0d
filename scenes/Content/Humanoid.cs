using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Content;

/// <summary>How a person looks: colours of skin, hair and clothes, build, hair style.</summary>
public sealed record HumanoidLook(
    Color Skin, Color Hair, Color Shirt, Color Trousers, Color Shoes,
    float Height = 1.75f, float Build = 1f, bool LongHair = false, bool Skirt = false)
{
    public static readonly HumanoidLook Male = new(
        Skin: new(0.87f, 0.69f, 0.56f), Hair: new(0.22f, 0.15f, 0.10f),
        Shirt: new(0.20f, 0.38f, 0.68f), Trousers: new(0.18f, 0.19f, 0.24f), Shoes: new(0.10f, 0.09f, 0.09f),
        Height: 1.78f, Build: 1.08f);

    public static readonly HumanoidLook Female = new(
        Skin: new(0.93f, 0.76f, 0.64f), Hair: new(0.55f, 0.30f, 0.14f),
        Shirt: new(0.82f, 0.28f, 0.38f), Trousers: new(0.24f, 0.26f, 0.42f), Shoes: new(0.55f, 0.16f, 0.18f),
        Height: 1.68f, Build: 0.9f, LongHair: true, Skirt: true);

    private static readonly Color[] Skins = { new(0.96f, 0.80f, 0.69f), new(0.87f, 0.69f, 0.56f), new(0.76f, 0.57f, 0.42f), new(0.55f, 0.38f, 0.26f), new(0.38f, 0.26f, 0.18f) };
    private static readonly Color[] Hairs = { new(0.08f, 0.07f, 0.06f), new(0.22f, 0.15f, 0.10f), new(0.55f, 0.30f, 0.14f), new(0.85f, 0.72f, 0.45f), new(0.6f, 0.6f, 0.6f) };
    private static readonly Color[] Shirts = { new(0.20f, 0.38f, 0.68f), new(0.82f, 0.28f, 0.38f), new(0.25f, 0.55f, 0.30f), new(0.90f, 0.78f, 0.30f), new(0.92f, 0.92f, 0.90f), new(0.35f, 0.30f, 0.45f), new(0.85f, 0.50f, 0.20f) };
    private static readonly Color[] Legs = { new(0.18f, 0.19f, 0.24f), new(0.24f, 0.26f, 0.42f), new(0.45f, 0.38f, 0.30f), new(0.12f, 0.12f, 0.12f), new(0.55f, 0.55f, 0.58f) };
    private static readonly Color[] Feet = { new(0.10f, 0.09f, 0.09f), new(0.40f, 0.25f, 0.15f), new(0.85f, 0.85f, 0.85f), new(0.55f, 0.16f, 0.18f) };

    /// <summary>A passer-by: a random man or woman with random colours, drawn from the game's random source.</summary>
    public static HumanoidLook Random(GameRandom random)
    {
        bool woman = random.Index(2) == 1;
        var (skin, hair, shirt, trousers, shoes) = RandomColours(random);
        return new HumanoidLook(
            Skin: skin, Hair: hair, Shirt: shirt, Trousers: trousers, Shoes: shoes,
            Height: woman ? random.Range(1.58f, 1.74f) : random.Range(1.68f, 1.88f),
            Build: woman ? random.Range(0.85f, 0.98f) : random.Range(0.98f, 1.2f),
            LongHair: woman && random.Index(4) != 0, Skirt: woman && random.Index(2) == 0);
    }

    /// <summary>Skin, hair, shirt, trousers and shoes, each drawn from its list.</summary>
    public static (Color Skin, Color Hair, Color Shirt, Color Trousers, Color Shoes) RandomColours(GameRandom random) =>
        (Skins[random.Index(Skins.Length)], Hairs[random.Index(Hairs.Length)], Shirts[random.Index(Shirts.Length)],
         Legs[random.Index(Legs.Length)], Feet[random.Index(Feet.Length)]);
}

/// <summary>
/// Low-poly people: a tree of joint objects (hips, spine, neck, head, shoulders, arms, legs)
/// each carrying its own part, with an <see cref="Animator"/> on the root that knows the
/// game's clips. Feet stand at local Y 0 and the model faces +Z.
/// </summary>
public static class Humanoid
{
    /// <summary>
    /// Each parent comes before its children. Build spells the same names out itself, so renaming
    /// or adding a joint means changing both places, and the clips that pose it.
    /// </summary>
    public static readonly string[] JointNames =
    {
        "hips", "spine", "neck", "head",
        "shoulder_L", "upperarm_L", "forearm_L", "hand_L",
        "shoulder_R", "upperarm_R", "forearm_R", "hand_R",
        "thigh_L", "shin_L", "foot_L", "thigh_R", "shin_R", "foot_R",
    };

    // The design proportions are for a 1.8 m person (top of the hair); a look's height scales them.
    private const float DesignHeight = 1.8f;

    /// <summary>
    /// Skirt is null for a look without one, and Build then adds no skirt part. The other members
    /// share one type, so the compiler will not notice two swapped arguments.
    /// </summary>
    private sealed record Parts(Mesh Torso, Mesh Pelvis, Mesh Neck, Mesh Head, Mesh Hair, Mesh UpperArm, Mesh Forearm, Mesh Hand,
        Mesh Thigh, Mesh Shin, Mesh Foot, Mesh? Skirt);

    private sealed record Materials(Material Skin, Material Hair, Material Shirt, Material Trousers, Material Shoes);

    // Meshes are white and coloured by the look's shared materials, so one set serves every person of a build.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(bool longHair, bool skirt, int build), Parts> MeshCache = new();
    // By colours alone: heights and builds are endless, the colour sets are few.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Color, Color, Color, Color, Color), Materials> MaterialCache = new();

    public static SceneObject Build(Scene scene, string name, HumanoidLook look, SceneObject? parent = null)
    {
        float s = Math.Clamp(look.Height, 1.2f, 2.2f) / DesignHeight;
        float b = Math.Clamp(look.Build, 0.7f, 1.4f);
        var parts = MeshCache.GetOrAdd((look.LongHair, look.Skirt, (int)MathF.Round(b * 20)), k => MakeParts(k.longHair, k.skirt, k.build / 20f));
        var mats = MaterialsFor((look.Skin, look.Hair, look.Shirt, look.Trousers, look.Shoes));

        var root = scene.CreateObject(name, parent);
        root.Tag = "Human";
        root.Transform.LocalScale = new Vector3(s);
        // Drawn as one: every limb in one call per pass, each placed by its joint.
        root.AddComponent<RenderGroup>();

        var hips = Joint(scene, "hips", root, new(0, 0.95f, 0));
        Part(scene, hips, parts.Pelvis, mats.Trousers);
        if (parts.Skirt is not null) Part(scene, hips, parts.Skirt, mats.Trousers);
        var spine = Joint(scene, "spine", hips, new(0, 0.08f, 0));
        Part(scene, spine, parts.Torso, mats.Shirt);
        var neck = Joint(scene, "neck", spine, new(0, 0.47f, 0));
        Part(scene, neck, parts.Neck, mats.Skin);
        var head = Joint(scene, "head", neck, new(0, 0.07f, 0));
        Part(scene, head, parts.Head, mats.Skin);
        Part(scene, head, parts.Hair, mats.Hair);

        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var shoulder = Joint(scene, "shoulder_" + side, spine, new(x * 0.17f * b, 0.43f, 0));
            var upper = Joint(scene, "upperarm_" + side, shoulder, new(x * 0.03f, 0, 0));
            Part(scene, upper, parts.UpperArm, mats.Shirt);
            var fore = Joint(scene, "forearm_" + side, upper, new(0, -0.28f, 0));
            Part(scene, fore, parts.Forearm, mats.Skin);
            var hand = Joint(scene, "hand_" + side, fore, new(0, -0.25f, 0));
            Part(scene, hand, parts.Hand, mats.Skin);

            var thigh = Joint(scene, "thigh_" + side, hips, new(x * 0.095f * b, -0.02f, 0));
            Part(scene, thigh, parts.Thigh, mats.Trousers);
            var shin = Joint(scene, "shin_" + side, thigh, new(0, -0.44f, 0));
            Part(scene, shin, parts.Shin, mats.Trousers);
            var foot = Joint(scene, "foot_" + side, shin, new(0, -0.43f, 0));
            Part(scene, foot, parts.Foot, mats.Shoes);
        }

        root.AddComponent<Animator>(HumanoidClips.Configure);
        return root;
    }

    /// <summary>
    /// For a figure that stands somewhere in the city (at a house, at a kiosk): posed on every frame
    /// in view within 150 m, as before; farther in view every other frame, and out of view not at
    /// all, its clips running on. Standing a block away, it was posed on every frame for nobody.
    /// </summary>
    public static void PoseOnlyInView(SceneObject figure)
    {
        if (figure.GetComponent<Animator>() is { } animator) animator.CullDistance = 150f / AnimationSystem.HalfRateShare;
    }

    /// <summary>
    /// The offset is in unscaled design units relative to the parent joint, since the root's scale
    /// applies to the whole tree.
    /// </summary>
    private static SceneObject Joint(Scene scene, string name, SceneObject parent, Vector3 local)
    {
        var j = scene.CreateObject(name, parent);
        j.Transform.LocalPosition = local;
        return j;
    }

    /// <summary>
    /// The mesh gets its own child object, so one joint can carry two materials, as the head does
    /// for skin and hair. The suffix keeps its name distinct from the joint's.
    /// </summary>
    private static void Part(Scene scene, SceneObject joint, Mesh mesh, Material material)
    {
        var o = scene.CreateObject(joint.Name + "_mesh", joint);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    private static Materials MaterialsFor((Color, Color, Color, Color, Color) colours) =>
        MaterialCache.GetOrAdd(colours, static c => new Materials(
            new Material("skin", c.Item1) { Smoothness = 0.3f },
            new Material("hair", c.Item2) { Smoothness = 0.1f },
            new Material("shirt", c.Item3),
            new Material("trousers", c.Item4),
            new Material("shoes", c.Item5) { Smoothness = 0.4f }));

    /// <summary>
    /// Dresses a model made by <see cref="Build"/> in new colours drawn from <paramref name="random"/>
    /// (its figure stays): a passer-by brought back from a pool comes back as someone else.
    /// </summary>
    public static void Recolour(SceneObject model, GameRandom random)
    {
        var mats = MaterialsFor(HumanoidLook.RandomColours(random));
        var renderers = _renderers ??= new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            r.Material = r.Material?.Name switch
            {
                "skin" => mats.Skin,
                "hair" => mats.Hair,
                "shirt" => mats.Shirt,
                "trousers" => mats.Trousers,
                "shoes" => mats.Shoes,
                _ => r.Material,
            };
        }
        renderers.Clear();
    }

    [ThreadStatic] private static List<MeshRenderer>? _renderers;

    private static Parts MakeParts(bool longHair, bool skirt, float b)
    {
        var white = Color.White;
        Mesh One(string name, Action<MeshBuilder> add) { var mb = new MeshBuilder(); add(mb); return mb.ToMesh(name); }

        // Each part hangs from (or stands on) its joint's origin, so a joint's rotation swings it.
        var torso = One("torso", m =>
        {
            m.AddBox(new(0, 0.24f, 0), new(0.34f * b, 0.34f, 0.2f * b), white);           // chest
            m.AddBox(new(0, 0.05f, 0), new(0.29f * b, 0.12f, 0.18f * b), white);          // waist
            m.AddBox(new(0, 0.43f, 0), new(0.40f * b, 0.06f, 0.19f * b), white);          // shoulders
        });
        var pelvis = One("pelvis", m => m.AddBox(new(0, 0.02f, 0), new(0.3f * b, 0.16f, 0.19f * b), white));
        var neck = One("neck", m => m.AddCylinder(new(0, 0.03f, 0), 0.045f, 0.08f, 8, white));
        var head = One("head", m =>
        {
            m.AddSphere(new(0, 0.11f, 0.005f), 0.105f, 6, 10, white);
            m.AddBox(new(0, 0.085f, 0.1f), new(0.03f, 0.04f, 0.03f), white);              // nose
            // Eyes and mouth: darker vertex colours under the skin tint, so every look keeps them.
            var eye = new Color(0.08f, 0.08f, 0.1f);
            m.AddBox(new(-0.036f, 0.13f, 0.097f), new(0.024f, 0.02f, 0.014f), eye);
            m.AddBox(new(0.036f, 0.13f, 0.097f), new(0.024f, 0.02f, 0.014f), eye);
            m.AddBox(new(0, 0.055f, 0.09f), new(0.045f, 0.012f, 0.014f), new Color(0.55f, 0.28f, 0.28f));
        });
        var hair = One("hair", m =>
        {
            m.AddSphere(new(0, 0.15f, -0.025f), 0.108f, 5, 10, white);          // a cap over the back and top, clear of the face
            if (longHair) m.AddBox(new(0, 0.03f, -0.07f), new(0.22f, 0.22f, 0.06f), white);
        });
        // From a distance: the same head, hair and neck in fewer facets; the eyes stay, so a face
        // still reads as one (the mouth is under a pixel by then).
        head.Far = One("head_far", m =>
        {
            m.AddSphere(new(0, 0.11f, 0.005f), 0.105f, 4, 6, white);
            var eye = new Color(0.08f, 0.08f, 0.1f);
            m.AddBox(new(-0.036f, 0.13f, 0.095f), new(0.024f, 0.02f, 0.014f), eye);
            m.AddBox(new(0.036f, 0.13f, 0.095f), new(0.024f, 0.02f, 0.014f), eye);
        });
        hair.Far = One("hair_far", m =>
        {
            m.AddSphere(new(0, 0.15f, -0.025f), 0.108f, 3, 6, white);
            if (longHair) m.AddBox(new(0, 0.03f, -0.07f), new(0.22f, 0.22f, 0.06f), white);
        });
        neck.Far = One("neck_far", m => m.AddBox(new(0, 0.03f, 0), new(0.08f, 0.08f, 0.08f), white));
        var upperArm = One("upperarm", m => m.AddBox(new(0, -0.13f, 0), new(0.085f * b, 0.28f, 0.09f * b), white));
        var forearm = One("forearm", m => m.AddBox(new(0, -0.12f, 0), new(0.07f * b, 0.25f, 0.075f * b), white));
        var hand = One("hand", m => m.AddBox(new(0, -0.05f, 0.005f), new(0.06f, 0.1f, 0.035f), white));
        var thigh = One("thigh", m => m.AddBox(new(0, -0.21f, 0), new(0.13f * b, 0.44f, 0.14f * b), white));
        var shin = One("shin", m => m.AddBox(new(0, -0.2f, 0), new(0.1f * b, 0.42f, 0.11f * b), white));
        var foot = One("foot", m => m.AddBox(new(0, -0.03f, 0.045f), new(0.1f, 0.06f, 0.24f), white));
        Mesh? skirtMesh = skirt ? One("skirt", m => m.AddBox(new(0, -0.12f, 0), new(0.38f * b, 0.3f, 0.26f * b), white)) : null;

        // A few dozen pixels tall, a person reads as the boxes of its clothes and skin: the head a
        // box, the torso one block, each forearm carrying its hand (both skin); faces laid
        // against another part or hidden in a joint are left out.
        const BoxFaces NoBottom = BoxFaces.All & ~BoxFaces.Bottom, NoTop = BoxFaces.All & ~BoxFaces.Top;
        var nothing = new MeshBuilder().ToMesh("tiny_none");
        torso.Tiny = One("torso_tiny", m => m.AddBox(new(0, 0.225f, 0), new(0.34f * b, 0.47f, 0.2f * b), white, NoBottom));
        pelvis.Tiny = One("pelvis_tiny", m => m.AddBox(new(0, 0.02f, 0), new(0.3f * b, 0.16f, 0.19f * b), white, NoTop));
        neck.Tiny = One("neck_tiny", m => m.AddBox(new(0, 0.03f, 0), new(0.08f, 0.08f, 0.08f), white, BoxFaces.Sides));
        // Narrower than the round head's widest: its facets show it narrower than that too.
        head.Tiny = One("head_tiny", m => m.AddBox(new(0, 0.11f, 0.005f), new(0.16f, 0.18f, 0.18f), white, NoBottom));
        hair.Tiny = One("hair_tiny", m =>
        {
            // Over the top and the back of the head, narrower than it: the round cap's outline from ahead.
            m.AddBox(new(0, 0.195f, -0.03f), new(0.14f, 0.12f, 0.17f), white, NoBottom);
            if (longHair) m.AddBox(new(0, 0.03f, -0.07f), new(0.22f, 0.22f, 0.06f), white, NoTop);
        });
        upperArm.Tiny = One("upperarm_tiny", m => m.AddBox(new(0, -0.13f, 0), new(0.085f * b, 0.28f, 0.09f * b), white, NoBottom));
        forearm.Tiny = One("forearm_tiny", m => m.AddBox(new(0, -0.1725f, 0), new(0.07f * b, 0.355f, 0.075f * b), white, NoTop));
        hand.Tiny = nothing;
        thigh.Tiny = One("thigh_tiny", m => m.AddBox(new(0, -0.21f, 0), new(0.13f * b, 0.44f, 0.14f * b), white, BoxFaces.Sides));
        shin.Tiny = One("shin_tiny", m => m.AddBox(new(0, -0.2f, 0), new(0.1f * b, 0.42f, 0.11f * b), white, BoxFaces.Sides));
        foot.Tiny = One("foot_tiny", m => m.AddBox(new(0, -0.03f, 0.045f), new(0.1f, 0.06f, 0.24f), white, NoBottom));
        if (skirtMesh is not null) skirtMesh.Tiny = One("skirt_tiny", m => m.AddBox(new(0, -0.12f, 0), new(0.38f * b, 0.3f, 0.26f * b), white, NoTop));
        return new Parts(torso, pelvis, neck, head, hair, upperArm, forearm, hand, thigh, shin, foot, skirtMesh);
    }
}
