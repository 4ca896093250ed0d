using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// Turns the garage camera's rig round the display car as the player drags across the screen:
/// the first finger on a touch screen, or the mouse with its left button held on a desktop when
/// the drag began on the 3D view rather than on a button.
/// </summary>
public sealed class GarageCameraRotate : Component
{
    /// <summary>Degrees of turn per pixel of horizontal drag.</summary>
    public float speedModifier = 1f;

    private Touch touch;
    private float rotationY;
    private bool _mouseDragging;
    private bool _mouseWasHeld;

    protected override void OnFrame()
    {
        var input = Host.Input;
        if (input.TouchCount > 0)
        {
            _mouseDragging = false;
            touch = input.Touches[0];
            if (touch.Phase != TouchPhase.Moved) return;
            Turn(touch.DeltaPosition.X);
            return;
        }

        // A desktop has no touches: the mouse drag stands in for the first finger.
        bool held = input.MouseLeftHeld;
        if (held && !_mouseWasHeld) _mouseDragging = Host.GetSystem<UiSystem>()?.HitTest(input.MousePosition) is null;
        if (!held) _mouseDragging = false;
        _mouseWasHeld = held;
        if (_mouseDragging && input.MouseDelta.X != 0f) Turn(input.MouseDelta.X);
    }

    /// <summary>A drag to the right turns the rig to the left (counter-clockwise seen from above), about the world's vertical.</summary>
    private void Turn(float pixels)
    {
        rotationY = -pixels * speedModifier;
        Transform.Rotation = Euler.ToQuaternion(0f, rotationY, 0f) * Transform.Rotation;
    }
}
