using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

/// <summary>When the world's edges are smoothed: high quality has it, low does not, and the setting can only take it away.</summary>
public class EdgeSmoothingTests
{
    [Theory]
    [InlineData(3, null, "On")]
    [InlineData(2, null, "On")]
    [InlineData(1, null, "Off")]
    [InlineData(3, "off", "Off")]
    [InlineData(3, " OFF ", "Off")]
    [InlineData(3, "0", "Off")]
    [InlineData(3, "false", "Off")]
    [InlineData(3, "on", "On")]
    [InlineData(3, "copy", "Copy")]
    [InlineData(3, "sharp please", "On")]
    [InlineData(1, "on", "Off")]
    [InlineData(1, "copy", "Off")]
    public void The_quality_level_decides_and_the_setting_can_turn_it_off(int level, string? setting, string expected) =>
        Assert.Equal(expected, Fxaa.ModeFor(QualityPreset.For(level), setting).ToString());
}

/// <summary>The edge smoothing in the real window: the gallery's still buildings drawn with and without it.</summary>
public class EdgeSmoothingWindowTests
{
    // Beside the gallery's panels at 1280×720: buildings against each other and the grass, no interface.
    private static readonly (int X0, int Y0, int X1, int Y1)[] WorldOnly = [(0, 300, 400, 600), (900, 300, 1280, 600)];

    [WindowFact]
    public void High_quality_smooths_only_the_edges_and_a_copy_or_low_quality_changes_nothing()
    {
        var runs = new (string Name, string[] Args)[]
        {
            ("high", []),
            ("high-off", ["--set", "fxaa=off"]),
            ("high-copy", ["--set", "fxaa=copy"]),
            ("low", ["--quality", "1"]),
            ("low-on", ["--quality", "1", "--set", "fxaa=on"]),
        };
        var dir = Directory.CreateTempSubdirectory("zorvak-fxaa-");
        try
        {
            // One game at a time: five at once would load the machine the rest of the suite shares.
            var shots = runs.ToDictionary(r => r.Name, r => GalleryShot.Take(dir, r.Name, r.Args));

            int area = WorldOnly.Sum(r => (r.X1 - r.X0) * (r.Y1 - r.Y0));
            int smoothed = Changed(shots["high"], shots["high-off"]);
            Assert.True(smoothed > area / 100, $"high quality changed {smoothed} of {area} pixels: the edges were not smoothed");
            Assert.True(smoothed < area / 5, $"high quality changed {smoothed} of {area} pixels: more than the edges");
            // A stray pixel or two may move between runs; a shifted, flipped or filtered copy changes thousands.
            int copied = Changed(shots["high-copy"], shots["high-off"]), low = Changed(shots["low-on"], shots["low"]);
            Assert.True(copied < area / 1000, $"the plain copy through the target changed {copied} of {area} pixels");
            Assert.True(low < area / 1000, $"asking for smoothing on low quality changed {low} of {area} pixels");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Pixels of the world-only areas that differ by more than a few steps in some channel.</summary>
    private static int Changed((int Width, int Height, byte[] Rgb) a, (int Width, int Height, byte[] Rgb) b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        foreach (var (x0, y0, x1, y1) in WorldOnly)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * a.Width + x) * 3;
                    if (Math.Abs(a.Rgb[i] - b.Rgb[i]) > 8 || Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) > 8 || Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > 8) n++;
                }
        return n;
    }
}
