using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// The tuning put on the cars: paint, glass, suspension, spoilers and wheel models on the car the
/// player drives and on the display car in the garage; the refresh of the five tuning panels; the
/// save at quit.
/// </summary>
public sealed partial class Upgrade_tuning
{
    /// <summary>Where the display car stands in its place, and where it settles after a jolt.</summary>
    public static readonly Vector3 GarageCarPlace = new(-6.35f, -1.5f, 0.3f);
    /// <summary>How high <see cref="DapCar"/> lifts the display car.</summary>
    public const float DapHeight = 0.2f;

    /// <summary>The display car's body at each suspension height (1 neutral, 2 down, 3 up).</summary>
    public static readonly float[] GarageBodyHeight = { 0.431f, 0.32f, 0.53f };
    public const float GarageBodyX = -0.02f, GarageBodyZ = -0.31f;
    /// <summary>The game car's suspension travel at each height (1 neutral, 2 down, 3 up).</summary>
    public static readonly float[] SuspensionTravel = { 0.36f, 0.1f, 0.56f };
    /// <summary>The glass's alpha at each tint (1 clear, 2 medium, 3 dark); the glass is black.</summary>
    public static readonly float[] TintAlpha = { 0.3f, 0.61f, 0.85f };

    // ---- Cars (set in the scene) ----
    public SceneObject? main_game_car;
    public SceneObject? garage_car;
    public SceneObject? garage_car_body;
    /// <summary>The game car's wheel-collider objects, found at start.</summary>
    public Transform? game_car_wheel_FR_collider, game_car_wheel_FL_collider, game_car_wheel_BR_collider, game_car_wheel_BL_collider;

    /// <summary>Shared by both cars: one colour change shows on every body and every window.</summary>
    public Material? car_body, car_glass;
    public Color car_color_1, car_color_2, car_color_3, car_color_4;

    public SceneObject? game_wheel_01_FL, game_wheel_01_FR, game_wheel_01_BL, game_wheel_01_BR;
    public SceneObject? game_wheel_02_FL, game_wheel_02_FR, game_wheel_02_BL, game_wheel_02_BR;
    public SceneObject? game_wheel_03_FL, game_wheel_03_FR, game_wheel_03_BL, game_wheel_03_BR;
    public SceneObject? game_wheel_04_FL, game_wheel_04_FR, game_wheel_04_BL, game_wheel_04_BR;
    public SceneObject? game_wheel_05_FL, game_wheel_05_FR, game_wheel_05_BL, game_wheel_05_BR;
    public SceneObject? game_wheel_06_FL, game_wheel_06_FR, game_wheel_06_BL, game_wheel_06_BR;
    public SceneObject? garage_group_wheels1, garage_group_wheels2, garage_group_wheels3, garage_group_wheels4, garage_group_wheels5, garage_group_wheels6;
    public SceneObject? game_car_spoiler1, game_car_spoiler2, game_car_spoiler3;
    public SceneObject? garage_car_spoiler1, garage_car_spoiler2, garage_car_spoiler3;

    // ---- The refresh ----

