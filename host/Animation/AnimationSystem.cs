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
        var at = a.Transform.Position;
        float d2 = Vector3.DistanceSquared(cam.Transform.Position, at);
        if (d2 > a.CullDistance * a.CullDistance) return false;
        // A person-sized box about the model's feet, a little wider so a limb at the edge still moves.
        if (!cam.CanSee(at + new Vector3(-1f, -0.5f, -1f), at + new Vector3(1f, 2.5f, 1f), a.Object.Layer)) return false;
        float half = a.CullDistance * HalfRateShare;
        return d2 <= half * half || (turn & 1) == 0;
    }
}
