using System.Globalization;
using System.Text;

namespace Zorvak.Host;

/// <summary>
/// Makes text that came from outside the game (a file's bytes, a script line, a server's reply,
/// a setting) safe to put in one line of the log or of an error message: control characters are
/// written as escapes, so an entry never spans lines or drives the terminal, and long text is cut.
/// </summary>
public static class LogText
{
    /// <summary>How long a whole log line may be; longer ones are cut.</summary>
    public const int MaxLineLength = 4000;

    /// <summary>How much of a quoted outside value an error message shows.</summary>
    public const int QuoteLength = 80;

    /// <summary>Escapes control characters and cuts <paramref name="text"/> to <paramref name="max"/> characters, saying how much was left out.</summary>
    public static string Quote(string? text, int max = QuoteLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= max && !NeedsEscape(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 24);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            // A cut must not split a surrogate pair into something no file can hold.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            AppendEscaped(sb, c);
        }
        if (i < text.Length) sb.Append("…(").Append((text.Length - i).ToString(CultureInfo.InvariantCulture)).Append(" more)");
        return sb.ToString();
    }

    /// <summary>A whole log line: escaped and cut to <see cref="MaxLineLength"/>.</summary>
    public static string Line(string message) => Quote(message, MaxLineLength);

    private static bool NeedsEscape(string s)
    {
        foreach (char c in s) if (IsEscaped(c)) return true;
        return false;
    }

    // Control characters, the line and paragraph separators, and lone surrogates.
    private static bool IsEscaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' || char.IsSurrogate(c);

    private static void AppendEscaped(StringBuilder sb, char c)
    {
        if (!IsEscaped(c)) { sb.Append(c); return; }
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
        }
    }
}
