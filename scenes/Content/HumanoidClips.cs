using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Content;

/// <summary>
/// The people's clips, built from a few procedural blocks (stride, breathing, arm swings) and a
/// few keyed gestures, and the animator states that play them.
///
/// Joint angles (degrees, local): about X a negative angle swings a hanging limb forwards and a
/// positive one bends the spine forwards; about Z a positive angle lifts the right arm out to the
/// side (the left arm lifts with a negative one); about Y it turns.
/// </summary>
public static class HumanoidClips
{
    public static readonly AnimationClip Idle = AnimationClip.Procedural("idle", 4f, true, (t, p) =>
    {
        float breath = MathF.Sin(t / 4f * MathF.Tau);
        p.Set("spine", 1.5f * breath);
        p.Set("head", -1f * breath, 3f * MathF.Sin(t / 4f * MathF.PI));
        ArmsDown(p, 4f + breath);
    });

    public static readonly AnimationClip Walk = AnimationClip.Procedural("walk", 1.05f, true, (t, p) => Stride(p, t / 1.05f, 28f, 40f, 22f, 0.03f, 3f));

    public static readonly AnimationClip Run = AnimationClip.Procedural("run", 0.68f, true, (t, p) =>
    {
        Stride(p, t / 0.68f, 45f, 85f, 45f, 0.06f, 12f);
        p.Add("forearm_L", -70f);
        p.Add("forearm_R", -70f);
    });

    /// <summary>Off the ground: knees up a little, arms out for balance.</summary>
    public static readonly AnimationClip Air = AnimationClip.Procedural("air", 1f, true, (t, p) =>
    {
        p.Set("thigh_L", -25f); p.Set("shin_L", 35f);
        p.Set("thigh_R", -10f); p.Set("shin_R", 20f);
        p.Set("upperarm_L", -10f, 0, -35f); p.Set("upperarm_R", -10f, 0, 35f);
    });

    // ---- Dances (the start menu's three) ----

    /// <summary>Arms up, waving over the head, hips swaying and knees bouncing.</summary>
    public static readonly AnimationClip Dance1 = AnimationClip.Procedural("dance_1", 4f, false, (t, p) =>
    {
        float beat = t * 2f * MathF.Tau / 2f; // two beats a second
        float w = Envelope(t, 4f, 0.4f);
        p.Set("hips", 0, 0, 8f * MathF.Sin(beat) * w);
        p.Set("spine", 0, 0, -10f * MathF.Sin(beat) * w);
        p.Set("upperarm_L", 0, 0, -160f * w + 15f * MathF.Sin(beat * 2f) * w);
        p.Set("upperarm_R", 0, 0, 160f * w - 15f * MathF.Sin(beat * 2f) * w);
        p.Set("forearm_L", -20f * w, 0, -20f * MathF.Sin(beat * 2f) * w);
        p.Set("forearm_R", -20f * w, 0, 20f * MathF.Sin(beat * 2f) * w);
        Bounce(p, beat * 2f, w, 18f);
        p.Set("head", 0, 0, 6f * MathF.Sin(beat) * w);
    });

    /// <summary>A twist: the upper body turns side to side while the fists pump in front.</summary>
    public static readonly AnimationClip Dance2 = AnimationClip.Procedural("dance_2", 4f, false, (t, p) =>
    {
        float beat = t * 2.2f * MathF.PI;
        float w = Envelope(t, 4f, 0.4f);
        p.Set("spine", 5f * w, 30f * MathF.Sin(beat) * w);
        p.Set("hips", 0, -20f * MathF.Sin(beat) * w);
        float pump = MathF.Sin(beat * 2f);
        p.Set("upperarm_L", (-60f - 25f * pump) * w, 0, -15f * w);
        p.Set("upperarm_R", (-60f + 25f * pump) * w, 0, 15f * w);
        p.Set("forearm_L", -70f * w); p.Set("forearm_R", -70f * w);
        Bounce(p, beat * 2f, w, 25f);
    });

    /// <summary>Side steps with one arm up at a time, a clap on every other beat.</summary>
    public static readonly AnimationClip Dance3 = AnimationClip.Procedural("dance_3", 4f, false, (t, p) =>
    {
        float beat = t * 2f * MathF.PI;
        float w = Envelope(t, 4f, 0.4f);
        float side = MathF.Sin(beat);
        p.RootOffset = new Vector3(0.12f * side * w, -0.03f * MathF.Abs(MathF.Sin(beat * 2f)) * w, 0);
        p.Set("thigh_L", 0, 0, (-12f - 8f * side) * w);
        p.Set("thigh_R", 0, 0, (12f - 8f * side) * w);
        float up = MathF.Max(0f, side), down = MathF.Max(0f, -side);
        p.Set("upperarm_L", -20f * w, 0, (-30f - 130f * down) * w);
        p.Set("upperarm_R", -20f * w, 0, (30f + 130f * up) * w);
        p.Set("forearm_L", -40f * w); p.Set("forearm_R", -40f * w);
        p.Set("head", 0, 15f * side * w);
    });

