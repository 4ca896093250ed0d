using System.Reflection;
using System.Text.Json;

namespace Zorvak.Host;

/// <summary>What reading a reply gave: the record (never null), and whether the reply was a JSON object at all.</summary>
public readonly record struct FlatJsonReading<T>(T Value, bool IsReadable, string Error);

/// <summary>
/// Reads a flat JSON object into a record of text fields by key name: each top-level string,
/// number or boolean fills the public string field or property of the same name (exact case).
/// Keys the record lacks are ignored, fields the reply lacks stay empty, and nested objects,
/// arrays and nulls fill nothing. Anything that is not a JSON object is "unreadable".
/// </summary>
public static class FlatJson
{
    public static FlatJsonReading<T> Read<T>(string? body) where T : class, new()
    {
        var record = new T();
        var setters = SettersOf(typeof(T));
        foreach (var set in setters.Values) set(record, "");

        if (string.IsNullOrWhiteSpace(body)) return new(record, false, "unreadable: the reply is empty");
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new(record, false, $"unreadable: the reply is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!setters.TryGetValue(p.Name, out var set)) continue;
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is not null) set(record, text);
            }
            return new(record, true, "");
        }
        catch (JsonException e)
        {
            return new(record, false, "unreadable: " + e.Message);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, Action<object, string>>> Cache = new();

    private static Dictionary<string, Action<object, string>> SettersOf(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var map = new Dictionary<string, Action<object, string>>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(string) && !f.IsInitOnly) map[f.Name] = (o, v) => f.SetValue(o, v);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.PropertyType == typeof(string) && p.CanWrite && p.GetIndexParameters().Length == 0) map[p.Name] = (o, v) => p.SetValue(o, v);
        return map;
    });
}