    /// <summary>
    /// Brings the wheel models of both cars and all five tuning panels into line with the state:
    /// per category first what is chosen, then what is locked, then what is bought.
    /// </summary>
    public void InsertAllParametrs()
    {
        // Language.
        bool russian = GameLanguage.IsRussian(Language);
        select_text_multilang = russian ? select_text_rus : select_text_eng;
        SetText(text_nospoiler_select, TuningTexts.Demount.In(Language));
        foreach (var (label, text) in item_captions) label.Text = text.In(Language);

        // Wheels: the models, then the panel. A set outside 1..6 changes neither.
        if (my_wheels is >= 1 and <= 6)
        {
            var gameWheels = GameWheels();
            for (int set = 0; set < 6; set++)
                foreach (var model in gameWheels[set]) SetActive(model, set == my_wheels - 1);
            var groups = GarageWheelGroups();
            for (int set = 0; set < 6; set++) SetActive(groups[set], set == my_wheels - 1);
            Select(WheelButtons(), WheelTicks(), my_wheels);
        }
        LockRule(Button_select_wheel3, Image_block_corner_wheel3, unlock_wheel3);
        LockRule(Button_select_wheel4, Image_block_corner_wheel4, unlock_wheel4);
        LockRule(Button_select_wheel5, Image_block_corner_wheel5, unlock_wheel5);
        LockRule(Button_select_wheel6, Image_block_corner_wheel6, unlock_wheel6);
        SetText(text_wheel1_select, select_text_multilang);
        BoughtRule(panel_cost_in_wheel2, text_wheel2_select, wheel2_purchased);
        BoughtRule(panel_cost_in_wheel3, text_wheel3_select, wheel3_purchased);
        BoughtRule(panel_cost_in_wheel4, text_wheel4_select, wheel4_purchased);
        BoughtRule(panel_cost_in_wheel5, text_wheel5_select, wheel5_purchased);
        BoughtRule(panel_cost_in_wheel6, text_wheel6_select, wheel6_purchased);

        // Colours: the random colour's button always stays, so it can be drawn again; until a
        // colour has been chosen once the panel is left as it is.
        if (my_color is >= 1 and <= 4)
            Select(new[] { Button_select_color1, Button_select_color2, Button_select_color3, Button_select_color4 },
                   new[] { Image_ok_corner_color1, Image_ok_corner_color2, Image_ok_corner_color3, Image_ok_corner_color4 }, my_color);
        else if (my_color == 5)
            Select(new[] { Button_select_color1, Button_select_color2, Button_select_color3, Button_select_color4 },
                   new[] { Image_ok_corner_color1, Image_ok_corner_color2, Image_ok_corner_color3, Image_ok_corner_color4 }, 0);
        if (my_color is >= 1 and <= 5) SetActive(Button_select_colorrandom, true);
        foreach (var label in new[] { text_cost_moneys_color1, text_cost_moneys_color2, text_cost_moneys_color3, text_cost_moneys_color4, text_cost_moneys_colorrandom })
            SetText(label, Number(cost_all_colors));

        // Tint.
        if (my_tinted is >= 1 and <= 3)
            Select(new[] { Button_select_tinted0, Button_select_tinted50, Button_select_tinted90 },
                   new[] { Image_ok_corner_tinted0, Image_ok_corner_tinted50, Image_ok_corner_tinted90 }, my_tinted);
        foreach (var label in new[] { text_cost_moneys_tinted0, text_cost_moneys_tinted50, text_cost_moneys_tinted90 })
            SetText(label, Number(cost_all_tinted));

        // Suspension.
        if (my_suspension is >= 1 and <= 3)
            Select(new[] { Button_select_suspens_neutral, Button_select_suspens_down, Button_select_suspens_up },
                   new[] { Image_ok_corner_suspens_neutral, Image_ok_corner_suspens_down, Image_ok_corner_suspens_up }, my_suspension);
        foreach (var label in new[] { text_cost_moneys_suspens_neutral, text_cost_moneys_suspens_down, text_cost_moneys_suspens_up })
            SetText(label, Number(cost_all_suspens));

        // Spoilers.
        if (my_spoiler is >= 1 and <= 4)
            Select(new[] { Button_select_nospoiler, Button_select_spoiler1, Button_select_spoiler2, Button_select_spoiler3 },
                   new[] { Image_ok_corner_nospoiler, Image_ok_corner_spoiler1, Image_ok_corner_spoiler2, Image_ok_corner_spoiler3 }, my_spoiler);
        LockRule(Button_select_spoiler2, Image_block_corner_spoiler2, unlock_spoiler2);
        LockRule(Button_select_spoiler3, Image_block_corner_spoiler3, unlock_spoiler3);
        BoughtRule(panel_cost_in_spoiler1, text_spoiler1_select, spoiler1_purchased);
        BoughtRule(panel_cost_in_spoiler2, text_spoiler2_select, spoiler2_purchased);
        BoughtRule(panel_cost_in_spoiler3, text_spoiler3_select, spoiler3_purchased);
    }

