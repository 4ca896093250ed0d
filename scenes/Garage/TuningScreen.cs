/*
 * Builds the tuning menu in two stages, because the widgets are made before the component that
 * runs them is known. Build creates the tabs and the five rows of cards, and each step queues an
 * action that will store its widgets in the component's fields. Wire then receives the component,
 * runs the queued actions in order and hands over the captions. Button clicks look the component
 * up only when pressed, so a press before Wire throws. Rows, ticks and the hint start hidden, and
 * nothing in this class shows them later.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Scenes.Garage;

/// <summary>
/// The tuning menu inside the garage's tuning panel: five tabs down the left (wheels, colour,
/// tint, suspension, spoilers) and, along the bottom, the open tab's row of cards. A card shows
/// its item's picture and name, a tick when it is on the car, a lock over it while its drop is
/// still hidden in the city, and the button that chooses it, with the price or "install" on it.
/// Every button calls the tuning operation it is named after; every widget goes to the tuning
/// component through <see cref="Wire"/>.
/// </summary>
internal sealed class TuningScreen : GarageWidgets
{
    /// <summary>
    /// Tabs take the cards' colour. Fit colours the button of a card that is free or paid for once;
    /// cards paid for each time use Buy instead.
    /// </summary>
    private static readonly Color TabColor = CardColor;
    private static readonly Color Fit = Accent;


    /// <summary>
    /// The widest row has six cards: 6 * 236 + 5 * 14 = 1486, which fits the strip's 1530. A
    /// seventh card would need 1736, so it calls for narrower cards or a wider strip.
    /// </summary>
    public const float CardWidth = 236f, CardHeight = 318f, CardGap = 14f;
    /// <summary>The cards' strip: along the bottom, right of the back button.</summary>
    public static readonly Vector2 StripSize = new(1530f, CardHeight);

    private readonly TuningPictures _pictures;
    private readonly Texture _money;
    /// <summary>
    /// Filled through Set while building and run by Wire. Each action holds on to the widgets of
    /// its row until then.
    /// </summary>
    private readonly List<Action<Upgrade_tuning>> _wiring = new();
    /// <summary>
    /// Item names and "fitted" labels with their texts, in the order the cards are built. The tab
    /// captions are not in here; they go out through TabCaptions.
    /// </summary>
    private readonly List<(Label, Tx)> _captions = new();
    /// <summary>
    /// Null until Wire runs; read it through T, which turns a too early use into a clear exception.
    /// </summary>
    private Upgrade_tuning? _tuning;

    /// <summary>
    /// Only stores its arguments. Build is the way in, since an instance without its widgets has
    /// nothing to wire.
    /// </summary>
    private TuningScreen(Scene scene, TuningPictures pictures, Texture money) : base(scene) { _pictures = pictures; _money = money; }

    /// <summary>
    /// The click handlers go through this property instead of holding a component, which is what
    /// lets buttons be made before one exists.
    /// </summary>
    private Upgrade_tuning T => _tuning ?? throw new InvalidOperationException("the tuning screen is not wired to its component yet");

    /// <summary>The five tab captions, for the garage's words.</summary>
    public Label[] TabCaptions { get; } = new Label[5];

    /// <summary>Builds the tabs and cards into the garage's tuning panel.</summary>
    public static TuningScreen Build(Scene scene, SceneObject tuningPanel, TuningPictures pictures, Texture money, IReadOnlyList<Color> paints)
    {
        var s = new TuningScreen(scene, pictures, money);
        s.BuildTabs(tuningPanel);
        s.BuildWheels(tuningPanel);
        s.BuildColors(tuningPanel, paints);
        s.BuildTints(tuningPanel);
        s.BuildSuspension(tuningPanel);
        s.BuildSpoilers(tuningPanel);
        // The offset of 30 + 318 + 14 = 362 from the bottom puts the hint 20 above the cards,
        // whose strip ends at 24 + 318 = 342.
        var hint = s.Text(tuningPanel, "text_locked_hint", BottomRight, BottomRight, new Vector2(-30, 30 + CardHeight + 14), new Vector2(StripSize.X, 56), 36, GoldText);
        hint.Object.SetActive(false);
        s.Set(t => t.text_locked_hint = hint);
        return s;
    }

    /// <summary>Hands every widget to the tuning component (from its configure step, before it loads).</summary>
    public void Wire(Upgrade_tuning t)
    {
        // Call this once, after Build. The queued steps and captions are not cleared, so a second
        // call would append the captions again.
        _tuning = t;
        foreach (var step in _wiring) step(t);
        // AddRange copies the pairs present now; a label captioned after this point would not
        // reach the component.
        t.item_captions.AddRange(_captions);
    }

    /// <summary>
    /// Queues the step instead of running it, as no component is at hand during Build.
    /// </summary>
    private void Set(Action<Upgrade_tuning> step) => _wiring.Add(step);

    // ---- Tabs ----

    private void BuildTabs(SceneObject panel)
    {
        // 104 is the pitch of the tabs, a button of 92 and a gap of 12. The same number places the
        // buttons below, so change both together.
        var column = Group(panel, "Panel_tuning_tabs", TopLeft, TopLeft, new Vector2(30, -170), new Vector2(320, 5 * 104));
        // The order of this table is the tab index. IconName, CaptionName, TabCaptions and the
        // assignments at the end of this method all count on it, so a tab moved here must be moved
        // there too.
        var tabs = new (string op, Texture icon, Action click)[]
        {
            ("button_select_menu_changewheels", _pictures.TabWheels, () => T.button_select_menu_changewheels()),
            ("button_select_menu_changecolors", _pictures.TabColors, () => T.button_select_menu_changecolors()),
            ("button_select_menu_changetinted", _pictures.TabTinted, () => T.button_select_menu_changetinted()),
            ("button_select_menu_changesuspens", _pictures.TabSuspension, () => T.button_select_menu_changesuspens()),
            ("button_select_menu_changespoiler", _pictures.TabSpoiler, () => T.button_select_menu_changespoiler()),
        };
        var icons = new Image[5];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A negative y goes down from the column's top: tab 3 sits at -312.
            var b = MakeButton(column, tabs[i].op, TopLeft, TopLeft, new Vector2(0, -i * 104), new Vector2(320, 92), tabs[i].click, TabColor);
            icons[i] = Picture(b.Object, IconName(i), Left, Left, new Vector2(14, 0), new Vector2(64, 64), tabs[i].icon);
            TabCaptions[i] = Text(b.Object, CaptionName(i), Left, Left, new Vector2(90, 0), new Vector2(222, 80), 32, Color.White, TextAlign.Left);
        }
        // Copies by position, so the indexes here must match the table above; the compiler cannot
        // notice two swapped icons or labels.
        Set(t =>
        {
            (t.icon_wheel_select, t.icon_color_select, t.icon_tinted_select, t.icon_suspens_select, t.icon_spoiler_select) = (icons[0], icons[1], icons[2], icons[3], icons[4]);
            (t.text_change_wheels, t.text_change_color, t.text_change_tinted, t.text_change_suspens, t.text_change_spoiler) =
                (TabCaptions[0], TabCaptions[1], TabCaptions[2], TabCaptions[3], TabCaptions[4]);
        });
    }

    /// <summary>
    /// The default arm stands for tab 4, but it also answers for any other number, so a sixth tab
    /// would silently get the spoiler's name.
    /// </summary>
    private static string IconName(int tab) => tab switch
    {
        0 => "icon_wheel_select", 1 => "icon_color_select", 2 => "icon_tinted_select", 3 => "icon_suspens_select", _ => "icon_spoiler_select",
    };

    private static string CaptionName(int tab) => tab switch
    {
        0 => "text_change_wheels", 1 => "text_change_color", 2 => "text_change_tinted", 3 => "text_change_suspens", _ => "text_change_spoiler",
    };

    // ---- The five rows of cards ----

    /// <summary>What one card is made of; absent parts are null.</summary>
    private sealed record Card(SceneObject Button, SceneObject? Tick, SceneObject? Badge, SceneObject? PricePanel, Label? PriceLabel, Label? SelectLabel);

    /// <summary>
    /// Decides what goes on a card's button. Free has only the select label, Once has a price on a
    /// panel of its own plus the select label, and EachTime has only the price, directly on the
    /// button.
    /// </summary>
    private enum Pay { Free, Once, EachTime }

    private void BuildWheels(SceneObject panel)
    {
        // The count sets the row's width, so it must agree with the array and the loop below or
        // the cards will sit off centre.
        var row = Row(panel, "Panel_wheelpanels", 6);
        var cards = new Card[6];
        for (int set = 1; set <= 6; set++)
        {
            int s = set;
            // The component has a separate method for each set, so the number is turned into a
            // method here. The last arm is set 6.
            Action pick = s switch
            {
                1 => () => T.button_select_wheel_01(), 2 => () => T.button_select_wheel_02(), 3 => () => T.button_select_wheel_03(),
                4 => () => T.button_select_wheel_04(), 5 => () => T.button_select_wheel_05(), _ => () => T.button_select_wheel_06(),
            };
            // The number of the hidden drop that unlocks the set, passed on when its lock is
            // pressed. Sets 1 and 2 have none and so get no lock. Numbers 4 and 5 belong to
            // spoilers, in BuildSpoilers, so a new drop must avoid all of 1 to 6.
            int? drop = s switch { 3 => 1, 4 => 2, 5 => 3, 6 => 6, _ => null };
            cards[s - 1] = MakeCard(row, s - 1, $"wheel{s}", _pictures.Wheel(s), TuningTexts.WheelNames[s - 1], $"button_select_wheel_0{s}", pick,
                s == 1 ? Pay.Free : Pay.Once, tick: true, drop);
        }
        // Card index is set number less one. Only parts a card really has are handed over: locks
        // start at set 3, and price panels and price labels at set 2, because set 1 is free and
        // those are null on its card.
        Set(t =>
        {
            t.Panel_wheelpanels = row;
            (t.Button_select_wheel1, t.Button_select_wheel2, t.Button_select_wheel3) = (cards[0].Button, cards[1].Button, cards[2].Button);
            (t.Button_select_wheel4, t.Button_select_wheel5, t.Button_select_wheel6) = (cards[3].Button, cards[4].Button, cards[5].Button);
            (t.Image_ok_corner_wheel1, t.Image_ok_corner_wheel2, t.Image_ok_corner_wheel3) = (cards[0].Tick, cards[1].Tick, cards[2].Tick);
            (t.Image_ok_corner_wheel4, t.Image_ok_corner_wheel5, t.Image_ok_corner_wheel6) = (cards[3].Tick, cards[4].Tick, cards[5].Tick);
            (t.Image_block_corner_wheel3, t.Image_block_corner_wheel4, t.Image_block_corner_wheel5, t.Image_block_corner_wheel6) = (cards[2].Badge, cards[3].Badge, cards[4].Badge, cards[5].Badge);
            (t.panel_cost_in_wheel2, t.panel_cost_in_wheel3, t.panel_cost_in_wheel4) = (cards[1].PricePanel, cards[2].PricePanel, cards[3].PricePanel);
            (t.panel_cost_in_wheel5, t.panel_cost_in_wheel6) = (cards[4].PricePanel, cards[5].PricePanel);
            (t.text_cost_moneys_wheel2, t.text_cost_moneys_wheel3, t.text_cost_moneys_wheel4) = (cards[1].PriceLabel, cards[2].PriceLabel, cards[3].PriceLabel);
            (t.text_cost_moneys_wheel5, t.text_cost_moneys_wheel6) = (cards[4].PriceLabel, cards[5].PriceLabel);
            (t.text_wheel1_select, t.text_wheel2_select, t.text_wheel3_select) = (cards[0].SelectLabel, cards[1].SelectLabel, cards[2].SelectLabel);
            (t.text_wheel4_select, t.text_wheel5_select, t.text_wheel6_select) = (cards[3].SelectLabel, cards[4].SelectLabel, cards[5].SelectLabel);
        });
    }

    private void BuildColors(SceneObject panel, IReadOnlyList<Color> paints)
    {
        // Four paints and the random colour, which is the fifth card.
        var row = Row(panel, "Panel_colorpanels", 5);
        var cards = new Card[5];
        for (int c = 1; c <= 5; c++)
        {
            // The click handler captures this copy. A for loop has one variable for all its turns,
            // so capturing c would make each button ask for colour 6, its value after the loop.
            int n = c;
            // The list of paints needs at least four entries, or the indexer throws while the menu
            // is being built; later entries are not used.
            var picture = n <= 4 ? TuningPictures.Swatch($"tuning_color{n}", paints[n - 1]) : _pictures.RandomSwatch;
            // The random card is built without a tick, so its Tick is null and the ticks wired
            // below stop at colour 4.
            cards[n - 1] = MakeCard(row, n - 1, n <= 4 ? $"color{n}" : "colorrandom", picture, TuningTexts.ColorNames[n - 1],
                $"button_select_color_{n}", () => T.button_select_color(n), Pay.EachTime, tick: n <= 4, drop: null);
        }
        // Colours are paid for each time, so these cards have a price label but neither a price
        // panel nor a select label to wire.
        Set(t =>
        {
            t.Panel_colorpanels = row;
            (t.Button_select_color1, t.Button_select_color2, t.Button_select_color3, t.Button_select_color4, t.Button_select_colorrandom) =
                (cards[0].Button, cards[1].Button, cards[2].Button, cards[3].Button, cards[4].Button);
            (t.Image_ok_corner_color1, t.Image_ok_corner_color2, t.Image_ok_corner_color3, t.Image_ok_corner_color4) = (cards[0].Tick, cards[1].Tick, cards[2].Tick, cards[3].Tick);
            (t.text_cost_moneys_color1, t.text_cost_moneys_color2, t.text_cost_moneys_color3, t.text_cost_moneys_color4, t.text_cost_moneys_colorrandom) =
                (cards[0].PriceLabel, cards[1].PriceLabel, cards[2].PriceLabel, cards[3].PriceLabel, cards[4].PriceLabel);
        });
    }

    private void BuildTints(SceneObject panel)
    {
        var row = Row(panel, "Panel_tintedpanels", 3);
        // These keys, Upgrade_tuning.TintAlpha and TuningTexts.TintNames are read with one index
        // and must keep the same order, with three entries each at least.
        var keys = new[] { "tinted0", "tinted50", "tinted90" };
        var cards = new Card[3];
        for (int i = 0; i < 3; i++)
        {
            // Levels count from 1 while the arrays count from 0: "tinted50" is index 1, level 2
            // and button_select_tinted_2. The local copy also gives each click handler its own
            // number.
            int level = i + 1;
            cards[i] = MakeCard(row, i, keys[i], TuningPictures.Glass($"tuning_{keys[i]}", Upgrade_tuning.TintAlpha[i]), TuningTexts.TintNames[i],
                $"button_select_tinted_{level}", () => T.button_select_tinted(level), Pay.EachTime, tick: true, drop: null);
        }
        Set(t =>
        {
            t.Panel_tintedpanels = row;
            (t.Button_select_tinted0, t.Button_select_tinted50, t.Button_select_tinted90) = (cards[0].Button, cards[1].Button, cards[2].Button);
            (t.Image_ok_corner_tinted0, t.Image_ok_corner_tinted50, t.Image_ok_corner_tinted90) = (cards[0].Tick, cards[1].Tick, cards[2].Tick);
            (t.text_cost_moneys_tinted0, t.text_cost_moneys_tinted50, t.text_cost_moneys_tinted90) = (cards[0].PriceLabel, cards[1].PriceLabel, cards[2].PriceLabel);
        });
    }

    private void BuildSuspension(SceneObject panel)
    {
        var row = Row(panel, "Panel_suspenspanels", 3);
        var keys = new[] { "suspens_neutral", "suspens_down", "suspens_up" };
        // In the order of the keys: neutral, down, up. The values are fractions of the picture's
        // height and shape only the card's picture; the component is given the level, 1 to 3.
        var lifts = new[] { 0f, -0.08f, 0.09f };
        var cards = new Card[3];
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each turn, so the handler keeps its own level: 1 neutral, 2
            // lowered, 3 raised.
            int level = i + 1;
            cards[i] = MakeCard(row, i, keys[i], TuningPictures.Ride($"tuning_{keys[i]}", lifts[i]), TuningTexts.SuspensionNames[i],
                $"button_select_suspension_{level}", () => T.button_select_suspension(level), Pay.EachTime, tick: true, drop: null);
        }
        Set(t =>
        {
            t.Panel_suspenspanels = row;
            (t.Button_select_suspens_neutral, t.Button_select_suspens_down, t.Button_select_suspens_up) = (cards[0].Button, cards[1].Button, cards[2].Button);
            (t.Image_ok_corner_suspens_neutral, t.Image_ok_corner_suspens_down, t.Image_ok_corner_suspens_up) = (cards[0].Tick, cards[1].Tick, cards[2].Tick);
            (t.text_cost_moneys_suspens_neutral, t.text_cost_moneys_suspens_down, t.text_cost_moneys_suspens_up) = (cards[0].PriceLabel, cards[1].PriceLabel, cards[2].PriceLabel);
        });
    }

    private void BuildSpoilers(SceneObject panel)
    {
        var row = Row(panel, "Panel_spoilerpanels", 4);
        var cards = new Card[4];
        for (int i = 0; i < 4; i++)
        {
            int n = i; // 0 is no spoiler
            // Having no spoiler is a choice with its own method and card, which is why this row
            // counts from 0 and index and spoiler number agree.
            Action pick = n switch
            {
                0 => () => T.button_select_no_spoiler(), 1 => () => T.button_select_spoiler_1(), 2 => () => T.button_select_spoiler_2(), _ => () => T.button_select_spoiler_3(),
            };
            // Spoilers 2 and 3 take drops 4 and 5 from the numbering shared with the wheels.
            // Spoiler 1 and the empty choice have no lock.
            int? drop = n switch { 2 => 4, 3 => 5, _ => null };
            cards[i] = MakeCard(row, i, n == 0 ? "nospoiler" : $"spoiler{n}", _pictures.Spoiler(n), TuningTexts.SpoilerNames[n],
                n == 0 ? "button_select_no_spoiler" : $"button_select_spoiler_{n}", pick, n == 0 ? Pay.Free : Pay.Once, tick: true, drop);
        }
        // Card 0 is free and gives no price parts; only cards 2 and 3 have a lock to hand over.
        Set(t =>
        {
            t.Panel_spoilerpanels = row;
            (t.Button_select_nospoiler, t.Button_select_spoiler1, t.Button_select_spoiler2, t.Button_select_spoiler3) = (cards[0].Button, cards[1].Button, cards[2].Button, cards[3].Button);
            (t.Image_ok_corner_nospoiler, t.Image_ok_corner_spoiler1, t.Image_ok_corner_spoiler2, t.Image_ok_corner_spoiler3) = (cards[0].Tick, cards[1].Tick, cards[2].Tick, cards[3].Tick);
            (t.Image_block_corner_spoiler2, t.Image_block_corner_spoiler3) = (cards[2].Badge, cards[3].Badge);
            (t.panel_cost_in_spoiler1, t.panel_cost_in_spoiler2, t.panel_cost_in_spoiler3) = (cards[1].PricePanel, cards[2].PricePanel, cards[3].PricePanel);
            (t.text_cost_moneys_spoiler1, t.text_cost_moneys_spoiler2, t.text_cost_moneys_spoiler3) = (cards[1].PriceLabel, cards[2].PriceLabel, cards[3].PriceLabel);
            (t.text_nospoiler_select, t.text_spoiler1_select, t.text_spoiler2_select, t.text_spoiler3_select) = (cards[0].SelectLabel, cards[1].SelectLabel, cards[2].SelectLabel, cards[3].SelectLabel);
        });
    }

    /// <summary>A tab's strip of <paramref name="count"/> cards, centred along the bottom; hidden until its tab opens.</summary>
    private SceneObject Row(SceneObject panel, string name, int count)
    {
        var row = Group(panel, name, BottomRight, BottomRight, new Vector2(-30, 24), StripSize);
        // One gap fewer than cards: three cards take 3 * 236 + 2 * 14 = 736, leaving 397 free on
        // each side of the strip.
        float width = count * CardWidth + (count - 1) * CardGap;
        // This group must stay the row's first child, because MakeCard finds it by that position.
        Group(row, name + "_cards", Bottom, Bottom, Vector2.Zero, new Vector2(width, CardHeight));
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// One item's card: picture, name, the choose button (price, "install" or nothing on it),
    /// the tick with "fitted" for the item on the car, and the lock over it all.
    /// </summary>
    private Card MakeCard(SceneObject row, int index, string key, Texture picture, Tx name, string buttonName, Action pick, Pay pay, bool tick, int? drop)
    {
        // The centred group that Row made, not the row itself, so that index 0 starts at the left
        // end of the cards.
        var cards = row.Transform.Children[0].Object;
        // Cards are 250 apart, width plus gap, so index 2 starts at 500.
        var card = Panel(cards, $"card_{key}", BottomLeft, BottomLeft, new Vector2(index * (CardWidth + CardGap), 0), new Vector2(CardWidth, CardHeight), CardColor, 16f).Object;
        Picture(card, $"picture_{key}", Top, Top, new Vector2(0, -14), new Vector2(136, 136), picture);
        Caption(Text(card, $"text_name_{key}", Top, Top, new Vector2(0, -156), new Vector2(CardWidth - 16, 44), 32, Color.White), name);

        var button = MakeButton(card, buttonName, Bottom, Bottom, new Vector2(0, 16), new Vector2(CardWidth - 24, 90), pick, pay == Pay.EachTime ? Buy : Fit);
        SceneObject? pricePanel = null;
        Label? price = null, select = null;
        if (pay != Pay.Free)
        {
            // A one-time price sits on its own panel, which goes once the part is paid for.
            var holder = pay == Pay.Once ? Group(button.Object, $"panel_cost_in_{key}") : button.Object;
            // Icon and price share the holder, so hiding a price panel takes both away and leaves
            // the button. The icon ends at 68, the price runs from 76 to 198, and the button is
            // 212 wide.
            Picture(holder, "icon_money", Left, Left, new Vector2(18, 0), new Vector2(50, 50), _money);
            price = Text(holder, $"text_cost_moneys_{key}", Left, Left, new Vector2(76, 0), new Vector2(CardWidth - 24 - 90, 70), 40, Color.White, TextAlign.Left);
            if (pay == Pay.Once) pricePanel = holder;
        }
        // On a card paid for once, this label shares the button with the price panel. It is given
        // no words here, and neither is the price.
        if (pay != Pay.EachTime)
            select = Text(button.Object, key == "nospoiler" ? "text_nospoiler_select" : $"text_{key}_select", Middle, Middle, Vector2.Zero, new Vector2(CardWidth - 24, 80), 36, Color.White);

        SceneObject? tickObject = null;
        if (tick)
        {
            // The tick of the item on the car, with "fitted" where its button was.
            tickObject = Group(card, $"Image_ok_corner_{key}");
            Picture(tickObject, "icon_tick", TopRight, TopRight, new Vector2(-8, -8), new Vector2(56, 56), _pictures.Tick);
            Caption(Text(tickObject, $"text_fitted_{key}", Bottom, Bottom, new Vector2(0, 16), new Vector2(CardWidth - 24, 90), 32, Muted), TuningTexts.Fitted);
            // Built hidden, so no item looks fitted before the component says so.
            tickObject.SetActive(false);
        }

        SceneObject? badge = null;
        // Matches only when there is a drop number and unwraps it into d, which the click handler
        // below can capture because each call has its own. The badge, unlike the tick, is left
        // visible when built.
        if (drop is { } d)
        {
            // The lock dims the whole card; pressing it says where the part is to be found.
            badge = Panel(card, $"Image_block_corner_{key}", Middle, Middle, Vector2.Zero, new Vector2(CardWidth, CardHeight), new Color(0.02f, 0.03f, 0.05f, 0.72f), 16f).Object;
            Picture(badge, "icon_padlock", TopRight, TopRight, new Vector2(-10, -10), new Vector2(72, 72), _pictures.Padlock);
            // Clear and as large as the card, so it takes the press in place of the choose button
            // under it.
            var locked = MakeButton(badge, $"button_select_locked_{d}", BottomLeft, BottomLeft, Vector2.Zero, new Vector2(CardWidth, CardHeight), () => T.button_select_locked(d), Color.Clear);
            // Faint whites answer the pointer without hiding the dimmed card.
            locked.HoverColor = new Color(1f, 1f, 1f, 0.06f);
            locked.PressedColor = new Color(1f, 1f, 1f, 0.12f);
        }
        // Tick, badge and price panel have the same type, so the compiler would not catch them in
        // the wrong order.
        return new Card(button.Object, tickObject, badge, pricePanel, price, select);
    }

    // ---- Widget shorthands ----

    private void Caption(Label label, Tx text)
    {
        // The label starts in English; the stored pair keeps the whole text, so the component can
        // set the label again from it.
        label.Text = text.En;
        _captions.Add((label, text));
    }
}
