using System.Globalization;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Garage;

/// <summary>
/// The tuning catalogue: six wheel sets, four paints and a random one, three glass tints, three
/// suspension heights and three spoilers. It keeps what is chosen, bought and still locked,
/// charges the garage's wallet, writes every change to the saved progress at once and drives the
/// five tuning tabs. It lives on the garage's object beside <see cref="Garage_controller"/>.
/// This file holds the state, the start step and the buttons; <c>.Cars.cs</c> puts the tuning
/// on the two cars and refreshes the panels.
/// </summary>
public sealed partial class Upgrade_tuning : GameComponent, IGarageTuning
{
    // ---- Chosen items ----
    /// <summary>Wheel set 1..6.</summary>
    public int my_wheels = 1;
    /// <summary>1..4 a preset paint, 5 the random colour, 0 never chosen (painted as 1).</summary>
    public int my_color;
    /// <summary>The random colour's components in hundredths, whole numbers 0..99.</summary>
    public float random_color_r, random_color_g, random_color_b;
    /// <summary>1 clear, 2 medium, 3 dark.</summary>
    public int my_tinted = 1;
    /// <summary>1 neutral, 2 down, 3 up.</summary>
    public int my_suspension = 1;
    /// <summary>1 no spoiler, 2..4 spoiler 1..3.</summary>
    public int my_spoiler = 1;

    // ---- Lock flags: true while the part is still locked (a hidden drop unlocks it) ----
    public bool unlock_wheel3 = true, unlock_wheel4 = true, unlock_wheel5 = true, unlock_wheel6 = true;
    public bool unlock_spoiler2 = true, unlock_spoiler3 = true;

    // ---- Paid once ----
    public bool wheel2_purchased, wheel3_purchased, wheel4_purchased, wheel5_purchased, wheel6_purchased;
    public bool spoiler1_purchased, spoiler2_purchased, spoiler3_purchased;

    // ---- Prices in money (set in the scene) ----
    public int cost_wheel2, cost_wheel3, cost_wheel4, cost_wheel5, cost_wheel6;
    public int cost_spoiler1, cost_spoiler2, cost_spoiler3;
    /// <summary>Charged at every choice of its category.</summary>
    public int cost_all_colors, cost_all_tinted, cost_all_suspens;

    /// <summary>What a free or bought item's button says; the one in force follows the garage's language.</summary>
    public string select_text_eng = "", select_text_rus = "";
    public string select_text_multilang = "";

    public AudioClip? click_sound, purchased_sound, install_sound, painting_sound;
    /// <summary>Played when a player presses a part that is still locked.</summary>
    public AudioClip? locked_sound;

    // ---- The five tabs (set in the scene) ----
    public SceneObject? Panel_wheelpanels, Panel_colorpanels, Panel_tintedpanels, Panel_suspenspanels, Panel_spoilerpanels;
    public Image? icon_wheel_select, icon_color_select, icon_tinted_select, icon_suspens_select, icon_spoiler_select;
    public Label? text_change_wheels, text_change_color, text_change_tinted, text_change_suspens, text_change_spoiler;

    // Wheels
    public SceneObject? Button_select_wheel1, Button_select_wheel2, Button_select_wheel3, Button_select_wheel4, Button_select_wheel5, Button_select_wheel6;
    public SceneObject? Image_ok_corner_wheel1, Image_ok_corner_wheel2, Image_ok_corner_wheel3, Image_ok_corner_wheel4, Image_ok_corner_wheel5, Image_ok_corner_wheel6;
    public SceneObject? Image_block_corner_wheel3, Image_block_corner_wheel4, Image_block_corner_wheel5, Image_block_corner_wheel6;
    public SceneObject? panel_cost_in_wheel2, panel_cost_in_wheel3, panel_cost_in_wheel4, panel_cost_in_wheel5, panel_cost_in_wheel6;
    public Label? text_cost_moneys_wheel2, text_cost_moneys_wheel3, text_cost_moneys_wheel4, text_cost_moneys_wheel5, text_cost_moneys_wheel6;
    public Label? text_wheel1_select, text_wheel2_select, text_wheel3_select, text_wheel4_select, text_wheel5_select, text_wheel6_select;

