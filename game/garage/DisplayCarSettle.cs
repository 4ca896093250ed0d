using System.Collections;
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// Lets the display car drop back onto its turntable after the tuning's little hop: it falls
/// under gravity, lands with a short bounce on its tyres and comes to rest where it stood.
/// Only the height moves; the car stays put across the floor. It works only while the car is
/// in the air, so a car standing still costs nothing.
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
    private Routine? _falling;

    public bool IsSettled => _falling is null;

    /// <summary>The car was lifted: let it fall back (a new lift while it falls carries on from there).</summary>
    public void Settle()
    {
        if (_falling is null) _falling = StartRoutine(Fall());
    }

    private IEnumerator Fall()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            var p = Transform.LocalPosition;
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
            if (y <= rest_height && _vertical_speed == 0f) break;
        }
        _falling = null;
    }
}
