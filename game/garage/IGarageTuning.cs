namespace Zorvak.Game.Garage;

/// <summary>
/// What the garage asks of the tuning component that shares its object: refresh the tuning
/// panels and the cars, lift the display car a little after a purchase, and open the wheel tab
/// when the tuning menu opens, and take a part off the locked list when its hidden drop is found.
/// The garage works without one (nothing is refreshed then).
/// </summary>
public interface IGarageTuning
{
    void InsertAllParametrs();
    void DapCar();
    void button_select_menu_changewheels();
    /// <summary>A drop was found: clear the lock flag of its part (1 wheel set 3 … 5 spoiler 3, 6 wheel set 6).</summary>
    void ClearDropLock(int identifier);
}
