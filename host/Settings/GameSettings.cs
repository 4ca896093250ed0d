using System.Text.Json;

namespace Zorvak.Host;

/// <summary>
/// Values the scenes set that a player or a test may override: web addresses, ad identifiers,
/// links. Read from a flat JSON object of strings (a settings file), then from command-line
/// overrides; a value that is neither takes the scene's default.
/// </summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static GameSettings Of(GameHost host) => host.Services.GetOrAdd(() => new GameSettings());

    public IReadOnlyDictionary<string, string> Values => _values;

    public void Set(string key, string value) => _values[key] = value;

    public string Get(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The largest settings file read; a real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Reads a settings file. Returns an error message, or null when it was read (or is absent).
    /// Only a regular file of at most <see cref="MaxFileBytes"/> is opened.
    /// </summary>
    public string? LoadFile(string path)
    {
        var file = BoundedFile.Read(path, MaxFileBytes);
        if (file.Status == FileReadStatus.Missing) return null;
        if (!file.Ok) return $"{path}: {file.Problem}";
        try
        {
            using var reader = new StreamReader(new MemoryStream(file.Bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            using var doc = JsonDocument.Parse(reader.ReadToEnd());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"{path}: the settings must be one JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
                _values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return null;
        }
        catch (JsonException e)
        {
            return $"{path}: {LogText.Quote(e.Message, 200)}";
        }
    }

    /// <summary>Takes "key=value"; returns an error message or null.</summary>
    public string? ApplyOverride(string assignment)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0) return $"'{assignment}' is not key=value";
        _values[assignment[..eq].Trim()] = assignment[(eq + 1)..];
        return null;
    }
}