    // Colours
    public SceneObject? Button_select_color1, Button_select_color2, Button_select_color3, Button_select_color4, Button_select_colorrandom;
    public SceneObject? Image_ok_corner_color1, Image_ok_corner_color2, Image_ok_corner_color3, Image_ok_corner_color4;
    public Label? text_cost_moneys_color1, text_cost_moneys_color2, text_cost_moneys_color3, text_cost_moneys_color4, text_cost_moneys_colorrandom;

    // Tint
    public SceneObject? Button_select_tinted0, Button_select_tinted50, Button_select_tinted90;
    public SceneObject? Image_ok_corner_tinted0, Image_ok_corner_tinted50, Image_ok_corner_tinted90;
    public Label? text_cost_moneys_tinted0, text_cost_moneys_tinted50, text_cost_moneys_tinted90;

    // Suspension
    public SceneObject? Button_select_suspens_neutral, Button_select_suspens_down, Button_select_suspens_up;
    public SceneObject? Image_ok_corner_suspens_neutral, Image_ok_corner_suspens_down, Image_ok_corner_suspens_up;
    public Label? text_cost_moneys_suspens_neutral, text_cost_moneys_suspens_down, text_cost_moneys_suspens_up;

    // Spoilers
    public SceneObject? Button_select_nospoiler, Button_select_spoiler1, Button_select_spoiler2, Button_select_spoiler3;
    public SceneObject? Image_ok_corner_nospoiler, Image_ok_corner_spoiler1, Image_ok_corner_spoiler2, Image_ok_corner_spoiler3;
    public SceneObject? Image_block_corner_spoiler2, Image_block_corner_spoiler3;
    public SceneObject? panel_cost_in_spoiler1, panel_cost_in_spoiler2, panel_cost_in_spoiler3;
    public Label? text_cost_moneys_spoiler1, text_cost_moneys_spoiler2, text_cost_moneys_spoiler3;
    public Label? text_nospoiler_select, text_spoiler1_select, text_spoiler2_select, text_spoiler3_select;

    /// <summary>The panels' other words (item names and the like), rewritten in the garage's language at every refresh.</summary>
    public readonly List<(Label label, Tx text)> item_captions = new();

    /// <summary>Shown for a moment when a locked part is pressed: where to look for it.</summary>
    public Label? text_locked_hint;
    public float locked_hint_seconds = 3f;
    private float _lockedHintLeft;

    public static readonly Color TabChosen = new(1f, 1f, 1f, 1f);
    public static readonly Color TabOther = new(0.5f, 0.5f, 0.5f, 1f);

    // ---- Start: the saved tuning, on the panels and on both cars ----

    protected override void OnStarted()
    {
        LoadState();
        InsertAllParametrs();
        SearchWheelsCollidersOnScene();
        AssignColor();
        AssignTinted();
        AssignSuspension();
        AssignSpoiler();

        if (garage_car is { IsAlive: true }) garage_car.Transform.LocalPosition = GarageCarPlace;

        // The one-time prices never change while the game runs. Wheel set 6 shows its price like the others.
        SetText(text_cost_moneys_wheel2, Number(cost_wheel2));
        SetText(text_cost_moneys_wheel3, Number(cost_wheel3));
        SetText(text_cost_moneys_wheel4, Number(cost_wheel4));
        SetText(text_cost_moneys_wheel5, Number(cost_wheel5));
        SetText(text_cost_moneys_wheel6, Number(cost_wheel6));
        SetText(text_cost_moneys_spoiler1, Number(cost_spoiler1));
        SetText(text_cost_moneys_spoiler2, Number(cost_spoiler2));
        SetText(text_cost_moneys_spoiler3, Number(cost_spoiler3));
        SetActive(text_locked_hint?.Object, false);
    }

    protected override void OnFrame()
    {
        if (_lockedHintLeft <= 0f) return;
        _lockedHintLeft -= Time.Delta;
        if (_lockedHintLeft <= 0f) SetActive(text_locked_hint?.Object, false);
    }

