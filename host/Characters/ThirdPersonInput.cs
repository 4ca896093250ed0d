using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// The walking player's controls: keyboard (WASD or arrows, Space to jump, Left Control to
/// crouch), a gamepad's left stick and first button, and the on-screen <see cref="Joystick"/>,
/// taken relative to the main camera's heading so "up" always walks away from the camera. A jump
/// request of the control bridge is taken once and becomes one jump.
/// </summary>
public sealed class ThirdPersonInput : Component
{
    public Joystick? Joystick;
    /// <summary>The camera whose heading turns the stick; the scene's main camera when not set.</summary>
    public SceneObject? CameraObject;

    private ThirdPersonCharacter? _character;

    protected internal override void OnCreated() => _character = Object.GetComponent<ThirdPersonCharacter>();

    protected internal override void OnFrame()
    {
        if (_character is null || !_character.IsActiveAndEnabled) return;
        // A stopped game (the pause screen, an ad) keeps no key for later: a jump pressed to
        // get to a menu button must not be taken on the way back.
        if (Time.EffectiveScale <= 0f) return;
        var input = Host.Input;
        var stick = new Vector2(input.Axis(Key.A, Key.D) + input.Axis(Key.Left, Key.Right),
                                input.Axis(Key.S, Key.W) + input.Axis(Key.Down, Key.Up));
        bool jump = input.WasPressed(Key.Space);
        bool crouch = input.IsHeld(Key.LeftControl);
        if (input.GamepadConnected)
        {
            stick += input.LeftStick;
            jump |= input.WasPadPressed(0);
        }
        if (Joystick is { } j && j.IsActiveAndEnabled) stick += j.Value;
        if (Host.Services.Find<IVehicleControls>() is { } controls && controls.TakeJump()) jump = true;
        if (stick.Length() > 1f) stick = Vector2.Normalize(stick);

        var (forward, right) = CameraAxes();
        _character.Move(forward * stick.Y + right * stick.X, crouch, jump);
    }

    private (Vector3 forward, Vector3 right) CameraAxes()
    {
        var cam = CameraObject is { IsAlive: true } c ? c : Camera.Main(Host.Scene)?.Object;
        var f = cam?.Transform.Forward ?? Vector3.UnitZ;
        f.Y = 0;
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        // Left-handed, Y up: right is forward turned 90 degrees clockwise seen from above.
        return (f, new Vector3(f.Z, 0, -f.X));
    }
}
