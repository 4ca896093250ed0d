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

    /// <summary>
    /// Settings key of the store's web page that "details" links open on the desktop. There is no
    /// default: without a page set, a store link is refused rather than sent to a made-up address.
    /// </summary>
    public const string StoreWebPageSetting = "store_web_page";

    /// <summary>
    /// The http or https page for a link the game may open; store "details" links become the
    /// store's web page with the link's query. Null for anything that must not be opened, which
    /// includes a store page that is not itself an absolute web address.
    /// </summary>
    public static string? ToOpenableUrl(string url, string? storePage = null)
    {
        if (!PlatformInfo.IsOpenableLink(url)) return null;
        var uri = new Uri(url);
        if (uri.Scheme == "market")
        {
            if (string.IsNullOrWhiteSpace(storePage)) return null;
            return IsWebAddress(storePage + uri.Query, out var page) ? page : null;
        }
        return IsWebAddress(uri.AbsoluteUri, out var web) ? web : null;
    }

    private static bool IsWebAddress(string address, out string absolute)
    {
        absolute = "";
        if (address.Any(char.IsControl) || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host)) return false;
        absolute = uri.AbsoluteUri;
        return true;
    }

    /// <summary>
    /// Hands a link to the system's opener, found by absolute path, with an argument list and never
    /// through a shell. A headless run starts no process: it only says what it would have opened.
    /// </summary>
    public static bool OpenLink(string url, Log log, string? storePage, bool headless)
    {
        var target = ToOpenableUrl(url, storePage);
        if (target is null)
        {
            bool storeLink = Uri.TryCreate(url, UriKind.Absolute, out var asked) && asked.Scheme == "market";
            log.Warn(storeLink && string.IsNullOrWhiteSpace(storePage)
                ? $"no store web page is set ({StoreWebPageSetting}); the link '{LogText.Quote(url)}' is not opened"
                : $"refused to open '{LogText.Quote(url)}': it does not lead to an http or https address");
            return false;
        }
        if (headless)
        {
            log.Info($"headless run: would open {LogText.Quote(target, 200)}");
            return true;
        }
        string? opener = OperatingSystem.IsWindows() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe")
            : SystemPrograms.Find(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        if (opener is null || !File.Exists(opener))
        {
            log.Warn($"could not open {LogText.Quote(target, 200)}: no program to open links with was found");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"could not open {LogText.Quote(target, 200)}: {e.Message}");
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