    /// <summary>
    /// Reads the tuning from the store. A damaged value never reaches the cars: a choice outside
    /// its category, a random colour that is not a whole number 0..99, or a one-time part chosen
    /// but never paid for reads as the category's first item. Mended values reach the store at quit.
    /// </summary>
    private void LoadState()
    {
        var p = Prefs;
        my_wheels = SaveKeys.IntOr(p, SaveKeys.my_wheels_save, 1);
        my_color = SaveKeys.IntOr(p, SaveKeys.my_color_save, 0);
        random_color_r = SaveKeys.FloatOr(p, SaveKeys.random_color_r_save, 0f);
        random_color_g = SaveKeys.FloatOr(p, SaveKeys.random_color_g_save, 0f);
        random_color_b = SaveKeys.FloatOr(p, SaveKeys.random_color_b_save, 0f);
        my_tinted = SaveKeys.IntOr(p, SaveKeys.my_tinted_save, 1);
        my_suspension = SaveKeys.IntOr(p, SaveKeys.my_suspension_save, 1);
        my_spoiler = SaveKeys.IntOr(p, SaveKeys.my_spoiler_save, 1);

        unlock_wheel3 = !p.HasKey(SaveKeys.unlock_wheel3_save);
        unlock_wheel4 = !p.HasKey(SaveKeys.unlock_wheel4_save);
        unlock_wheel5 = !p.HasKey(SaveKeys.unlock_wheel5_save);
        unlock_spoiler2 = !p.HasKey(SaveKeys.unlock_spoiler2_save);
        unlock_spoiler3 = !p.HasKey(SaveKeys.unlock_spoiler3_save);
        unlock_wheel6 = !p.HasKey(SaveKeys.unlock_wheel6_save);

        wheel2_purchased = p.HasKey(SaveKeys.wheel_purchased_save(2));
        wheel3_purchased = p.HasKey(SaveKeys.wheel_purchased_save(3));
        wheel4_purchased = p.HasKey(SaveKeys.wheel_purchased_save(4));
        wheel5_purchased = p.HasKey(SaveKeys.wheel_purchased_save(5));
        wheel6_purchased = p.HasKey(SaveKeys.wheel_purchased_save(6));
        spoiler1_purchased = p.HasKey(SaveKeys.spoiler_purchased_save(1));
        spoiler2_purchased = p.HasKey(SaveKeys.spoiler_purchased_save(2));
        spoiler3_purchased = p.HasKey(SaveKeys.spoiler_purchased_save(3));

        var mended = new List<string>();
        if (my_wheels is < 1 or > 6 || (my_wheels >= 2 && !WheelBought(my_wheels))) { mended.Add($"wheels {my_wheels}"); my_wheels = 1; }
        if (my_color is < 0 or > 5) { mended.Add($"colour {my_color}"); my_color = 1; }
        if (!IsHundredths(random_color_r) || !IsHundredths(random_color_g) || !IsHundredths(random_color_b))
        {
            mended.Add($"random colour ({random_color_r}, {random_color_g}, {random_color_b})");
            random_color_r = random_color_g = random_color_b = 0f;
            if (my_color == 5) my_color = 1;
        }
        if (my_tinted is < 1 or > 3) { mended.Add($"tint {my_tinted}"); my_tinted = 1; }
        if (my_suspension is < 1 or > 3) { mended.Add($"suspension {my_suspension}"); my_suspension = 1; }
        if (my_spoiler is < 1 or > 4 || (my_spoiler >= 2 && !SpoilerBought(my_spoiler - 1))) { mended.Add($"spoiler {my_spoiler}"); my_spoiler = 1; }
        if (mended.Count > 0) Host.Log.Warn("the saved tuning held values it cannot show; the first item stands in for: " + string.Join(", ", mended));
    }

    private static bool IsHundredths(float v) => float.IsFinite(v) && v >= 0f && v <= 99f;

    // ---- The five tabs ----

    public void button_select_menu_changewheels() => OpenTab(0);
    public void button_select_menu_changecolors() => OpenTab(1);
    public void button_select_menu_changetinted() => OpenTab(2);
    public void button_select_menu_changesuspens() => OpenTab(3);
    public void button_select_menu_changespoiler() => OpenTab(4);

    private void OpenTab(int tab)
    {
        Play(click_sound);
        var panels = new[] { Panel_wheelpanels, Panel_colorpanels, Panel_tintedpanels, Panel_suspenspanels, Panel_spoilerpanels };
        var icons = new[] { icon_wheel_select, icon_color_select, icon_tinted_select, icon_suspens_select, icon_spoiler_select };
        var captions = new[] { text_change_wheels, text_change_color, text_change_tinted, text_change_suspens, text_change_spoiler };
        for (int i = 0; i < panels.Length; i++)
        {
            SetActive(panels[i], i == tab);
            var colour = i == tab ? TabChosen : TabOther;
            if (icons[i] is { } icon) icon.Color = colour;
            if (captions[i] is { } caption) caption.Color = colour;
        }
        InsertAllParametrs();
        Garage?.InsertAllText();
        Shared.reclam_on_easy = true;
    }

