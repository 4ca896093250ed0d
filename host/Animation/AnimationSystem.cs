namespace Zorvak.Host;

/// <summary>Steps every active animator once a frame, after the components and routines have set their parameters.</summary>
public sealed class AnimationSystem : HostSystem
{
    public override int Order => 50;

    public override void LateFrame(float dt)
    {
        foreach (var a in Host.Scene.FindComponents<Animator>())
            if (a.IsActiveAndEnabled) a.Step(dt);
    }
}