    // ---- Talk loops ----

    public static readonly AnimationClip Talk1 = AnimationClip.Procedural("talk_1", 3f, true, (t, p) =>
    {
        float a = t / 3f * MathF.Tau;
        ArmsDown(p, 6f);
        p.Set("upperarm_R", -25f - 10f * MathF.Sin(a * 2f), 0, 10f);
        p.Set("forearm_R", -55f - 20f * MathF.Sin(a * 3f), -20f);
        p.Set("head", 4f * MathF.Sin(a * 2f), 8f * MathF.Sin(a));
    });

    public static readonly AnimationClip Talk2 = AnimationClip.Procedural("talk_2", 3.6f, true, (t, p) =>
    {
        float a = t / 3.6f * MathF.Tau;
        p.Set("upperarm_L", -30f - 15f * MathF.Sin(a * 2f), 0, -15f);
        p.Set("upperarm_R", -30f + 15f * MathF.Sin(a * 2f), 0, 15f);
        p.Set("forearm_L", -60f, 25f); p.Set("forearm_R", -60f, -25f);
        p.Set("spine", 3f, 5f * MathF.Sin(a));
        p.Set("head", 5f * MathF.Sin(a * 3f), -6f * MathF.Sin(a));
    });

    public static readonly AnimationClip Talk3 = AnimationClip.Procedural("talk_3", 2.8f, true, (t, p) =>
    {
        float a = t / 2.8f * MathF.Tau;
        ArmsDown(p, 5f);
        p.Set("upperarm_L", -20f, 0, -45f);                       // hand on the hip
        p.Set("forearm_L", -60f, 0, 60f);
        p.Set("upperarm_R", -40f - 20f * MathF.Max(0, MathF.Sin(a * 2f)), 0, 5f);
        p.Set("forearm_R", -40f);
        p.Set("head", 6f * MathF.Sin(a * 2f));
    });

    // ---- Gestures and actions ----

    /// <summary>A wave of the right hand, keyed.</summary>
    public static readonly AnimationClip Hello = AnimationClip.Keyframed("hello", 2f, false)
        .Key("upperarm_R", 0f, 0, 0, 5f).Key("upperarm_R", 0.35f, -10f, 0, 150f).Key("upperarm_R", 1.6f, -10f, 0, 150f).Key("upperarm_R", 2f, 0, 0, 5f)
        .Key("forearm_R", 0f, 0).Key("forearm_R", 0.35f, 0, 0, 25f).Key("forearm_R", 0.6f, 0, 0, -20f).Key("forearm_R", 0.85f, 0, 0, 25f)
        .Key("forearm_R", 1.1f, 0, 0, -20f).Key("forearm_R", 1.35f, 0, 0, 25f).Key("forearm_R", 1.6f, 0, 0, 0).Key("forearm_R", 2f, 0)
        .Key("head", 0f, 0).Key("head", 0.4f, -5f, 0, 5f).Key("head", 1.6f, -5f, 0, 5f).Key("head", 2f, 0);

    /// <summary>Shakes the head, hands spread: "no".</summary>
    public static readonly AnimationClip TalkNo = AnimationClip.Procedural("talk_no", 1.6f, false, (t, p) =>
    {
        float w = Envelope(t, 1.6f, 0.25f);
        p.Set("head", 0, 25f * MathF.Sin(t * 4f * MathF.PI) * w);
        p.Set("upperarm_L", -20f * w, 0, -25f * w); p.Set("upperarm_R", -20f * w, 0, 25f * w);
        p.Set("forearm_L", -50f * w, 40f * w); p.Set("forearm_R", -50f * w, -40f * w);
    });

    /// <summary>Fists shaking in front, leaning in.</summary>
    public static readonly AnimationClip Angry1 = AnimationClip.Procedural("angry_1", 2f, false, (t, p) =>
    {
        float w = Envelope(t, 2f, 0.2f);
        float shake = MathF.Sin(t * 9f * MathF.PI);
        p.Set("spine", 10f * w);
        p.Set("upperarm_L", (-50f + 10f * shake) * w, 0, -10f * w);
        p.Set("upperarm_R", (-50f - 10f * shake) * w, 0, 10f * w);
        p.Set("forearm_L", -80f * w); p.Set("forearm_R", -80f * w);
        p.Set("head", -5f * w, 0, 5f * shake * w);
    });