    // ---- Wheels ----

    public void button_select_wheel_01() => ChooseFree(wheels: true);
    public void button_select_wheel_02() => ChooseOnce(wheels: true, 2);
    public void button_select_wheel_03() => ChooseOnce(wheels: true, 3);
    public void button_select_wheel_04() => ChooseOnce(wheels: true, 4);
    public void button_select_wheel_05() => ChooseOnce(wheels: true, 5);
    public void button_select_wheel_06() => ChooseOnce(wheels: true, 6);

    // ---- Spoilers ----

    public void button_select_no_spoiler() => ChooseFree(wheels: false);
    public void button_select_spoiler_1() => ChooseOnce(wheels: false, 1);
    public void button_select_spoiler_2() => ChooseOnce(wheels: false, 2);
    public void button_select_spoiler_3() => ChooseOnce(wheels: false, 3);

    /// <summary>Wheel set 1 or no spoiler: nothing to pay.</summary>
    private void ChooseFree(bool wheels)
    {
        Play(install_sound);
        if (wheels)
        {
            my_wheels = 1;
            Prefs.SetInt(SaveKeys.my_wheels_save, my_wheels);
        }
        else
        {
            my_spoiler = 1;
            Prefs.SetInt(SaveKeys.my_spoiler_save, my_spoiler);
            AssignSpoiler();
        }
        AfterChoice();
    }

    /// <summary>A wheel set 2..6 or a spoiler 1..3: paid the first time, free ever after.</summary>
    private void ChooseOnce(bool wheels, int item)
    {
        // A locked part has no select button on the panel; a direct call is refused the same way.
        if (wheels ? WheelLocked(item) : SpoilerLocked(item)) { ShowLocked(); return; }

        bool bought = wheels ? WheelBought(item) : SpoilerBought(item);
        AudioClip? sound;
        if (!bought)
        {
            int price = wheels ? WheelPrice(item) : SpoilerPrice(item);
            if (!Pay(price)) return;
            if (wheels) SetWheelBought(item); else SetSpoilerBought(item);
            Prefs.SetInt(wheels ? SaveKeys.wheel_purchased_save(item) : SaveKeys.spoiler_purchased_save(item), 1);
            sound = purchased_sound;
        }
        else sound = install_sound;
        Play(sound);

        if (wheels)
        {
            my_wheels = item;
            Prefs.SetInt(SaveKeys.my_wheels_save, my_wheels);
        }
        else
        {
            my_spoiler = item + 1;
            Prefs.SetInt(SaveKeys.my_spoiler_save, my_spoiler);
            AssignSpoiler();
        }
        AfterChoice();
    }

    // ---- Paid at every choice ----

    public void button_select_color(int nomber_color)
    {
        if (nomber_color is < 1 or > 5) return;
        if (Shared.moneys < cost_all_colors) { Garage?.button_shop_enter(); return; }
        Play(painting_sound);
        Pay(cost_all_colors);
        if (nomber_color == 5)
        {
            // Whole hundredths 0..99 for each component: the same colour comes back after a restart.
            var rng = Host.Random;
            random_color_r = rng.Range(0, 99);
            random_color_g = rng.Range(0, 99);
            random_color_b = rng.Range(0, 99);
            Prefs.SetFloat(SaveKeys.random_color_r_save, random_color_r);
            Prefs.SetFloat(SaveKeys.random_color_g_save, random_color_g);
            Prefs.SetFloat(SaveKeys.random_color_b_save, random_color_b);
        }
        my_color = nomber_color;
        Prefs.SetInt(SaveKeys.my_color_save, my_color);
        AssignColor();
        AfterChoice();
    }

    public void button_select_tinted(int nomber_tinted)
    {
        if (nomber_tinted is < 1 or > 3) return;
        if (Shared.moneys < cost_all_tinted) { Garage?.button_shop_enter(); return; }
        Play(click_sound);
        Pay(cost_all_tinted);
        my_tinted = nomber_tinted;
        Prefs.SetInt(SaveKeys.my_tinted_save, my_tinted);
        AssignTinted();
        AfterChoice();
    }

