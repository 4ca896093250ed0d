using System.Numerics;

namespace Zorvak.Host;

/// <summary>Steps every active animator once a frame, after the components and routines have set their parameters.</summary>
public sealed class AnimationSystem : HostSystem
{
    public override int Order => 50;

    public override void LateFrame(float dt)
    {
        var eye = Camera.Main(Host.Scene)?.Transform.Position;
        foreach (var a in Host.Scene.FindComponents<Animator>())
        {
            if (!a.IsActiveAndEnabled) continue;
            bool pose = a.CullDistance <= 0f || eye is not { } e || Vector3.DistanceSquared(e, a.Transform.Position) <= a.CullDistance * a.CullDistance;
            a.Step(dt, pose);
        }
    }
}
