namespace Zorvak.Game.Core;

/// <summary>The game screen's own texts.</summary>
public static class GameHudTexts
{
    /// <summary>Button captions by the button's object name.</summary>
    public static readonly (string button, Tx caption)[] Captions =
    {
        ("button_find_teleport_car", new("bring car", "вызвать машину")),
        ("getOutVehicle", new("get out", "выйти")),
        ("button_camera", new("cam", "вид")),
        ("button_horn", new("horn", "гудок")),
        ("button_jump", new("jump", "прыжок")),
        ("button_shift", new("shift", "передача")),
        ("button_accel_forward", new("gas", "газ")),
        ("button_accel_back", new("brake", "тормоз")),
        ("button_handbrake", new("hand brake", "ручник")),
    };
}
