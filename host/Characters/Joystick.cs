using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The on-screen stick of touch mode. A touch that begins inside the stick's circle grabs it;
/// while held, <see cref="Value"/> is the touch's offset from the centre over the radius (length at
/// most 1, Y up). Releasing returns it to zero. The desktop draws the base and the knob.
/// </summary>
public sealed class Joystick : Widget
{
    /// <summary>Centre of the stick in screen pixels (Y down), kept up to date by whoever lays the screen out.</summary>
    public Vector2 ScreenCentre = new(160, 560);
    /// <summary>Radius of the stick's circle in screen pixels.</summary>
    public float ScreenRadius = 110f;
    public float DeadZone = 0.1f;

    private int? _touchId;

    public Vector2 Value { get; private set; }
    public bool Held => _touchId is not null;

    /// <summary>Moves the knob as a touch would, by an offset in pixels from the centre (Y down).</summary>
    public void Drag(Vector2 pixelOffset)
    {
        if (!float.IsFinite(pixelOffset.X) || !float.IsFinite(pixelOffset.Y) || ScreenRadius <= 0) return;
        var v = new Vector2(pixelOffset.X, -pixelOffset.Y) / ScreenRadius;
        float len = v.Length();
        if (len > 1f) v /= len;
        Value = len < DeadZone ? Vector2.Zero : v;
    }

    public void Release() { _touchId = null; Value = Vector2.Zero; }

    protected internal override void OnFrame()
    {
        var touches = Host.Input.Touches;
        if (_touchId is { } id)
        {
            foreach (var t in touches)
            {
                if (t.Id != id) continue;
                if (t.Phase == TouchPhase.Ended) { Release(); return; }
                Drag(t.Position - ScreenCentre);
                return;
            }
            Release();
            return;
        }
        foreach (var t in touches)
        {
            if (t.Phase != TouchPhase.Began || Vector2.Distance(t.Position, ScreenCentre) > ScreenRadius) continue;
            _touchId = t.Id;
            Drag(t.Position - ScreenCentre);
            return;
        }
    }

    protected internal override void OnDisabled() => Release();
}
