/*
 * Compares a stock car with a fully upgraded one by buying through the garage's buttons and then
 * driving. DriveAfterBuying makes the whole trip in a fixture of its own, so the two runs share no
 * wallet, store or car. Its steps depend on their order: the garage must be left before the player
 * can reach the door handle and get in.
 */
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Tests.Garage;

/// <summary>What the upgrades do on the road, with the real physics.</summary>
public class GarageDrivingTests
{
    /// <summary>Buys <paramref name="levels"/> levels of each upgrade, then drives east along the start street with the throttle held.</summary>
    private static (float fastest, float metres) DriveAfterBuying(int levels)
    {
        using var f = new GarageFixture(p => { p.SetInt(SaveKeys.moneys_save, 100000); p.SetInt(SaveKeys.goldparts_save, 100); });
        f.Open();
        f.Press("button_upgrade_enter");
        for (int i = 0; i < levels; i++) { f.Press("button_upgrade_powerengine"); f.Press("button_upgrade_maxspeed"); }
        // Catches a purchase that was refused on the way, which would otherwise show up only as a
        // slow car.
        Assert.Equal(levels, f.Prefs.GetInt(SaveKeys.maxspeed_lvl_save));
        f.Press("button_upgrade_exit_to_maingarage");
        f.Press("button_garage_exit");

        var handle = f.Scene.Car.FindChild("HandleTrigger")!;
        f.Scene.Player.Transform.Position = handle.Transform.Position;
        // Gives the trigger at the handle time to notice the player, since the button to get in
        // must be on screen before it can be pressed.
        f.Host.Frames(5);
        f.Press("getInVehicle");
        f.Host.Frames(2);
        Assert.True(f.Shared.driving);

        var car = f.Car;
        var start = f.Scene.Car.Transform.Position;
        f.Host.Input.SetKey(Key.W, true);
        float fastest = 0f;
        // The peak is kept frame by frame, because the speed at the end may be lower.
        for (int i = 0; i < 420; i++) { f.Host.Frames(1); fastest = Math.Max(fastest, car.SpeedKmh); }
        f.Host.Input.SetKey(Key.W, false);
        return (fastest, f.Scene.Car.Transform.Position.X - start.X);
    }

    [Fact]
    public void The_upgraded_car_pulls_harder_and_runs_past_the_old_limit()
    {
        var stock = DriveAfterBuying(0);
        var tuned = DriveAfterBuying(6);
        // The stock limit is 80, so 81 leaves one km/h for overshoot.
        Assert.InRange(stock.fastest, 60f, 81f);
        Assert.True(tuned.fastest > 100f, $"top speed after the upgrades {tuned.fastest} km/h");
        Assert.True(tuned.metres > stock.metres * 1.2f, $"{tuned.metres} m against {stock.metres} m");
    }
}
