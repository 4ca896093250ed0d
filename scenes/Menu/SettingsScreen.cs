using System.Numerics;
using Zorvak.Game.Garage;
using Zorvak.Game.Menus;
using Zorvak.Host;

namespace Zorvak.Scenes.Menu;

/// <summary>
/// The settings panel's widgets, the same in the start menu and on the pause screen: a titled
/// card with rows for language, graphics, volume and full screen, and a back button.
/// </summary>
internal static class SettingsScreen
{
    private static readonly Color Card = new(0.06f, 0.07f, 0.10f, 1f);
    private static readonly Color Accent = new(0.98f, 0.72f, 0.22f);
    private static readonly Color Caption = new(0.86f, 0.87f, 0.90f);

    /// <summary>
    /// Builds the card under <paramref name="parent"/>; <paramref name="shown"/> is what opening the
    /// panel shows (the card itself, or a canvas of its own). The component goes on <paramref name="owner"/>.
    /// </summary>
    public static SettingsPanel Build(Scene scene, SceneObject owner, SceneObject parent, SceneObject? shown, Garage_controller? garage, AudioClip? click)
    {
        var card = Ui.Panel(scene, "panel_settings", parent, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(900, 700), Card, 24f).Object;
        card.GetComponent<Image>()!.BlocksPointer = true;
        var source = owner.AddComponent<AudioSource>(a => { a.Clip = click; a.Volume = 0.8f; });
        var p = owner.AddComponent<SettingsPanel>(s => { s.panel = shown ?? card; s.garage = garage; s.click = source; });

        p.text_settings_title = Ui.Text(scene, "text_settings_title", card, new(0.5f, 1), new(0.5f, 1), new(0, -30), new(800, 90), 64f, TextAlign.Center, Accent);

        Label Row(string name, float y) =>
            Ui.Text(scene, name, card, new(0, 1), new(0, 0.5f), new(60, y), new(300, 80), 42f, TextAlign.Left, Caption);
        Label Choice(string name, float x, float y, Action press)
        {
            var b = Ui.Button(scene, name, card, new(0, 1), new(x, y), new(230, 84), press);
            return Ui.Caption(scene, name + "_text", b.Object, 38f);
        }

        p.text_language = Row("text_settings_language", -180);
        p.text_button_language_0 = Choice("button_settings_language_0", 490, -180, () => p.button_settings_language(0));
        p.text_button_language_1 = Choice("button_settings_language_1", 740, -180, () => p.button_settings_language(1));

        p.text_quality = Row("text_settings_quality", -290);
        p.text_button_quality_1 = Choice("button_settings_quality_1", 490, -290, () => p.button_settings_quality(1));
        p.text_button_quality_2 = Choice("button_settings_quality_2", 740, -290, () => p.button_settings_quality(2));

        p.text_volume = Row("text_settings_volume", -400);
        var sliderObject = scene.CreateObject("slider_settings_volume", card);
        p.slider_settings_volume = sliderObject.AddComponent<Slider>(s => { s.AnchorMin = s.AnchorMax = new Vector2(0, 1); s.Size = new Vector2(480, 40); });
        sliderObject.Transform.LocalPosition = new Vector3(615, -400, 0);

        p.text_fullscreen = Row("text_settings_fullscreen", -510);
        p.text_button_fullscreen = Choice("button_settings_fullscreen", 615, -510, p.button_settings_fullscreen);

        var back = Ui.Button(scene, "button_settings_back", card, new(0.5f, 0), new(0, 80), new(320, 90), p.button_settings_back);
        p.text_button_settings_back = Ui.Caption(scene, "text_button_settings_back", back.Object, 44f);
        return p;
    }
}