    /// <summary>A stamp of the foot and a fist raised over the head.</summary>
    public static readonly AnimationClip Angry2 = AnimationClip.Procedural("angry_2", 2f, false, (t, p) =>
    {
        float w = Envelope(t, 2f, 0.2f);
        float stamp = MathF.Max(0f, MathF.Sin(t * 2f * MathF.PI));
        p.Set("thigh_R", -40f * stamp * w); p.Set("shin_R", 50f * stamp * w);
        p.Set("upperarm_R", -20f * w, 0, 150f * w);
        p.Set("forearm_R", 0, 0, 20f * MathF.Sin(t * 8f * MathF.PI) * w);
        p.Set("upperarm_L", 0, 0, -35f * w); p.Set("forearm_L", -60f * w, 0, 60f * w);
    });

    /// <summary>Lifts a cup to the mouth and tips the head back.</summary>
    public static readonly AnimationClip Drink = AnimationClip.Procedural("drink", 3f, false, (t, p) =>
    {
        float w = Envelope(t, 3f, 0.6f);
        ArmsDown(p, 4f);
        p.Set("upperarm_R", -45f * w, 0, 5f * w);
        p.Set("forearm_R", -140f * w, -40f * w);
        p.Set("hand_R", 20f * w);
        float sip = Envelope(t - 0.8f, 1.4f, 0.3f);
        p.Set("head", -20f * sip);
    });

    /// <summary>Looks down at a phone held in front.</summary>
    public static readonly AnimationClip Phone = AnimationClip.Procedural("phone", 3f, true, (t, p) =>
    {
        float a = t / 3f * MathF.Tau;
        p.Set("upperarm_R", -25f, 0, 10f);
        p.Set("forearm_R", -90f, -20f);
        p.Set("upperarm_L", -5f, 0, -6f);
        p.Set("head", 25f + 2f * MathF.Sin(a), 0);
        p.Set("hand_R", 0, 0, 3f * MathF.Sin(a * 4f));       // a thumb scrolling
    });

    /// <summary>Bends down and picks something up, keyed.</summary>
    public static readonly AnimationClip PickUp = AnimationClip.Keyframed("podbor", 1.8f, false)
        .Key("spine", 0f, 0).Key("spine", 0.6f, 55f).Key("spine", 1.1f, 55f).Key("spine", 1.8f, 0)
        .Key("thigh_L", 0f, 0).Key("thigh_L", 0.6f, -45f).Key("thigh_L", 1.1f, -45f).Key("thigh_L", 1.8f, 0)
        .Key("thigh_R", 0f, 0).Key("thigh_R", 0.6f, -45f).Key("thigh_R", 1.1f, -45f).Key("thigh_R", 1.8f, 0)
        .Key("shin_L", 0f, 0).Key("shin_L", 0.6f, 70f).Key("shin_L", 1.1f, 70f).Key("shin_L", 1.8f, 0)
        .Key("shin_R", 0f, 0).Key("shin_R", 0.6f, 70f).Key("shin_R", 1.1f, 70f).Key("shin_R", 1.8f, 0)
        .Key("upperarm_R", 0f, 0).Key("upperarm_R", 0.6f, -40f).Key("upperarm_R", 1.1f, -40f).Key("upperarm_R", 1.8f, 0)
        .Key("head", 0f, 0).Key("head", 0.6f, -20f).Key("head", 1.8f, 0)
        .RootKey(0f, Vector3.Zero).RootKey(0.6f, new Vector3(0, -0.22f, -0.05f)).RootKey(1.1f, new Vector3(0, -0.22f, -0.05f)).RootKey(1.8f, Vector3.Zero);

    /// <summary>Falls backwards, lies still, and gets up again.</summary>
    public static readonly AnimationClip Fall = AnimationClip.Procedural("padenie", 3.2f, false, (t, p) =>
    {
        // 0..0.5 falling, 0.5..2 lying, 2..3.2 getting up.
        float down = t < 0.5f ? Ease(t / 0.5f) : t < 2f ? 1f : 1f - Ease((t - 2f) / 1.2f);
        p.RootOffset = new Vector3(0, -0.82f * down, -0.45f * down);
        p.Set("hips", -85f * down);
        p.Set("thigh_L", -15f * down); p.Set("thigh_R", -5f * down);
        p.Set("shin_L", 10f * down);
        p.Set("upperarm_L", 0, 0, -70f * down); p.Set("upperarm_R", 0, 0, 70f * down);
        p.Set("head", 10f * down);
    });

    /// <summary>A dialogue beat: a shrug with open palms.</summary>
    public static readonly AnimationClip DialogNext = AnimationClip.Procedural("dialog_next", 1.4f, false, (t, p) =>
    {
        float w = Envelope(t, 1.4f, 0.3f);
        p.Set("shoulder_L", 0, 0, 8f * w); p.Set("shoulder_R", 0, 0, -8f * w);
        p.Set("upperarm_L", -15f * w, 0, -20f * w); p.Set("upperarm_R", -15f * w, 0, 20f * w);
        p.Set("forearm_L", -70f * w, 50f * w); p.Set("forearm_R", -70f * w, -50f * w);
        p.Set("head", 0, 0, 8f * w);
    });

