namespace Zorvak.Host;

/// <summary>Steps every active animator once a frame, after the components and routines have set their parameters.</summary>
public sealed class AnimationSystem : HostSystem
{
    private readonly List<Animator> _animators = new();

    public override int Order => 50;

    public int Count => _animators.Count;

    internal void Register(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Unregister(Animator a) => _animators.Remove(a);

    public override void LateFrame(float dt)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled) a.Step(dt);
        }
    }

    public override void SceneUnloading(Scene scene) => _animators.Clear();
}
