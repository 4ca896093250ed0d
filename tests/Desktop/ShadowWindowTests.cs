namespace Zorvak.Tests.Desktop;

/// <summary>The sun's shadows in the real window: the gallery's plaza on high quality against low, which has none, and the quality changed in play.</summary>
public class ShadowWindowTests
{
    // The plaza at 1280×720: grass, the fountain and the cars, with the near buildings' and the cars' shadows on it.
    private const int X0 = 400, Y0 = 330, X1 = 900, Y1 = 620;

    [WindowFact]
    public void High_quality_darkens_where_shadows_fall_and_leaves_the_rest_lit()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-shadow-");
        try
        {
            // Without the edge smoothing, so only the shadows tell the two pictures apart.
            var high = GalleryShot.Take(dir, "high", ["--quality", "3", "--set", "fxaa=off"]);
            var low = GalleryShot.Take(dir, "low", ["--quality", "1"]);
            int area = (X1 - X0) * (Y1 - Y0), darker = 0, lighter = 0;
            for (int y = Y0; y < Y1; y++)
                for (int x = X0; x < X1; x++)
                {
                    double h = GalleryShot.Luma(high, x, y), l = GalleryShot.Luma(low, x, y);
                    if (h < 0.8 * l) darker++;
                    else if (h > 1.25 * l + 4) lighter++;
                }
            // A shadow map that is not drawn or not read leaves the plaza as low quality draws it;
            // one read wrongly (acne, or a map that says "shadow" everywhere) darkens most of it.
            Assert.True(darker > area * 3 / 100, $"high quality darkened {darker} of {area} plaza pixels: no shadows");
            Assert.True(darker < area / 2, $"high quality darkened {darker} of {area} plaza pixels: more than shadows");
            Assert.True(lighter < area * 3 / 100, $"high quality lightened {lighter} of {area} plaza pixels");
        }
        finally { dir.Delete(true); }
    }

    // The quality changed in play, from the gallery's own button: the game asks for it during a
    // tick, on the tick's thread, and the renderer must make and free its shadow maps on the
    // drawing thread.
    [WindowFact]
    public void Shadows_go_when_the_quality_goes_down_in_play_and_come_back_when_it_goes_up()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-quality-");
        try
        {
            var low = GalleryShot.Take(dir, "low", ["--quality", "1"]);
            var script = Path.Combine(dir.FullName, "quality.txt");
            File.WriteAllText(script, "0.3 tap Q\n");
            var down = GalleryShot.Take(dir, "down", ["--set", "fxaa=off", "--script", script]);
            File.WriteAllText(script, "0.3 tap Q\n0.7 tap Q\n");
            var back = GalleryShot.Take(dir, "back", ["--set", "fxaa=off", "--script", script]);
            int area = (X1 - X0) * (Y1 - Y0);
            int Darker((int, int, byte[]) shot)
            {
                int n = 0;
                for (int y = Y0; y < Y1; y++)
                    for (int x = X0; x < X1; x++)
                        if (GalleryShot.Luma(shot, x, y) < 0.8 * GalleryShot.Luma(low, x, y)) n++;
                return n;
            }
            int downDarker = Darker(down), backDarker = Darker(back);
            Assert.True(downDarker < area / 100, $"after the quality went down, {downDarker} of {area} plaza pixels are still in shadow");
            Assert.True(backDarker > area * 3 / 100, $"after the quality came back up, only {backDarker} of {area} plaza pixels are in shadow");
            // Shadow maps made where the graphics calls go nowhere read as shadow everywhere.
            Assert.True(backDarker < area / 2, $"after the quality came back up, {backDarker} of {area} plaza pixels are in shadow: more than shadows");
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>The ground shadows of what moves, against the per-frame map they replace: the gallery's four cars.</summary>
public class MoverShadowWindowTests
{
    // The cars on the plaza and the ground about them, at 1280×720.
    private const int X0 = 400, Y0 = 360, X1 = 880, Y1 = 470;

    [WindowFact]
    public void The_cars_ground_shadows_fall_where_the_shadow_map_puts_them()
    {
        var dir = Directory.CreateTempSubdirectory("zorvak-mover-shadow-");
        try
        {
            var ground = GalleryShot.Take(dir, "ground", ["--quality", "3"]);
            var map = GalleryShot.Take(dir, "map", ["--quality", "3", "--set", "mover_shadows=map"]);
            var none = GalleryShot.Take(dir, "none", ["--quality", "1", "--set", "fxaa=off"]);
            int byMap = 0, byGround = 0, both = 0;
            for (int y = Y0; y < Y1; y++)
                for (int x = X0; x < X1; x++)
                {
                    double l = GalleryShot.Luma(none, x, y);
                    bool m = GalleryShot.Luma(map, x, y) < 0.75 * l, g = GalleryShot.Luma(ground, x, y) < 0.75 * l;
                    if (m) byMap++;
                    if (g) byGround++;
                    if (m && g) both++;
                }
            // Not drawn, or drawn without the world's alpha, leaves only the cars' own shading; an
            // alpha read wrongly darkens the whole plaza.
            Assert.True(byMap > 800, $"the shadow map darkened only {byMap} pixels about the cars");
            Assert.True(both > byMap * 6 / 10, $"of {byMap} pixels the map darkens about the cars, the ground shadows darken {both}");
            Assert.True(byGround < byMap * 13 / 10, $"the ground shadows darkened {byGround} pixels about the cars, the map {byMap}");
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>A picture of the gallery from a run of its own, its turning cars and moving ball held in one pose.</summary>
internal static class GalleryShot
{
    public static (int Width, int Height, byte[] Rgb) Take(DirectoryInfo dir, string name, string[] args)
    {
        var shot = Path.Combine(dir.FullName, name + ".png");
        // The pose of one moment, whatever the frame rate: pictures from separate runs are compared
        // pixel by pixel, and on a busy machine the last frame of a run lands at another time.
        var result = GameProcess.Run(["--profile", Path.Combine(dir.FullName, name), "--scene", "11", "--size", "1280x720",
            "--set", "gallery_pose_at=1.5", "--quit-after", "1.5", "--screenshot", shot, .. args], display: Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(result.ExitCode == 0, result.Err);
        return PngStats.ReadRgb(shot);
    }

    public static double Luma((int Width, int Height, byte[] Rgb) p, int x, int y)
    {
        int i = (y * p.Width + x) * 3;
        return 0.299 * p.Rgb[i] + 0.587 * p.Rgb[i + 1] + 0.114 * p.Rgb[i + 2];
    }
}
