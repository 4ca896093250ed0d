/*
 * Builds the title card: a plain dark camera view, a logo group with title and underline, and a
 * loading label. LogotipLoad is added before SplashLogoAnimation, which needs it as Events
 * together with the label and the index of the scene to go to next.
 */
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
        // A clear parent for title and underline, so that both follow whatever is done to the
        // logo's transform.
        logo.AddComponent<Image>(i => { i.Color = Color.Clear; i.AnchorMin = i.AnchorMax = new(0.5f, 0.55f); i.Size = new(1200, 360); });
        Ui.Text(scene, "logo_title", logo, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(1200, 240), 220f, TextAlign.Center, new Color(0.98f, 0.72f, 0.22f))
            .Text = "ZORVAK";
        Ui.Panel(scene, "logo_underline", logo, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -110), new(760, 10), new Color(0.98f, 0.72f, 0.22f), 5f);

        var loading = Ui.Text(scene, "text_load", canvas, new(0.5f, 0), new(0.5f, 0), new(0, 80), new(800, 80), 44f);
        // This component takes the label's object, while the animation takes the label itself.
        var events = logo.AddComponent<LogotipLoad>(l => l.text_load = loading.Object);
        logo.AddComponent<SplashLogoAnimation>(a => { a.Events = events; a.Loading = loading; a.NextScene = SceneList.Menu; });
    }
}
