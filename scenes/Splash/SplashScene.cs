using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Menus;
using Zorvak.Host;
using Zorvak.Scenes.Menu;

namespace Zorvak.Scenes.Splash;

/// <summary>The title card: the game's name grows and fades in, holds, then the menu loads.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c => { c.Background = new Color(0.05f, 0.06f, 0.09f); c.DrawSky = false; });

        var canvas = Ui.Canvas(scene, "Canvas_splash").Object;
        var logo = scene.CreateObject("logotip", canvas);
        logo.AddComponent<Image>(i => { i.Color = Color.Clear; i.AnchorMin = i.AnchorMax = new(0.5f, 0.55f); i.Size = new(1200, 360); });
        Ui.Text(scene, "logo_title", logo, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(1200, 240), 220f, TextAlign.Center, new Color(0.98f, 0.72f, 0.22f))
            .Text = "ZORVAK";
        Ui.Panel(scene, "logo_underline", logo, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -110), new(760, 10), new Color(0.98f, 0.72f, 0.22f), 5f);

        var loading = Ui.Text(scene, "text_load", canvas, new(0.5f, 0), new(0.5f, 0), new(0, 80), new(800, 80), 44f);
        var events = logo.AddComponent<LogotipLoad>(l => l.text_load = loading.Object);
        logo.AddComponent<SplashLogoAnimation>(a => { a.Events = events; a.Loading = loading; a.NextScene = SceneList.Menu; });
    }
}

/// <summary>
/// Plays the title card (scale and fade) and, at its end or on any click or key, tells the logo
/// to load the menu and remove itself.
/// </summary>
public sealed class SplashLogoAnimation : GameComponent
{
    public LogotipLoad? Events;
    public Label? Loading;
    public int NextScene = SceneList.Menu;
    public float Length = 2.6f;

    private float _t;
    private bool _done;
    private readonly List<(Label label, Color color)> _labels = new();
    private readonly List<(Image image, Color color)> _images = new();

    protected override void OnStarted()
    {
        // The splash only reads the language: the menu is the one that stores it.
        bool ru = Prefs.HasKey(SaveKeys.language)
            ? Prefs.GetFloat(SaveKeys.language) == 1f
            : SaveKeys.LanguageFromDevice(Host.Platform.DeviceLanguage) == 1f;
        if (Loading is not null) Loading.Text = ru ? "загрузка..." : "loading...";

        foreach (var l in Object.GetComponentsInChildren<Label>()) _labels.Add((l, l.Color));
        foreach (var i in Object.GetComponentsInChildren<Image>()) _images.Add((i, i.Color));
        Pose(0f);
    }

    protected override void OnFrame()
    {
        if (_done) return;
        _t += Time.Delta;
        bool skip = Host.Input.MouseLeftHeld || Host.Input.TouchCount > 0
            || Host.Input.WasPressed(Key.Space) || Host.Input.WasPressed(Key.Enter) || Host.Input.WasPressed(Key.Escape);
        if (_t >= Length || skip)
        {
            _done = true;
            Events?.LoadScene_event(NextScene);
            Events?.DeleteObject_event();
            return;
        }
        Pose(_t);
    }

    private void Pose(float t)
    {
        float grow = Smooth(Math.Min(1f, t / 0.9f));
        float alpha = Smooth(Math.Min(1f, t / 0.6f)) * (1f - Smooth(Math.Clamp((t - (Length - 0.45f)) / 0.45f, 0f, 1f)));
        float scale = 0.7f + 0.3f * grow + 0.02f * MathF.Sin(t * 3f);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        foreach (var (label, color) in _labels) label.Color = color.WithAlpha(color.A * alpha);
        foreach (var (image, color) in _images) image.Color = color.WithAlpha(color.A * alpha);
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
