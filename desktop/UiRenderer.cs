using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorvak.Host;
using HColor = Zorvak.Host.Color;
using HImage = Zorvak.Host.Image;
using RColor = Raylib_cs.Color;

namespace Zorvak.Desktop;

/// <summary>
/// Draws what the interface system laid out: panels, images, labels, buttons, sliders and text
/// fields, in one font with Latin and Cyrillic letters.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int AtlasSize = 64;
    private readonly Font _font;
    private readonly bool _ownFont;
    // The code points the loaded font can draw; anything else would come out as one '?' per code point.
    private readonly HashSet<int> _glyphs;

    public UiRenderer(Log log)
    {
        var path = FindSystemFont();
        if (path is not null)
        {
            var codepoints = Codepoints();
            _font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            _ownFont = _font.GlyphCount > 0 && _font.Texture.Id != 0;
        }
        if (!_ownFont)
        {
            _font = Raylib.GetFontDefault();
            log.Warn("no system font with Cyrillic letters was found; using the built-in font (Latin only)");
        }
        else
        {
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            log.Info($"interface font: {path}");
        }
        _glyphs = _ownFont ? new HashSet<int>(Codepoints()) : new HashSet<int>(Enumerable.Range(32, 95));
    }

    public Font Font => _font;

    /// <summary>ASCII, Latin-1, Cyrillic and the few symbols the interface uses.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Cyrillic letters; the combining marks U+0483..U+0489 are left out: they are never typed
        // as letters and are wider than the atlas cell, which the library warns about.
        for (int c = 0x400; c <= 0x4FF; c++) if (c is < 0x483 or > 0x489) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x20BD, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x2605, 0x2713, 0x25B6 });
        return list.ToArray();
    }

    private static string? FindSystemFont()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // By absolute path: a program of the same name in the working folder must never run.
            var fcMatch = SystemPrograms.Find("fc-match");
            foreach (var family in fcMatch is null ? [] : new[] { "DejaVu Sans:lang=ru", "Noto Sans:lang=ru", "sans-serif:lang=ru" })
            {
                try
                {
                    var psi = new ProcessStartInfo(fcMatch!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%{file}"); psi.ArgumentList.Add(family);
                    using var p = Process.Start(psi);
                    if (p is null) continue;
                    string file = p.StandardOutput.ReadToEnd().Trim();
                    p.WaitForExit(2000);
                    if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                        return file;
                }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { break; }
            }
            foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf" })
                if (File.Exists(f)) return f;
            return null;
        }
        var candidates = OperatingSystem.IsWindows()
            ? new[] { Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeui.ttf"), Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf") }
            : new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Verdana.ttf" };
        return candidates.FirstOrDefault(File.Exists);
    }

    public void Draw(UiSystem ui, double now)
    {
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var canvases = ui.DrawList;
        for (int c = 0; c < canvases.Count; c++)
            foreach (var w in canvases[c].Widgets)
            {
                if (!w.IsLaidOut) continue;
                switch (w)
                {
                    case HImage img: DrawImage(img); break;
                    case Button b: DrawButton(b); break;
                    case Slider s: DrawSlider(s); break;
                    case InputField f: DrawField(f, now); break;
                    case Label l: DrawLabel(l.Text, l.ScreenRect, l.FontSize * l.PixelScale, l.Color, l.Align, l.Shadow); break;
                }
            }
    }

    internal static RColor C(HColor c) => new(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));
    private static Rectangle R(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void Rounded(ScreenRect r, float radiusPx, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        float shorter = MathF.Min(r.Width, r.Height);
        if (radiusPx <= 0.5f) Raylib.DrawRectangleRec(R(r), color);
        else Raylib.DrawRectangleRounded(R(r), Math.Clamp(2 * radiusPx / shorter, 0f, 1f), 8, color);
    }

    private static void DrawImage(HImage img)
    {
        var r = img.ScreenRect;
        float fill = Math.Clamp(img.Fill, 0f, 1f);
        var shown = r with { Width = r.Width * fill };
        if (img.Rotation != 0f && shown.Width > 0 && shown.Height > 0)
        {
            // Turned about its centre: raylib turns about the origin given inside the destination.
            var centre = new Vector2(shown.X + shown.Width / 2, shown.Y + shown.Height / 2);
            var dest = new Rectangle(centre.X, centre.Y, shown.Width, shown.Height);
            var origin = new Vector2(shown.Width / 2, shown.Height / 2);
            if (img.Texture is { } turned)
            {
                var tex = Renderer.TextureFor(turned);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height), dest, origin, img.Rotation, C(img.Color));
            }
            else Raylib.DrawRectanglePro(dest, origin, img.Rotation, C(img.Color));
            return;
        }
        if (img.Texture is { } t)
        {
            var tex = Renderer.TextureFor(t);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height), R(shown), Vector2.Zero, 0, C(img.Color));
        }
        else Rounded(shown, img.CornerRadius * img.PixelScale, C(img.Color));
    }

    private static void DrawButton(Button b)
    {
        var color = !b.Interactable ? b.DisabledColor : b.IsHeld ? b.PressedColor : b.IsHovered ? b.HoverColor : b.NormalColor;
        var r = b.ScreenRect;
        if (b.IsHeld) r = new ScreenRect(r.X + r.Width * 0.02f, r.Y + r.Height * 0.02f, r.Width * 0.96f, r.Height * 0.96f);
        Rounded(r, b.CornerRadius * b.PixelScale, C(color));
    }

    private static void DrawSlider(Slider s)
    {
        var r = s.ScreenRect;
        float range = s.Max - s.Min;
        float t = range == 0 ? 0 : Math.Clamp((s.Value - s.Min) / range, 0f, 1f);
        float trackH = MathF.Max(4, r.Height * 0.3f);
        var track = new ScreenRect(r.X, r.Center.Y - trackH / 2, r.Width, trackH);
        Rounded(track, trackH / 2, C(s.TrackColor));
        Rounded(track with { Width = r.Width * t }, trackH / 2, C(s.FillColor));
        float knob = MathF.Max(8, r.Height * 0.45f);
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * t, r.Center.Y), knob, RColor.RayWhite);
    }

    private void DrawField(InputField f, double now)
    {
        var r = f.ScreenRect;
        Rounded(r, 8 * f.PixelScale, C(f.BackgroundColor));
        if (f.Focused) Raylib.DrawRectangleRoundedLinesEx(R(r), Math.Clamp(16 * f.PixelScale / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1), 8, 2, new RColor(240, 180, 50, 255));
        float size = f.FontSize * f.PixelScale;
        float pad = 12 * f.PixelScale;
        var inner = new ScreenRect(r.X + pad, r.Y, r.Width - 2 * pad, r.Height);
        DrawLabel(f.Text, inner, size, f.TextColor, TextAlign.Left, false);
        if (f.Focused && (int)(now * 2) % 2 == 0)
        {
            float x = inner.X + Raylib.MeasureTextEx(_font, Drawable(TextEditing.BeforeCaret(f.Text, f.Caret)), size, Spacing(size)).X;
            Raylib.DrawRectangleRec(new Rectangle(x + 1, r.Center.Y - size * 0.5f, MathF.Max(2, size * 0.06f), size), C(f.TextColor));
        }
    }

    private static float Spacing(float size) => size / 24f;

    /// <summary>Draws text inside a rectangle, wrapped at word boundaries to its width and placed by the alignment.</summary>
    public void DrawLabel(string text, ScreenRect r, float size, HColor color, TextAlign align, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || size < 1 || color.A <= 0) return;
        var (lines, widths) = Layout(text, r.Width, size);
        float lineH = size * 1.15f;
        float total = lines.Count * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Bottom - total };
        var tint = C(color);
        // The shadow sets the text off its background: dark under light text, light under dark
        // text (a greyed-out caption), so a dimmed button still reads.
        float luminance = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
        var dark = luminance < 0.4f
            ? new RColor((byte)255, (byte)255, (byte)255, (byte)(tint.A * 0.35f))
            : new RColor((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.6f));
        float sp = Spacing(size);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = widths[i];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.Right - w };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2));
            if (shadow) Raylib.DrawTextEx(_font, line, at + new Vector2(MathF.Max(1, size * 0.05f)), size, sp, dark);
            Raylib.DrawTextEx(_font, line, at, size, sp, tint);
            y += lineH;
        }
    }

    private readonly Dictionary<(string, int, int), (List<string> Lines, float[] Widths)> _wrapped = new();

    /// <summary>
    /// Lines and their widths, remembered: measuring walks the font's glyph table for every
    /// letter, too slow to repeat for every label on every frame.
    /// </summary>
    private (List<string> Lines, float[] Widths) Layout(string text, float width, float size)
    {
        var key = (text, (int)width, (int)(size * 4));
        if (_wrapped.TryGetValue(key, out var hit)) return hit;
        if (_wrapped.Count > 2048) _wrapped.Clear();
        var lines = Wrap(Drawable(text), width, size);
        return _wrapped[key] = (lines, Widths(lines, size));
    }

    // Apart from Layout: a lambda there would make every call allocate, remembered text or not.
    private float[] Widths(List<string> lines, float size)
    {
        var widths = new float[lines.Count];
        for (int i = 0; i < widths.Length; i++) widths[i] = Raylib.MeasureTextEx(_font, lines[i], size, Spacing(size)).X;
        return widths;
    }

    /// <summary>One placeholder for each character the font lacks, however many code points it is made of.</summary>
    private string Drawable(string text) => TextEditing.ForFont(text, _hasGlyph ??= _glyphs.Contains);
    // Made once: a method group passed on would be a new delegate at every call.
    private Func<int, bool>? _hasGlyph;

    private List<string> Wrap(string text, float width, float size)
    {
        var result = new List<string>(1);
        float sp = Spacing(size);
        // The usual label: one line that fits, kept as it is without splitting it.
        if (!text.Contains('\n') && (width <= 0 || Raylib.MeasureTextEx(_font, text, size, sp).X <= width)) { result.Add(text); return result; }
        foreach (var para in text.Split('\n'))
        {
            if (width <= 0 || Raylib.MeasureTextEx(_font, para, size, sp).X <= width) { result.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(_font, attempt, size, sp).X > width) { result.Add(line); line = word; }
                else line = attempt;
            }
            result.Add(line);
        }
        return result;
    }

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