    /// <summary>Item <paramref name="chosen"/> (1-based; 0 for none) loses its button and shows its tick; the others the reverse.</summary>
    private static void Select(SceneObject?[] buttons, SceneObject?[] ticks, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++) SetActive(buttons[i], i != chosen - 1);
        for (int i = 0; i < ticks.Length; i++) SetActive(ticks[i], i == chosen - 1);
    }

    /// <summary>After the selection: a locked part shows its badge and never its button.</summary>
    private static void LockRule(SceneObject? button, SceneObject? badge, bool locked)
    {
        SetActive(badge, locked);
        if (locked) SetActive(button, false);
    }

    /// <summary>A bought part shows "install" instead of its price; one not yet bought shows its price.</summary>
    private void BoughtRule(SceneObject? pricePanel, Label? selectLabel, bool bought)
    {
        SetActive(pricePanel, !bought);
        SetText(selectLabel, bought ? select_text_multilang : "");
    }

    // ---- Apply operations ----

    public void AssignColor()
    {
        if (my_color >= 6) my_color = 5;
        if (my_color <= 0) my_color = 1;
        if (car_body is null) return;
        car_body.Color = my_color switch
        {
            1 => car_color_1,
            2 => car_color_2,
            3 => car_color_3,
            4 => car_color_4,
            _ => new Color(random_color_r / 100f, random_color_g / 100f, random_color_b / 100f, 1f),
        };
    }

    public void AssignTinted()
    {
        if (my_tinted >= 4) my_tinted = 3;
        if (my_tinted <= 0) my_tinted = 1;
        if (car_glass is not null) car_glass.Color = new Color(0f, 0f, 0f, TintAlpha[my_tinted - 1]);
    }

    public void AssignSuspension()
    {
        if (my_suspension > 3) my_suspension = 3;
        if (my_suspension <= 0) my_suspension = 1;
        if (garage_car_body is { IsAlive: true })
            garage_car_body.Transform.LocalPosition = new Vector3(GarageBodyX, GarageBodyHeight[my_suspension - 1], GarageBodyZ);
        float travel = SuspensionTravel[my_suspension - 1];
        foreach (var handle in new[] { game_car_wheel_FR_collider, game_car_wheel_FL_collider, game_car_wheel_BR_collider, game_car_wheel_BL_collider })
            if (handle is { } t && t.Object.IsAlive && t.Object.GetComponent<WheelCollider>() is { } wheel) wheel.SuspensionDistance = travel;
    }

    public void AssignSpoiler()
    {
        if (my_spoiler >= 5) my_spoiler = 4;
        if (my_spoiler <= 0) my_spoiler = 1;
        SetActive(game_car_spoiler1, my_spoiler == 2);
        SetActive(garage_car_spoiler1, my_spoiler == 2);
        SetActive(game_car_spoiler2, my_spoiler == 3);
        SetActive(garage_car_spoiler2, my_spoiler == 3);
        SetActive(game_car_spoiler3, my_spoiler == 4);
        SetActive(garage_car_spoiler3, my_spoiler == 4);
    }

    /// <summary>Finds the four wheel colliders the vehicle kit made under the game car.</summary>
    public void SearchWheelsCollidersOnScene()
    {
        if (main_game_car is not { IsAlive: true } car)
        {
            Host.Log.Warn("tuning: no game car is set, so the suspension cannot reach its wheels");
            return;
        }
        game_car_wheel_FR_collider = car.FindChild("wheel_FRWheelCollider")?.Transform;
        game_car_wheel_FL_collider = car.FindChild("wheel_FLWheelCollider")?.Transform;
        game_car_wheel_BR_collider = car.FindChild("wheel_BRWheelCollider")?.Transform;
        game_car_wheel_BL_collider = car.FindChild("wheel_BLWheelCollider")?.Transform;
        if (game_car_wheel_FR_collider is null || game_car_wheel_FL_collider is null || game_car_wheel_BR_collider is null || game_car_wheel_BL_collider is null)
            Host.Log.Warn($"tuning: '{car.Name}' lacks some of its four wheel colliders; the suspension leaves those wheels as they are");
    }

    /// <summary>The display car hops up a little after a change; it drops back by itself.</summary>
    public void DapCar()
    {
        if (garage_car is not { IsAlive: true } car) return;
        car.Transform.Position += new Vector3(0f, DapHeight, 0f);
        car.GetComponent<DisplayCarSettle>()?.Settle();
    }

    // ---- Quit: what the apply operations corrected goes to the store too ----

    protected override void OnQuit()
    {
        var p = Prefs;
        p.SetInt(SaveKeys.my_color_save, my_color);
        p.SetInt(SaveKeys.my_tinted_save, my_tinted);
        p.SetInt(SaveKeys.my_suspension_save, my_suspension);
        p.SetInt(SaveKeys.my_spoiler_save, my_spoiler);
        p.SetInt(SaveKeys.my_wheels_save, my_wheels);
        p.SetFloat(SaveKeys.random_color_r_save, random_color_r);
        p.SetFloat(SaveKeys.random_color_g_save, random_color_g);
        p.SetFloat(SaveKeys.random_color_b_save, random_color_b);
    }

    // ---- The model lists, in set order ----

    private SceneObject?[][] GameWheels() => new[]
    {
        new[] { game_wheel_01_FL, game_wheel_01_FR, game_wheel_01_BL, game_wheel_01_BR },
        new[] { game_wheel_02_FL, game_wheel_02_FR, game_wheel_02_BL, game_wheel_02_BR },
        new[] { game_wheel_03_FL, game_wheel_03_FR, game_wheel_03_BL, game_wheel_03_BR },
        new[] { game_wheel_04_FL, game_wheel_04_FR, game_wheel_04_BL, game_wheel_04_BR },
        new[] { game_wheel_05_FL, game_wheel_05_FR, game_wheel_05_BL, game_wheel_05_BR },
        new[] { game_wheel_06_FL, game_wheel_06_FR, game_wheel_06_BL, game_wheel_06_BR },
    };

    private SceneObject?[] GarageWheelGroups() => new[]
    {
        garage_group_wheels1, garage_group_wheels2, garage_group_wheels3, garage_group_wheels4, garage_group_wheels5, garage_group_wheels6,
    };

    private SceneObject?[] WheelButtons() => new[]
    {
        Button_select_wheel1, Button_select_wheel2, Button_select_wheel3, Button_select_wheel4, Button_select_wheel5, Button_select_wheel6,
    };

    private SceneObject?[] WheelTicks() => new[]
    {
        Image_ok_corner_wheel1, Image_ok_corner_wheel2, Image_ok_corner_wheel3, Image_ok_corner_wheel4, Image_ok_corner_wheel5, Image_ok_corner_wheel6,
    };
}
