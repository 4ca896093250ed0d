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
