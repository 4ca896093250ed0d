using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Economy;

/// <summary>
/// A person who waits for the player: idles while nobody is near, and once the camera comes
/// within <see cref="talk_distance"/> turns to face it and talks with the hands. Sits on the
/// person's figure (the object with the animator), so the dialog bubble on it turns along.
/// </summary>
public sealed class TalkingFigure : Component
{
    public float talk_distance = 20f;
    /// <summary>Degrees a second the figure turns towards the camera.</summary>
    public float turn_speed = 160f;
    public string talk_parameter = "talk_anim01";
    public string stop_parameter = "talk_stop";

    public bool Talking { get; private set; }

    private Animator? _animator;
    private SceneObject? _camera;

    protected override void OnStarted()
    {
        _animator = Object.GetComponent<Animator>();
        _camera = Camera.Main(Host.Scene)?.Object;
    }

    protected override void OnFrame()
    {
        _camera ??= Camera.Main(Host.Scene)?.Object;
        if (_camera is null) return;
        var to = _camera.Transform.Position - Transform.Position;
        bool near = to.Length() < talk_distance;
        if (near != Talking)
        {
            Talking = near;
            _animator?.SetBool(near ? stop_parameter : talk_parameter, false);
            _animator?.SetBool(near ? talk_parameter : stop_parameter, true);
        }
        if (!near) return;

        to.Y = 0;
        if (to.LengthSquared() < 0.01f) return;
        float want = MathF.Atan2(to.X, to.Z) * Euler.Rad2Deg;
        float have = Euler.FromQuaternion(Transform.Rotation).Y;
        float delta = ((want - have) % 360f + 540f) % 360f - 180f;
        float step = turn_speed * Time.Delta;
        Transform.Rotation = Euler.ToQuaternion(0f, have + Math.Clamp(delta, -step, step), 0f);
    }
}
