using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// Writes the captions of the game screen's buttons in the player's language when the scene
/// starts. Each button's caption is the label named after the button with "_text" appended.
/// </summary>
public sealed class GameHudCaptions : Component
{
    public SceneObject? garage_controller;
    /// <summary>The game screen's buttons by their object names.</summary>
    public IReadOnlyDictionary<string, Button>? Buttons;

    protected override void OnStarted()
    {
        if (Buttons is null) return;
        float language_nomber = garage_controller?.GetComponent<Garage_controller>()?.language_nomber ?? GameLanguage.English;
        foreach (var (button, caption) in GameHudTexts.Captions)
        {
            if (!Buttons.TryGetValue(button, out var b)) continue;
            var label = b.Object.FindChild(button + "_text")?.GetComponent<Label>();
            if (label is not null) label.Text = caption.In(language_nomber);
        }
    }
}