    /// <summary>A dialogue ending well: both fists up.</summary>
    public static readonly AnimationClip DialogSuccess = AnimationClip.Procedural("dialog_success", 1.8f, false, (t, p) =>
    {
        float w = Envelope(t, 1.8f, 0.25f);
        float pump = MathF.Sin(t * 3f * MathF.PI);
        p.Set("upperarm_L", -10f * w, 0, (-150f + 10f * pump) * w);
        p.Set("upperarm_R", -10f * w, 0, (150f - 10f * pump) * w);
        p.Set("forearm_L", -30f * w); p.Set("forearm_R", -30f * w);
        Bounce(p, t * 4f * MathF.PI, w, 15f);
    });

    public static readonly string[] TalkParameters = Enumerable.Range(1, 8).Select(i => $"talk_anim{i:00}").ToArray();

    /// <summary>The states every person knows, keyed by the parameters the game's components raise.</summary>
    public static void Configure(Animator a)
    {
        a.Idle = Idle; a.Walk = Walk; a.Run = Run; a.Airborne = Air;
        a.AddOneShot("dance_1", Dance1);
        a.AddOneShot("dance_2", Dance2);
        a.AddOneShot("dance_3", Dance3);
        a.AddOneShot("hello_anim01", Hello);
        a.AddOneShot("talk_no_anim", TalkNo);
        a.AddOneShot("angry1_anim", Angry1);
        a.AddOneShot("angry2_anim", Angry2);
        a.AddOneShot("drink", Drink);
        a.AddWhileTrue("phone_look", Phone);
        a.AddOneShot("podbor", PickUp);
        a.AddOneShot("padenie", Fall);
        a.AddOneShot("dialog_next_pose", DialogNext);
        a.AddOneShot("dialog_success_pose", DialogSuccess);
        var talks = new[] { Talk1, Talk2, Talk3 };
        for (int i = 0; i < TalkParameters.Length; i++) a.AddLoopUntil(TalkParameters[i], talks[i % talks.Length], "talk_stop");
    }

    // ---- Building blocks ----

    private static void ArmsDown(Pose p, float outwards)
    {
        p.Set("upperarm_L", 0, 0, -outwards);
        p.Set("upperarm_R", 0, 0, outwards);
        p.Set("forearm_L", -8f); p.Set("forearm_R", -8f);
    }

    /// <summary>One stride cycle at <paramref name="phase"/> (0..1): legs, knees, counter-swinging arms, a bob and a lean.</summary>
    private static void Stride(Pose p, float phase, float legSwing, float kneeBend, float armSwing, float bob, float lean)
    {
        float a = phase * MathF.Tau;
        float s = MathF.Sin(a);
        p.Set("thigh_L", -legSwing * s);
        p.Set("thigh_R", legSwing * s);
        // The knee folds as the leg passes under the body and swings forwards.
        p.Set("shin_L", kneeBend * MathF.Max(0f, MathF.Sin(a - 0.9f)) + 5f);
        p.Set("shin_R", kneeBend * MathF.Max(0f, MathF.Sin(a + MathF.PI - 0.9f)) + 5f);
        p.Set("foot_L", -8f * s); p.Set("foot_R", 8f * s);
        p.Set("upperarm_L", armSwing * s, 0, -5f);
        p.Set("upperarm_R", -armSwing * s, 0, 5f);
        p.Set("forearm_L", -15f - 10f * MathF.Max(0, -s)); p.Set("forearm_R", -15f - 10f * MathF.Max(0, s));
        p.Set("spine", lean, 6f * s);
        p.Set("hips", 0, -5f * s);
        p.RootOffset = new Vector3(0, -bob * MathF.Abs(MathF.Cos(a)), 0);
    }

    private static void Bounce(Pose p, float beat, float w, float knee)
    {
        float k = (0.5f + 0.5f * MathF.Sin(beat)) * w;
        p.Set("thigh_L", -knee * 0.6f * k); p.Set("thigh_R", -knee * 0.6f * k);
        p.Set("shin_L", knee * k); p.Set("shin_R", knee * k);
        p.RootOffset += new Vector3(0, -0.04f * k, 0);
    }

    /// <summary>0 at the ends of a clip of <paramref name="length"/>, 1 in the middle, with ramps of <paramref name="ramp"/> seconds.</summary>
    private static float Envelope(float t, float length, float ramp)
    {
        if (t <= 0f || t >= length) return 0f;
        return Ease(Math.Min(1f, Math.Min(t / ramp, (length - t) / ramp)));
    }

    private static float Ease(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }
}
