using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Steps every active animator once a frame, after the components and routines have set their
/// parameters. A model with a cull distance is only posed when the main camera could see it: not
/// beyond that distance, not out of view, and past <see cref="HalfRateShare"/> of it only every
/// other frame (neighbours take turns); unposed, its machine runs on one frame in
/// <see cref="UnposedFrames"/>. Every other machine runs each frame. In a run that draws nothing
/// no model is posed: the machines still run, and a model is posed when its animator is switched
/// off (what takes its joints over then finds them where they would be).
/// </summary>
public sealed class AnimationSystem : HostSystem
{
    public override int Order => 50;

    /// <summary>The share of its cull distance beyond which a model is posed every other frame.</summary>
    public const float HalfRateShare = 0.4f;

    /// <summary>
    /// A model with a cull distance that is not posed has its machine run on one frame in this
    /// many, over all of their time (neighbours take turns): what plays still starts and ends on
    /// time within those frames, and nobody sees it.
    /// </summary>
    public const int UnposedFrames = 4;

    public override void LateFrame(float dt)
    {
        bool drawn = !Host.Headless;
        var cam = drawn ? Camera.Main(Host.Scene) : null;
        long turn = Host.Time.Frame;
        long frame = Host.Time.Frame;
        int n = 0;
        foreach (var a in Host.Scene.FindComponents<Animator>())
        {
            // The walk above skips what is removed, destroyed or inactive: what is left to ask is
            // the switch and whether its object is on its way out or put away in a pool.
            if (!a.Enabled || !a.Object.IsAlive) continue;
            n++;
            bool pose = drawn && ShouldPose(a, cam, turn++);
            if (!pose && a.CullDistance > 0f && (frame + n) % UnposedFrames != 0) { a.Owed += dt; continue; }
            float owed = a.Owed;
            a.Owed = 0f;
            a.Step(dt + owed, pose);
        }
    }

    private static bool ShouldPose(Animator a, Camera? cam, long turn)
    {
        if (a.CullDistance <= 0f || cam is null) return true;
        if (SurelyBeyond(a.Transform, cam.Transform.Position, a.CullDistance)) return false;
        var at = a.Transform.Position;
        float d2 = Vector3.DistanceSquared(cam.Transform.Position, at);
        if (d2 > a.CullDistance * a.CullDistance) return false;
        // A person-sized box about the model's feet, a little wider so a limb at the edge still moves.
        if (!cam.CanSee(at + new Vector3(-1f, -0.5f, -1f), at + new Vector3(1f, 2.5f, 1f), a.Object.Layer)) return false;
        float half = a.CullDistance * HalfRateShare;
        return d2 <= half * half || (turn & 1) == 0;
    }

    /// <summary>
    /// Whether <paramref name="model"/> stands farther than <paramref name="distance"/> from
    /// <paramref name="from"/> by a clear metre, told from the local positions and scales up its
    /// hierarchy, without working out its world pose: most of a city's people are far beyond
    /// their cull distance, and a walker moved since the last frame would have its world matrix
    /// and its model's built again only for the distance. False when it is near enough that only
    /// its world position can tell.
    /// </summary>
    internal static bool SurelyBeyond(Transform model, Vector3 from, float distance)
    {
        // How far the model's origin can lie from its topmost ancestor's: each level moves it by
        // that level's own offset and stretches what lies below by at most its largest scale.
        float reach = model.LocalPosition.Length();
        var top = model;
        while (top.Parent is { } parent)
        {
            top = parent;
            var s = Vector3.Abs(top.LocalScale);
            reach *= MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            if (top.Parent is not null) reach += top.LocalPosition.Length();
        }
        // The topmost ancestor's local position is where it stands in the world.
        var root = top.LocalPosition;
        // A metre to spare, and more far from the origin, for what rounding the world pose would bring.
        var size = Vector3.Abs(root) + Vector3.Abs(from);
        float clear = distance + reach + 1f + 1e-5f * (size.X + size.Y + size.Z);
        return Vector3.DistanceSquared(from, root) > clear * clear;
    }
}
