using System.Globalization;
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Desktop;

public enum ScriptActionKind { Press, Click, Hold, Release, Tap, Type, Screenshot, Quit, Wait }

/// <summary>One line of a script: at <see cref="Time"/> seconds since the game began, do this.</summary>
public sealed record ScriptAction(int Line, double Time, ScriptActionKind Kind, string Text = "", Key Key = Key.None, Vector2 Point = default);

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// The timed-action format: one action a line, <c>time action [args]</c>, <c>#</c> starts a
/// comment. Times are seconds of running since the game began, summed from the frames' own
/// times: 1/60 s a frame in a headless run, the real frame times in a window. A pause (game time
/// standing still) does not stop them, so a script can pause the game and carry on. Lines must
/// come in time order.
/// </summary>
public static class ScriptParser
{
    /// <summary>The largest script read: hours of actions, and still nothing that can take the game's memory.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Reads and parses a script file; anything that is not a readable text file of at most <see cref="MaxFileBytes"/> is refused unread.</summary>
    public static IReadOnlyList<ScriptAction> Load(string path)
    {
        var file = BoundedFile.Read(path, MaxFileBytes);
        if (file.Status == FileReadStatus.Missing) throw new ScriptException("there is no such file");
        if (!file.Ok) throw new ScriptException(file.Problem);
        // As a text file is read anywhere else: UTF-8 unless a byte-order mark says otherwise.
        using var reader = new StreamReader(new MemoryStream(file.Bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd());
    }

    public static IReadOnlyList<ScriptAction> Parse(string text)
    {
        var list = new List<ScriptAction>();
        var lines = text.Split('\n');
        double last = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            ScriptException Fail(string why) => new($"line {lineNo}: {why}");

            var (timeWord, rest) = NextWord(line);
            if (!double.TryParse(timeWord, NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
                throw Fail($"'{LogText.Quote(timeWord)}' is not a time in seconds");
            if (time < last) throw Fail($"time {LogText.Quote(timeWord)} comes before the line above ({last.ToString(CultureInfo.InvariantCulture)})");
            last = time;
            var (action, args) = NextWord(rest);
            if (action.Length == 0) throw Fail("an action is missing after the time");
            args = args.Trim();
            ScriptAction Make(ScriptActionKind k, string t = "", Key key = Key.None, Vector2 p = default) => new(lineNo, time, k, t, key, p);
            switch (action.ToLowerInvariant())
            {
                case "press":
                    if (args.Length == 0 || args.Contains(' ')) throw Fail("press takes one button name");
                    list.Add(Make(ScriptActionKind.Press, args));
                    break;
                case "click":
                    {
                        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2
                            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                            || !float.IsFinite(x) || !float.IsFinite(y))
                            throw Fail("click takes two pixel coordinates: click X Y");
                        list.Add(Make(ScriptActionKind.Click, p: new Vector2(x, y)));
                        break;
                    }
                case "hold":
                case "release":
                case "tap":
                    {
                        if (!Enum.TryParse<Key>(args, ignoreCase: true, out var key) || key == Key.None || int.TryParse(args, out _))
                            throw Fail($"'{LogText.Quote(args)}' is not a key (A..Z, D0..D9, Up, Space, Enter, F1, ...)");
                        var kind = action.ToLowerInvariant() switch { "hold" => ScriptActionKind.Hold, "release" => ScriptActionKind.Release, _ => ScriptActionKind.Tap };
                        list.Add(Make(kind, key: key));
                        break;
                    }
                case "type":
                    if (args.Length == 0) throw Fail("type needs the text to type");
                    list.Add(Make(ScriptActionKind.Type, args));
                    break;
                case "screenshot":
                    if (args.Length == 0) throw Fail("screenshot needs a file name");
                    list.Add(Make(ScriptActionKind.Screenshot, args));
                    break;
                case "quit":
                    if (args.Length > 0) throw Fail("quit takes no arguments");
                    list.Add(Make(ScriptActionKind.Quit));
                    break;
                case "wait":
                    list.Add(Make(ScriptActionKind.Wait));
                    break;
                default:
                    throw Fail($"unknown action '{LogText.Quote(action)}'");
            }
        }
        return list;
    }

    private static (string Word, string Remainder) NextWord(string s)
    {
        s = s.TrimStart();
        int sp = s.IndexOfAny([' ', '\t']);
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..]);
    }
}

/// <summary>
/// Plays a script into a running game: call <see cref="Apply"/> after the real input was fed and
/// before the host's tick, so the script's input wins for that frame.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptAction> actions, Action<string>? screenshot = null)
{
    private int _next;
    private Vector2? _releaseAt;
    private readonly List<Key> _tapRelease = new();
    private readonly HashSet<Key> _held = new();

    public bool Finished => _next >= actions.Count && _releaseAt is null && _tapRelease.Count == 0;

    public void Apply(GameHost host)
    {
        var input = host.Input;
        foreach (var k in _held) input.SetKey(k, true);
        if (_releaseAt is { } at)
        {
            // The button goes up the frame after it went down, as a real click does.
            input.MousePosition = at;
            input.MouseLeftHeld = false;
            _releaseAt = null;
        }
        foreach (var k in _tapRelease) input.SetKey(k, false);
        _tapRelease.Clear();
        // Text typed by many lines due at once is joined here and handed over once.
        System.Text.StringBuilder? typed = null;

        while (_next < actions.Count && actions[_next].Time <= host.Time.RealNow + 1e-9)
        {
            var a = actions[_next++];
            switch (a.Kind)
            {
                case ScriptActionKind.Press:
                    var ui = host.GetSystem<UiSystem>();
                    bool pressed = ui?.PressButton(a.Text) ?? false;
                    host.Log.Info(pressed ? $"script: pressed {a.Text}" : $"script line {a.Line}: no active button '{a.Text}' to press");
                    break;
                case ScriptActionKind.Click:
                    input.MousePosition = a.Point;
                    input.MouseLeftHeld = true;
                    _releaseAt = a.Point;
                    host.Log.Info($"script: click at {a.Point.X} {a.Point.Y}");
                    break;
                case ScriptActionKind.Hold: _held.Add(a.Key); input.SetKey(a.Key, true); break;
                case ScriptActionKind.Release: _held.Remove(a.Key); input.SetKey(a.Key, false); break;
                case ScriptActionKind.Tap: input.SetKey(a.Key, true); _tapRelease.Add(a.Key); break;
                case ScriptActionKind.Type: (typed ??= new System.Text.StringBuilder(input.TypedText)).Append(a.Text); break;
                case ScriptActionKind.Screenshot: screenshot?.Invoke(a.Text); break;
                case ScriptActionKind.Quit: host.RequestQuit(); break;
                case ScriptActionKind.Wait: break;
            }
        }
        if (typed is not null) input.TypedText = typed.ToString();
    }
}
