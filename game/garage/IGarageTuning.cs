namespace Zorvak.Game.Garage;

/// <summary>
/// What the garage asks of the tuning component that shares its object: refresh the tuning
/// panels and the cars, lift the display car a little after a purchase, and open the wheel tab
/// when the tuning menu opens. The garage works without one (nothing is refreshed then).
/// </summary>
public interface IGarageTuning
{
    void InsertAllParametrs();
    void DapCar();
    void button_select_menu_changewheels();
}