    public void button_select_suspension(int nomber_suspens)
    {
        if (nomber_suspens is < 1 or > 3) return;
        if (Shared.moneys < cost_all_suspens) { Garage?.button_shop_enter(); return; }
        Play(install_sound);
        Pay(cost_all_suspens);
        my_suspension = nomber_suspens;
        Prefs.SetInt(SaveKeys.my_suspension_save, my_suspension);
        AssignSuspension();
        AfterChoice();
    }

    /// <summary>
    /// A locked part was pressed (its lock badge): the locked sound and a hint that the part lies
    /// hidden somewhere in the city. <paramref name="nomber_part"/> is the drop that unlocks it.
    /// </summary>
    public void button_select_locked(int nomber_part) => ShowLocked();

    private void ShowLocked()
    {
        Play(locked_sound);
        if (text_locked_hint is null) return;
        text_locked_hint.Text = TuningTexts.LockedHint.In(Language);
        SetActive(text_locked_hint.Object, true);
        _lockedHintLeft = locked_hint_seconds;
    }

    // ---- Drops ----

    /// <summary>A hidden drop was found: its part leaves the locked list (it still has to be bought).</summary>
    public void ClearDropLock(int identifier)
    {
        switch (identifier)
        {
            case 1: unlock_wheel3 = false; break;
            case 2: unlock_wheel4 = false; break;
            case 3: unlock_wheel5 = false; break;
            case 4: unlock_spoiler2 = false; break;
            case 5: unlock_spoiler3 = false; break;
            case 6: unlock_wheel6 = false; break;
        }
    }

    // ---- Helpers ----

    private void AfterChoice()
    {
        DapCar();
        InsertAllParametrs();
        Garage?.InsertAllText();
    }

    /// <summary>
    /// Takes <paramref name="price"/> from the wallet and stores the new amount; a wallet holding
    /// exactly the price pays it. Short of money the shop opens and nothing is taken.
    /// </summary>
    private bool Pay(int price)
    {
        var shared = Shared;
        if (shared.moneys < price) { Garage?.button_shop_enter(); return false; }
        shared.moneys -= price;
        Prefs.SetInt(SaveKeys.moneys_save, shared.moneys);
        return true;
    }

    private Garage_controller? Garage => Object.GetComponent<Garage_controller>();

    private float Language => Garage?.language_nomber ?? 0f;

    private void Play(AudioClip? clip)
    {
        var source = Object.GetComponent<AudioSource>();
        if (source is null || clip is null) return;
        source.Clip = clip;
        source.Play();
    }

    public bool WheelLocked(int set) => set switch { 3 => unlock_wheel3, 4 => unlock_wheel4, 5 => unlock_wheel5, 6 => unlock_wheel6, _ => false };
    public bool SpoilerLocked(int n) => n switch { 2 => unlock_spoiler2, 3 => unlock_spoiler3, _ => false };

    public bool WheelBought(int set) => set switch
    {
        1 => true, 2 => wheel2_purchased, 3 => wheel3_purchased, 4 => wheel4_purchased, 5 => wheel5_purchased, 6 => wheel6_purchased, _ => false,
    };

    public bool SpoilerBought(int n) => n switch { 1 => spoiler1_purchased, 2 => spoiler2_purchased, 3 => spoiler3_purchased, _ => false };

    private void SetWheelBought(int set)
    {
        switch (set)
        {
            case 2: wheel2_purchased = true; break;
            case 3: wheel3_purchased = true; break;
            case 4: wheel4_purchased = true; break;
            case 5: wheel5_purchased = true; break;
            case 6: wheel6_purchased = true; break;
        }
    }

    private void SetSpoilerBought(int n)
    {
        switch (n)
        {
            case 1: spoiler1_purchased = true; break;
            case 2: spoiler2_purchased = true; break;
            case 3: spoiler3_purchased = true; break;
        }
    }

    private int WheelPrice(int set) => set switch { 2 => cost_wheel2, 3 => cost_wheel3, 4 => cost_wheel4, 5 => cost_wheel5, _ => cost_wheel6 };
    private int SpoilerPrice(int n) => n switch { 1 => cost_spoiler1, 2 => cost_spoiler2, _ => cost_spoiler3 };

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o is { IsAlive: true }) o.SetActive(active);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
