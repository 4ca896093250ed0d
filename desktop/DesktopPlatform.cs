using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zorvak.Host;

namespace Zorvak.Desktop;

/// <summary>The device facts the game asks for, read from this computer; and the exit dump of the game's state.</summary>
public static class DesktopPlatform
{
    /// <summary>Two-letter code of the user's language: LC_ALL, then LANG, then the system's UI culture.</summary>
    public static string DetectLanguage()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s) || s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
            var code = new string(s.TakeWhile(char.IsAsciiLetter).ToArray()).ToLowerInvariant();
            if (code.Length is 2 or 3) return code;
        }
        var ui = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(ui) || ui == "iv" ? "en" : ui;
    }

    /// <summary>Settings key of the store's web page that "details" links open on the desktop.</summary>
    public const string StoreWebPageSetting = "store_web_page";
    public const string DefaultStoreWebPage = "https://zorvak.example/store/apps/details";

    /// <summary>
    /// The https page for a link the game may open; store "details" links become the store's web
    /// page. Null for anything that must not be opened.
    /// </summary>
    public static string? ToOpenableUrl(string url, string storePage = DefaultStoreWebPage)
    {
        if (!PlatformInfo.IsOpenableLink(url)) return null;
        var uri = new Uri(url);
        if (uri.Scheme == "market") return storePage + uri.Query;
        return uri.AbsoluteUri;
    }

    /// <summary>Hands a link to the system's opener with an argument list, never through a shell.</summary>
    public static bool OpenLink(string url, Log log, string storePage = DefaultStoreWebPage)
    {
        var target = ToOpenableUrl(url, storePage);
        if (target is null) return false;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"could not open {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>Every saved key with its kind and value, and where the main objects stand.</summary>
    public static string StateJson(GameHost host)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("scene", host.Scene.Index);
            w.WriteNumber("time", host.Time.Now);
            w.WriteStartObject("prefs");
            foreach (var (key, v) in host.Prefs.Snapshot().OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteString("kind", "int"); w.WriteNumber("value", v.Int); break;
                    case PrefKind.Float:
                        w.WriteString("kind", "float");
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float); else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("kind", "string"); w.WriteString("value", v.Text ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("objects");
            foreach (var name in new[] { "Main Camera", "PlayerCar" })
            {
                var o = host.Scene.Find(name);
                if (o is not null) WritePosition(w, name, o);
            }
            w.WriteEndObject();
            w.WriteStartArray("players");
            foreach (var o in host.Scene.FindAllWithTag("Player"))
            {
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                WritePosition(w, "position", o);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WritePosition(Utf8JsonWriter w, string name, SceneObject o)
    {
        var p = o.Transform.Position;
        w.WriteStartArray(name);
        w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y); w.WriteNumberValue(p.Z);
        w.WriteEndArray();
    }
}
