using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.UI;

/// <summary>The text field's editing rules, counted in what a player sees as characters.</summary>
public class TextEditingTests
{
    public static TheoryData<string, int, string, int, string, int> Inserts => new()
    {
        // text, caret, typed, limit → text, caret
        { "", 0, "abc", 20, "abc", 3 },
        { "ac", 1, "b", 20, "abc", 2 },
        { "abc", 3, "defg", 5, "abcde", 5 },          // the limit cuts what is typed, never what is there
        { "abcde", 2, "x", 5, "abcde", 2 },           // full: nothing goes in, the caret stays
        { "ab", 2, "c\nd\te", 0, "abcde", 5 },        // pasted control characters are dropped; 0 is no limit
        { "ab", 9, "c", 20, "abc", 3 },               // a caret past the end is pulled back first
        { "😀", 1, "é", 2, "😀é", 2 },                // an emoji and a combined letter count as one each
        { "Зорв", 4, "ак!", 6, "Зорвак", 6 },
    };

    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";   // one character, eight units

    public static TheoryData<string, string, int, string> Capped => new()
    {
        // text, typed, limit in characters → text (the cap is 64 UTF-16 units)
        { "", "a" + Repeat("\u0301", 1_000_000), 20, "" },                     // one letter a million units long does not fit
        { "Bo", "b" + Repeat("\u0301", 100) + "x", 20, "Bo" },                 // and nothing after it is typed past it
        { "ab", Repeat("😀", 30), 20, "ab" + Repeat("😀", 18) },               // 20 characters come first here
        { "", Repeat("😀", 40), 0, Repeat("😀", 32) },                          // 64 units come first here
        { "", Repeat(Family, 10), 20, Repeat(Family, 8) },
    };

    [Theory, MemberData(nameof(Capped))]
    public void The_field_holds_at_most_64_code_units_whatever_the_characters(string text, string typed, int limit, string expected)
    {
        var (result, caret) = TextEditing.Insert(text, text.Length, typed, limit, TextEditing.DefaultMaxCodeUnits);
        Assert.Equal(expected, result);
        Assert.Equal(TextEditing.LengthInElements(expected), caret);
        Assert.Equal(expected, TextEditing.Sanitize(text + typed, limit, TextEditing.DefaultMaxCodeUnits));
    }

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a b", 3)]                                   // a space shows as a gap
    [InlineData("\u200B\u200B\u200B", 0)]                    // zero-width spaces
    [InlineData("\u200E\u200F\u2066\u2069\uFEFF", 0)]         // direction marks and isolates, a byte-order mark
    [InlineData("\u3164\u3164\u115F\u2800", 0)]              // blank filler letters
    [InlineData("\u0301\u0301", 0)]                          // lone combining accents
    [InlineData("e\u0301\u200Bx", 2)]
    [InlineData("😀\U0001F468\u200D\U0001F469\u200D\U0001F467", 2)]
    public void Only_characters_a_player_sees_are_counted_as_visible(string text, int visible) =>
        Assert.Equal(visible, TextEditing.VisibleLength(text));

    [Theory]
    [InlineData("Зорвак abc", "Зорвак abc")]
    [InlineData("a😀b", "a?b")]                               // an emoji is one placeholder, not two
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467!", "?!")]   // five code points, one character
    [InlineData("e\u0301", "é")]                              // composed onto its letter when the font has that
    [InlineData("Ж\u0301\u0301\u0301", "Ж")]                    // else the accents the font lacks are left off
    [InlineData("a\u200Bb\u200E", "ab")]                      // invisible characters draw nothing
    [InlineData("日本", "??")]
    [InlineData("two\nlines", "two\nlines")]                  // a line break is no glyph, but it stays for the wrapping
    [InlineData("два\nряда 😀", "два\nряда ?")]
    public void Text_the_font_cannot_draw_shows_one_placeholder_per_character(string text, string drawn)
    {
        static bool LatinAndCyrillic(int c) => c is >= 32 and <= 255 or >= 0x400 and <= 0x4FF;
        Assert.Equal(drawn, TextEditing.ForFont(text, LatinAndCyrillic));
    }

