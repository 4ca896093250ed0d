using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// Lets the display car drop back onto its turntable after the tuning's little hop: it falls
/// under gravity, lands with a short bounce on its tyres and comes to rest where it stood.
/// Only the height moves; the car stays put across the floor.
/// </summary>
public sealed class DisplayCarSettle : Component
{
    /// <summary>The car's local height at rest in its place.</summary>
    public float rest_height = -1.5f;
    public float gravity = 9.81f;
    /// <summary>Share of the landing speed the tyres give back.</summary>
    public float bounce = 0.3f;
    /// <summary>Below this landing speed the car simply stays down.</summary>
    public float stop_speed = 0.15f;

    private float _vertical_speed;

    public bool IsSettled => _vertical_speed == 0f && Transform.LocalPosition.Y <= rest_height;

    protected override void OnFrame()
    {
        var p = Transform.LocalPosition;
        if (p.Y <= rest_height && _vertical_speed == 0f)
        {
            if (p.Y < rest_height) Transform.LocalPosition = p with { Y = rest_height };
            return;
        }
        float dt = Time.Delta;
        _vertical_speed -= gravity * dt;
        float y = p.Y + _vertical_speed * dt;
        if (y <= rest_height)
        {
            y = rest_height;
            _vertical_speed = -_vertical_speed * bounce;
            if (_vertical_speed < stop_speed) _vertical_speed = 0f;
        }
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
