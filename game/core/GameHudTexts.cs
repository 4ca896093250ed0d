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

    /// <summary>The get-in button beside the driver's door.</summary>
    public static readonly Tx Drive = new("drive", "за руль");

    /// <summary>Written after the speed on the dashboard.</summary>
    public static readonly Tx SpeedUnit = new(" km/h", " км/ч");

    // The open-part button, by what pressing it does.
    public static readonly Tx OpenBoot = new("open boot", "открыть багажник");
    public static readonly Tx CloseBoot = new("close boot", "закрыть багажник");
    public static readonly Tx OpenBonnet = new("open bonnet", "открыть капот");
    public static readonly Tx CloseBonnet = new("close bonnet", "закрыть капот");
    public static readonly Tx OpenDoor = new("open door", "открыть дверь");
    public static readonly Tx CloseDoor = new("close door", "закрыть дверь");
}
