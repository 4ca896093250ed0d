using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Menus;

/// <summary>
/// Plays the title card (scale and fade) and, at its end or on any click or key, tells the logo
/// to load the menu and remove itself.
/// </summary>
public sealed class SplashLogoAnimation : GameComponent
{
    public LogotipLoad? Events;
    public Label? Loading;
    /// <summary>The scene the card leads to (the scene list puts the menu at 1).</summary>
    public int NextScene = 1;
    public float Length = 2.6f;

    private float _t;
    private bool _done;
    private readonly List<(Label label, Color color)> _labels = new();
    private readonly List<(Image image, Color color)> _images = new();

    protected override void OnStarted()
    {
        if (Loading is not null) Loading.Text = MenuTexts.Loading.In(GameLanguage.Current(Prefs, Host.Platform.DeviceLanguage));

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
