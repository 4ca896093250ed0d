using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// Spins its object about the vertical axis at <see cref="spin_speed"/> degrees a second
/// (negative turns it the other way). The turn is absolute and upright: whatever rotation the
/// scene gave the object is replaced.
/// </summary>
public sealed class Miss_check_rotate : GameComponent
{
    public float spin_speed = 50f;

    private float rotate_y;

    protected override void OnFrame()
    {
        // Kept within one turn: the same rotation, without losing precision over a long session.
        rotate_y = (rotate_y + spin_speed * Time.Delta) % 360f;
        Transform.Rotation = Euler.ToQuaternion(0f, rotate_y, 0f);
    }
}
