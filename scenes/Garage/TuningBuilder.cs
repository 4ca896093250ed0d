using System.Numerics;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Garage;

/// <summary>
/// Puts the tuning on the garage's object: the price ladder, the paints, the sounds, and the parts
/// of both cars it works on, found by name so that any car model built with the same names works.
/// A car's parts: "car_body" and "car_glass" renderers whose materials the paint and the tint
/// recolour, the wheel objects "wheel_FR" … "wheel_BL" each holding "wheels_1" … "wheels_6", and
/// "spoiler_mount" holding "spoiler_1" … "spoiler_3".
/// </summary>
internal static class TuningBuilder
{
    // The price ladder, in money. Coins bring 30 to 64 each and the first engine upgrade costs
    // 600: the first wheels are a few streets' worth, the rare parts cost as much as an upgrade
    // or two, and a repaint is small change so that it is fun to try colours.
    public const int CostWheel2 = 400, CostWheel3 = 900, CostWheel4 = 1300, CostWheel5 = 1800, CostWheel6 = 2500;
    public const int CostSpoiler1 = 500, CostSpoiler2 = 1100, CostSpoiler3 = 1600;
    public const int CostAllColors = 150, CostAllTinted = 100, CostAllSuspens = 200;

    /// <summary>The four paints: the car's own red, a deep blue, white and a bright yellow.</summary>
    public static readonly Color[] Paints =
    {
        new(0.78f, 0.1f, 0.08f), new(0.1f, 0.28f, 0.72f), new(0.92f, 0.92f, 0.9f), new(0.95f, 0.74f, 0.08f),
    };

    public static Upgrade_tuning Add(SceneObject garageObject, SceneObject gameCar, SceneObject? displayCar, AudioClip click, TuningScreen? screen = null)
    {
        var sounds = new TuningSounds();
        // The tab captions' words are the garage's, written with all its other words.
        if (screen is not null && garageObject.GetComponent<Garage_controller>() is { } garage)
            (garage.text_changewheels, garage.text_changecolors, garage.text_changetinted, garage.text_changesuspension, garage.text_changespoiler) =
                (screen.TabCaptions[0], screen.TabCaptions[1], screen.TabCaptions[2], screen.TabCaptions[3], screen.TabCaptions[4]);
        return garageObject.AddComponent<Upgrade_tuning>(t =>
        {
            screen?.Wire(t);
            t.cost_wheel2 = CostWheel2; t.cost_wheel3 = CostWheel3; t.cost_wheel4 = CostWheel4; t.cost_wheel5 = CostWheel5; t.cost_wheel6 = CostWheel6;
            t.cost_spoiler1 = CostSpoiler1; t.cost_spoiler2 = CostSpoiler2; t.cost_spoiler3 = CostSpoiler3;
            t.cost_all_colors = CostAllColors; t.cost_all_tinted = CostAllTinted; t.cost_all_suspens = CostAllSuspens;
            t.car_color_1 = Paints[0]; t.car_color_2 = Paints[1]; t.car_color_3 = Paints[2]; t.car_color_4 = Paints[3];
            t.select_text_eng = TuningTexts.Install.En; t.select_text_rus = TuningTexts.Install.Ru;
            t.click_sound = click;
            t.purchased_sound = sounds.Purchased; t.install_sound = sounds.Install; t.painting_sound = sounds.Painting; t.locked_sound = sounds.Locked;
            WireGameCar(t, gameCar);
            if (displayCar is not null) WireDisplayCar(t, displayCar);
        });
    }