    [Theory, MemberData(nameof(Inserts))]
    public void Typing_and_pasting(string text, int caret, string typed, int limit, string expected, int expectedCaret) =>
        Assert.Equal((expected, expectedCaret), TextEditing.Insert(text, caret, typed, limit));

    [Theory]
    [InlineData("abc", 0, "abc", 0, "bc", 0)]
    [InlineData("abc", 3, "ab", 2, "abc", 3)]
    [InlineData("a😀b", 2, "ab", 1, "a😀", 2)]
    [InlineData("", 0, "", 0, "", 0)]
    public void Backspace_and_delete_remove_one_element_either_side_of_the_caret(string text, int caret, string afterBackspace, int caretAfterBackspace, string afterDelete, int caretAfterDelete)
    {
        Assert.Equal((afterBackspace, caretAfterBackspace), TextEditing.Backspace(text, caret));
        Assert.Equal((afterDelete, caretAfterDelete), TextEditing.Delete(text, caret));
    }

    [Fact]
    public void Caret_moves_stop_at_both_ends() =>
        Assert.Equal(new[] { 0, 1, 3, 3 }, new[] { TextEditing.MoveCaret("a😀b", 0, -1), TextEditing.MoveCaret("a😀b", 0, 1), TextEditing.MoveCaret("a😀b", 2, 1), TextEditing.MoveCaret("a😀b", 3, 1) });

    [Fact]
    public void A_clicked_field_takes_keys_and_a_click_elsewhere_lets_go()
    {
        var submitted = new List<string>();
        using var host = HitTestTests.Host(1920, 1080, (s, canvas) =>
        {
            var f = s.CreateObject("name", canvas).AddComponent<InputField>();
            f.Place(0, 0, 600, 100); f.MaxLength = 6; f.Text = "Ivan";
            f.Submitted += submitted.Add;
        });
        var field = host.Scene.Find("name")!.GetComponent<InputField>()!;
        HitTestTests.Click(host, new Vector2(960, 540));
        Assert.True(field.Focused);

        host.Input.SetKey(Key.Left, true); host.Tick(0.02); host.Input.SetKey(Key.Left, false);
        host.Input.SetKey(Key.Backspace, true); host.Tick(0.02); host.Input.SetKey(Key.Backspace, false);
        host.Input.TypedText = "ov!x"; host.Tick(0.02);
        Assert.Equal("Ivov!n", field.Text);  // three of the four fit under the limit of six
        host.Input.SetKey(Key.H, true); host.Tick(0.02); host.Input.SetKey(Key.H, false); // a key, not typed text: no change
        host.Input.SetKey(Key.Enter, true); host.Tick(0.02); host.Input.SetKey(Key.Enter, false);
        Assert.Equal(new[] { "Ivov!n" }, submitted);
        Assert.False(field.Focused);

        HitTestTests.Click(host, new Vector2(960, 540));
        HitTestTests.Click(host, new Vector2(10, 10));
        host.Input.TypedText = "zz"; host.Tick(0.02);
        Assert.False(field.Focused);
        Assert.Equal("Ivov!n", field.Text);
    }

    [Fact]
    public void A_field_focused_by_the_game_takes_keys_without_a_click()
    {
        using var host = HitTestTests.Host(1920, 1080, (s, canvas) =>
        {
            var f = s.CreateObject("name", canvas).AddComponent<InputField>();
            f.Place(0, 0, 600, 100); f.Text = "Anna";
        });
        var field = host.Scene.Find("name")!.GetComponent<InputField>()!;
        field.Focused = true;
        host.Input.SetKey(Key.Backspace, true); host.Tick(0.02); host.Input.SetKey(Key.Backspace, false);
        host.Input.TypedText = "y"; host.Tick(0.02);
        Assert.Equal("Anny", field.Text);

        field.Focused = false;
        host.Input.TypedText = "zz"; host.Tick(0.02);
        Assert.Equal("Anny", field.Text);
    }
}
