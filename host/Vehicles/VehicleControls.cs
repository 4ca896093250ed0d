namespace Zorvak.Host;

/// <summary>
/// What the vehicle kit reads from the game's control bridge (and writes back: the zone the
/// walking player stands in). The game registers its implementation in the host's services.
/// </summary>
public interface IVehicleControls
{
    /// <summary>On-screen controls: the kit takes its inputs from here. Otherwise from keyboard and gamepad.</summary>
    bool TouchMode { get; }
    float AccelForward { get; }
    float AccelBack { get; }
    float Steer { get; }
    bool Handbrake { get; }
    bool Shift { get; }
    /// <summary>The player is, or wants to be, in the car.</summary>
    bool Driving { get; }
    /// <summary>Returns true once per jump request and clears it.</summary>
    bool TakeJump();
    /// <summary>A part of the car is swinging; the kit leaves zones 1..5 alone meanwhile.</summary>
    bool OpenElementRunning { get; }
    /// <summary>0 none, 1 boot, 2 bonnet, 3 front right, 4 rear right, 5 rear left door, 6 driver's get-in zone.</summary>
    int OpenCarZone { get; set; }
    /// <summary>The player may get out of the car.</summary>
    bool ExitPermitted { get; }
    /// <summary>What the dashboard writes after the speed, in the game's language (" km/h").</summary>
    string SpeedUnit { get; }
}
