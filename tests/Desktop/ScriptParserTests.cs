using System.Numerics;
using Zorvak.Desktop;
using Zorvak.Host;

namespace Zorvak.Tests.Desktop;

public class ScriptParserTests
{
    [Fact]
    public void Reads_every_action_with_comments_and_blank_lines()
    {
        var actions = ScriptParser.Parse("""
            # warm up first
            0.5 press button_gallery_toggle
            1   click 166 656.5   # bottom left
            1.5 hold W
            2   release w
            2   tap Space
            2.5 type Привет, мир
            3   screenshot out/shot.png
            3   wait
            4   quit
            """);
        Assert.Equal(
            new[] { ScriptActionKind.Press, ScriptActionKind.Click, ScriptActionKind.Hold, ScriptActionKind.Release, ScriptActionKind.Tap, ScriptActionKind.Type, ScriptActionKind.Screenshot, ScriptActionKind.Wait, ScriptActionKind.Quit },
            actions.Select(a => a.Kind));
        Assert.Equal("button_gallery_toggle", actions[0].Text);
        Assert.Equal(new Vector2(166, 656.5f), actions[1].Point);
        Assert.Equal((Key.W, Key.W, Key.Space), (actions[2].Key, actions[3].Key, actions[4].Key));
        Assert.Equal("Привет, мир", actions[5].Text);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10 }, actions.Select(a => a.Line));
        Assert.Equal(4.0, actions[^1].Time);
    }

    [Theory]
    [InlineData("0 press ok\n\n1 prss ok", "line 3: unknown action 'prss'")]
    [InlineData("soon press ok", "line 1: 'soon' is not a time in seconds")]
    [InlineData("-1 quit", "line 1: '-1' is not a time in seconds")]
    [InlineData("2 quit\n1 quit", "line 2: time 1 comes before the line above (2)")]
    [InlineData("# only a comment\n1", "line 2: an action is missing after the time")]
    [InlineData("1 press", "line 1: press takes one button name")]
    [InlineData("1 press two words", "line 1: press takes one button name")]
    [InlineData("1 click 10", "line 1: click takes two pixel coordinates: click X Y")]
    [InlineData("1 click x 10", "line 1: click takes two pixel coordinates: click X Y")]
    [InlineData("1 hold Banana", "line 1: 'Banana' is not a key (A..Z, D0..D9, Up, Space, Enter, F1, ...)")]
    [InlineData("1 hold 5", "line 1: '5' is not a key (A..Z, D0..D9, Up, Space, Enter, F1, ...)")]
    [InlineData("1 type", "line 1: type needs the text to type")]
    [InlineData("1 screenshot", "line 1: screenshot needs a file name")]
    [InlineData("1 quit now", "line 1: quit takes no arguments")]
    public void Errors_name_the_line_and_the_fault(string script, string message) =>
        Assert.Equal(message, Assert.Throws<ScriptException>(() => ScriptParser.Parse(script)).Message);

    [Fact]
    public void Runner_clicks_for_one_frame_and_holds_keys_until_released()
    {
        using var host = Zorvak.Scenes.GameBootstrap.CreateHost();
        host.RegisterScene(90, "empty", _ => { });
        host.LoadSceneNow(90);
        var runner = new ScriptRunner(ScriptParser.Parse("0 click 10 20\n0 hold A\n0.1 release A\n0.1 quit"));
        var seen = new List<(bool Mouse, bool A)>();
        while (!host.QuitRequested)
        {
            runner.Apply(host);
            seen.Add((host.Input.MouseLeftHeld, host.Input.IsHeld(Key.A)));
            host.Tick(0.05);
        }
        // Frames at 0, 0.05 and 0.1 s: the click lasts one frame, the key until its release line.
        Assert.Equal(new[] { (true, true), (false, true), (false, false) }, seen);
        Assert.Equal(new Vector2(10, 20), host.Input.MousePosition);
    }
}
