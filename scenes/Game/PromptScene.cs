using System.Numerics;
using Zorvak.Game.Prompts;
using Zorvak.Host;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The prompt window's contents and its component, and the two zones that teach the first
/// steps: one round the player's starting spot, one round the car's parking place.
/// </summary>
public static class PromptScene
{
    public static readonly Vector3 StartZoneSize = new(8f, 4f, 8f);
    /// <summary>In the car's own frame: a couple of steps out from either side and either end.</summary>
    public static readonly Vector3 NearCarZoneSize = new(7f, 4f, 9f);

    private static readonly Color TitleColor = new(1f, 0.84f, 0.3f);

    public static UIGame_promt Build(Scene scene, SceneObject window, SceneObject garageObject)
    {
        var title = window.CreateChild("prompt_name_text", new Vector3(0, -22, 0)).AddComponent<Label>(l =>
        {
            l.AnchorMin = new Vector2(0, 1); l.AnchorMax = new Vector2(1, 1); l.Pivot = new Vector2(0.5f, 1);
            l.Size = new Vector2(-60, 60); l.FontSize = 44; l.Color = TitleColor; l.Align = TextAlign.Left;
        });
        var content = window.CreateChild("prompt_content_text", new Vector3(0, -92, 0)).AddComponent<Label>(l =>
        {
            l.AnchorMin = new Vector2(0, 0); l.AnchorMax = new Vector2(1, 1); l.Pivot = new Vector2(0.5f, 1);
            l.Size = new Vector2(-60, -110); l.FontSize = 32; l.Color = Color.White; l.Align = TextAlign.TopLeft;
        });
        // The accent strip on the left edge tells a prompt apart from the game's other panels.
        window.CreateChild("prompt_accent", new Vector3(0, 0, 0)).AddComponent<Image>(i =>
        {
            i.AnchorMin = new Vector2(0, 0); i.AnchorMax = new Vector2(0, 1); i.Pivot = new Vector2(0, 0.5f);
            i.Size = new Vector2(10, -24); i.Color = TitleColor; i.CornerRadius = 4;
        });

        var owner = scene.CreateObject("UIGame_promt");
        owner.AddComponent<AudioSource>(a => a.Volume = 0.8f);
        return owner.AddComponent<UIGame_promt>(p =>
        {
            p.garage_controller = garageObject;
            p.prompt_window = window;
            p.prompt_name_text = title;
            p.prompt_content_text = content;
            p.promptNotification = Notification();
        });
    }

    /// <summary>
    /// The two teaching zones, each a trigger in the zone layer: one round the player's starting
    /// spot, one riding on the car, so that it meets the player wherever the car was left.
    /// </summary>
    public static (SceneObject zone, Vector3 size)[] Zones(Scene scene, Vector3 playerStart, SceneObject car)
    {
        var start = scene.CreateObject("Prompt_zone_start", playerStart + new Vector3(0, 1f, 0), Vector3.Zero);
        start.AddComponent<Prompts_trigger_controller>(z => z.prompt_nomber = Prompts_trigger_controller.StartZone);
        var nearCar = car.CreateChild("Prompt_zone_nearcar", new Vector3(0, 1f, 0));
        nearCar.AddComponent<Prompts_trigger_controller>(z => z.prompt_nomber = Prompts_trigger_controller.NearCarZone);
        return new[] { (start, StartZoneSize), (nearCar, NearCarZoneSize) };
    }

    /// <summary>A soft two-note chime, rising, so it reads as "something to read" rather than an alarm.</summary>
    public static AudioClip Notification()
    {
        var first = Synth.Decay(Synth.Tone(0.35f, 880f), 0.12f);
        var second = Synth.Decay(Synth.Tone(0.5f, 1318.5f), 0.18f);
        var shimmer = Synth.Decay(Synth.Tone(0.5f, 2637f, Synth.Wave.Triangle), 0.08f);
        var mix = Synth.Mix((first, 0f, 0.7f), (second, 0.11f, 0.8f), (shimmer, 0.11f, 0.15f));
        return Synth.Clip("promptNotification", Synth.Normalize(Synth.Envelope(mix, 0.004f, 0f, 1f, 0.05f), 0.6f));
    }
}