    /// <summary>The car the player drives: its materials, its 24 wheel models and its three spoilers.</summary>
    public static void WireGameCar(Upgrade_tuning t, SceneObject car)
    {
        t.main_game_car = car;
        t.car_body = car.FindChild("car_body")?.GetComponent<MeshRenderer>()?.Material;
        t.car_glass = car.FindChild("car_glass")?.GetComponent<MeshRenderer>()?.Material;

        SceneObject? W(int set, string wheel) => car.FindChild("wheel_" + wheel)?.FindChild($"wheels_{set}");
        t.game_wheel_01_FL = W(1, "FL"); t.game_wheel_01_FR = W(1, "FR"); t.game_wheel_01_BL = W(1, "BL"); t.game_wheel_01_BR = W(1, "BR");
        t.game_wheel_02_FL = W(2, "FL"); t.game_wheel_02_FR = W(2, "FR"); t.game_wheel_02_BL = W(2, "BL"); t.game_wheel_02_BR = W(2, "BR");
        t.game_wheel_03_FL = W(3, "FL"); t.game_wheel_03_FR = W(3, "FR"); t.game_wheel_03_BL = W(3, "BL"); t.game_wheel_03_BR = W(3, "BR");
        t.game_wheel_04_FL = W(4, "FL"); t.game_wheel_04_FR = W(4, "FR"); t.game_wheel_04_BL = W(4, "BL"); t.game_wheel_04_BR = W(4, "BR");
        t.game_wheel_05_FL = W(5, "FL"); t.game_wheel_05_FR = W(5, "FR"); t.game_wheel_05_BL = W(5, "BL"); t.game_wheel_05_BR = W(5, "BR");
        t.game_wheel_06_FL = W(6, "FL"); t.game_wheel_06_FR = W(6, "FR"); t.game_wheel_06_BL = W(6, "BL"); t.game_wheel_06_BR = W(6, "BR");

        var mount = car.FindChild("spoiler_mount");
        t.game_car_spoiler1 = mount?.FindChild("spoiler_1");
        t.game_car_spoiler2 = mount?.FindChild("spoiler_2");
        t.game_car_spoiler3 = mount?.FindChild("spoiler_3");
    }

    /// <summary>
    /// The display car in the garage. It does not drive, so its parts are regrouped the way the
    /// tuning moves them: each wheel set's four wheels in one group, and everything else (the
    /// shell, glass, panels and spoilers) on one body that rises and sinks with the suspension.
    /// The body stands where the model put it at the neutral height, so the car looks just the
    /// same until the suspension is changed.
    /// </summary>
    public static void WireDisplayCar(Upgrade_tuning t, SceneObject car)
    {
        var neutral = new Vector3(Upgrade_tuning.GarageBodyX, Upgrade_tuning.GarageBodyHeight[0], Upgrade_tuning.GarageBodyZ);
        var wheels = CarNames.Wheels.Select(w => car.FindChild(w)).ToArray();
        var parts = car.Transform.Children.Select(c => c.Object).Where(o => !wheels.Contains(o)).ToArray();
        var body = car.CreateChild("garage_car_body", neutral);
        var shell = body.CreateChild("garage_car_body_shell", -neutral);
        foreach (var part in parts) part.Transform.SetParent(shell.Transform, keepWorld: false);

        var groups = new SceneObject[6];
        for (int set = 1; set <= 6; set++)
        {
            var group = groups[set - 1] = car.CreateChild($"garage_group_wheels{set}");
            foreach (var wheel in wheels)
            {
                if (wheel?.FindChild($"wheels_{set}") is not { } model) continue;
                model.Transform.SetParent(group.Transform, keepWorld: false);
                model.Transform.LocalPosition = wheel.Transform.LocalPosition;
                model.SetActive(true); // the group shows or hides the set
            }
            group.SetActive(set == 1);
        }
        foreach (var wheel in wheels) wheel?.Destroy();

        t.garage_car = car;
        t.garage_car_body = body;
        t.garage_group_wheels1 = groups[0]; t.garage_group_wheels2 = groups[1]; t.garage_group_wheels3 = groups[2];
        t.garage_group_wheels4 = groups[3]; t.garage_group_wheels5 = groups[4]; t.garage_group_wheels6 = groups[5];
        var mount = shell.FindChild("spoiler_mount");
        t.garage_car_spoiler1 = mount?.FindChild("spoiler_1");
        t.garage_car_spoiler2 = mount?.FindChild("spoiler_2");
        t.garage_car_spoiler3 = mount?.FindChild("spoiler_3");

        car.AddComponent<DisplayCarSettle>(d => d.rest_height = Upgrade_tuning.GarageCarPlace.Y);
    }

    private static class CarNames
    {
        public static readonly string[] Wheels = { "wheel_FR", "wheel_FL", "wheel_BR", "wheel_BL" };
    }
}
