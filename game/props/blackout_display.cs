using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Props;

/// <summary>
/// A full-screen image that covers the scene as it starts: after 0.1 s it fades out at 0.6 of
/// its opacity a second, and the object goes at 2 s.
/// </summary>
public sealed class blackout_display : GameComponent
{
    public const float FadeAfter = 0.1f;
    public const float FadePerSecond = 0.6f;
    public const float RemoveAfter = 2f;

    private Image? image;
    private float globaltime;

    protected override void OnStarted()
    {
        image = Object.GetComponent<Image>();
        globaltime = 0f;
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        globaltime += dt;
        if (globaltime > FadeAfter && image is not null)
        {
            var c = image.Color;
            image.Color = c.WithAlpha(Math.Clamp(c.A - FadePerSecond * dt, 0f, 1f));
        }
        if (globaltime > RemoveAfter) Object.Destroy();
    }
}
