/*
 * Checks the upgrade ladders against the car, the wallet and the store without opening the garage
 * screen. Scene writes money, gold and levels into an in-memory store, and the game scene is then
 * built on it. The tests call the controller's own methods and compare its fields with the
 * CarController, the shared state and the stored keys.
 */
using Zorvak.Game.Core;
using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Garage;

public class GarageControllerTests
{
    /// <summary>
    /// The keys have to be written before the fixture is built, because the controller already
    /// holds the stored levels when the tests first look at it.
    /// </summary>
    private static GameSceneFixture Scene(int money, int gold, int power = 0, int speed = 0)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SaveKeys.moneys_save, money);
        prefs.SetInt(SaveKeys.goldparts_save, gold);
        prefs.SetInt(SaveKeys.power_engine_lvl_save, power);
        prefs.SetInt(SaveKeys.maxspeed_lvl_save, speed);
        return new GameSceneFixture(prefs);
    }

    [Fact]
    public void A_fresh_game_puts_the_bottom_of_both_ladders_on_the_car()
    {
        using var f = new GameSceneFixture();
        var car = f.Car.GetComponent<CarController>()!;
        var g = f.Garage;
        Assert.Equal((60f, 80f), (car.EnginePower, car.MaxForwardSpeed));
        Assert.Equal((600, 1, 500, 1), (g.current_cost_money_upgrade_powerengine, g.current_cost_goldparts_upgrade_powerengine,
            g.current_cost_money_upgrade_maxspeed, g.current_cost_goldparts_upgrade_maxspeed));
        Assert.Equal((1.5f, 2.3f, 3.6f), (g.feature_power_float, g.feature_speed_float, g.feature_control_float));
    }

    [Theory]
    // money, gold -> bought, money and gold after
    [InlineData(600, 1, true, 0, 0)]
    [InlineData(600, 0, false, 600, 0)]
    [InlineData(599, 5, false, 599, 5)]
    public void The_first_power_level_needs_both_prices_in_the_wallet(int money, int gold, bool bought, int moneyAfter, int goldAfter)
    {
        using var f = Scene(money, gold);
        f.Garage.button_upgrade_powerengine();
        Assert.Equal(bought ? 1 : 0, f.Garage.power_engine_lvl);
        Assert.Equal((moneyAfter, goldAfter), (f.Shared.moneys, f.Shared.gold_parts));
        Assert.Equal(bought ? 70f : 60f, f.Car.GetComponent<CarController>()!.EnginePower);
        // What was bought is in the store at once; a refused purchase writes nothing.
        Assert.Equal(bought ? 1 : 0, f.Prefs.GetInt(SaveKeys.power_engine_lvl_save));
        Assert.Equal(moneyAfter, f.Prefs.GetInt(SaveKeys.moneys_save));
        Assert.Equal(bought, f.Shared.reclam_on_easy);
    }

    /// <summary>
    /// The ladder runs from 0 to 6: a stored 9 reads as 6, whose limit is 180, and a stored -3
    /// reads as 0, whose limit is 80.
    /// </summary>
    [Theory]
    [InlineData(9, 180f)]
    [InlineData(-3, 80f)]
    public void A_stored_level_outside_the_ladder_is_clamped_and_applied_at_the_next_refresh(int stored, float limitAfterSecondRefresh)
    {
        using var f = Scene(0, 0, speed: stored);
        var car = f.Car.GetComponent<CarController>()!;
        Assert.Equal(stored < 0 ? 0 : 6, f.Garage.maxspeed_lvl);
        // The level is already clamped at load; the car's limit is checked only after this
        // refresh.
        f.Garage.InsertAllText();
        Assert.Equal(limitAfterSecondRefresh, car.MaxForwardSpeed);
        // Clamping touches only the value in memory, so the damaged number stays in the store.
        Assert.Equal(stored, f.Prefs.GetInt(SaveKeys.maxspeed_lvl_save));
    }
}
