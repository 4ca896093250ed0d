using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorvak.Host;

/// <summary>
/// The saved-progress file: a small, versioned JSON document a player can read.
/// <code>
/// {
///   "format": "zorvak-progress",
///   "version": 1,
///   "entries": {
///     "moneys_save": { "int": 120 },
///     "language":    { "float": 1 },
///     "player_name": { "string": "Zoë" },
///     "odd_float":   { "float": "NaN" }
///   }
/// }
/// </code>
/// Each entry names its kind, so a key always comes back with the kind it was written with.
/// Finite floats are written in their shortest round-trip text (so every one reads back to the
/// same bits, -0 included); NaN, Infinity and -Infinity are written as those named strings.
/// </summary>
public static class ProgressFileFormat
{
    public const string FormatName = "zorvak-progress";
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps Cyrillic and quotes readable in the file; the JSON stays valid either way.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + values.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteStartObject("entries");
            // Sorted keys keep the file stable between saves, which helps a player comparing two files.
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var v = values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteNumber("int", v.Int); break;
                    case PrefKind.Float: WriteFloat(w, v.Float); break;
                    case PrefKind.String: w.WriteString("string", v.Text ?? ""); break;
                    default: throw new InvalidOperationException($"entry '{key}' has no kind");
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        System.Buffers.BuffersExtensions.Write(buffer, "\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsNaN(f)) w.WriteString("float", "NaN");
        else if (float.IsPositiveInfinity(f)) w.WriteString("float", "Infinity");
        else if (float.IsNegativeInfinity(f)) w.WriteString("float", "-Infinity");
        else
        {
            w.WritePropertyName("float");
            w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: false);
        }
    }

    /// <summary>Reads a file's bytes; any fault of shape or type is a <see cref="FormatException"/>.</summary>
    public static Dictionary<string, PrefValue> Parse(ReadOnlySpan<byte> utf8)
    {
        var result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            doc = JsonDocument.ParseValue(ref reader);
            // ParseValue stops after the first value; anything after it (besides whitespace) is damage.
            if (reader.Read()) throw new FormatException("data after the document");
        }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        catch (ArgumentException e) { throw new FormatException("not UTF-8 JSON: " + e.Message, e); }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not an object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new FormatException("not a progress file");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int ver) || ver != Version)
                throw new FormatException("unknown version");
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("no entries");

            try
            {
                foreach (var entry in entries.EnumerateObject())
                    result[entry.Name] = ReadEntry(entry.Name, entry.Value);
            }
            catch (InvalidOperationException e) { throw new FormatException("an entry holds invalid text", e); }
        }
        return result;
    }

    private static PrefValue ReadEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{key}' is not an object");
        PrefValue? value = null;
        foreach (var p in e.EnumerateObject())
        {
            if (value is not null) throw new FormatException($"entry '{key}' has more than one value");
            value = p.Name switch
            {
                "int" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)
                    ? PrefValue.Of(i)
                    : throw new FormatException($"entry '{key}' is not a 32-bit integer"),
                "float" => PrefValue.Of(ReadFloat(key, p.Value)),
                "string" => p.Value.ValueKind == JsonValueKind.String
                    ? PrefValue.Of(p.Value.GetString() ?? "")
                    : throw new FormatException($"entry '{key}' is not a string"),
                _ => throw new FormatException($"entry '{key}' has an unknown kind '{p.Name}'"),
            };
        }
        return value ?? throw new FormatException($"entry '{key}' has no value");
    }

    private static float ReadFloat(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new FormatException($"entry '{key}' is not a float"),
            };
        }
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"entry '{key}' is not a float");
        string text = v.GetRawText();
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new FormatException($"entry '{key}' is out of the float range");
        return f;
    }

    /// <summary>
    /// Text that is not well-formed UTF-16 (a lone surrogate) cannot be written as JSON; such
    /// characters become U+FFFD when stored, so memory and disk always agree.
    /// </summary>
    internal static string WellFormed(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i == s.Length) return s;

        var sb = new StringBuilder(s.Length);
        foreach (var r in EnumerateRunesReplacing(s)) sb.Append(r.ToString());
        return sb.ToString();
    }

    private static IEnumerable<Rune> EnumerateRunesReplacing(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            var status = Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used);
            yield return status == System.Buffers.OperationStatus.Done ? rune : Rune.ReplacementChar;
            i += Math.Max(used, 1);
        }
    }
}
