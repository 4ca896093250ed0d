using Zorvak.Game.Garage;
using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// Writes the captions of the game screen's buttons in the player's language when the scene
/// starts, and again whenever the language is switched in the garage's settings. Each button's
/// caption is the label named after the button with "_text" appended.
/// </summary>
public sealed class GameHudCaptions : Component
{
    public SceneObject? garage_controller;
    /// <summary>The game screen's buttons by their object names.</summary>
    public IReadOnlyDictionary<string, Button>? Buttons;

    private Garage_controller? _garage;
    private float _written = float.NaN;

    protected override void OnStarted()
    {
        _garage = garage_controller?.GetComponent<Garage_controller>();
        Write();
    }

    protected override void OnFrame()
    {
        if ((_garage?.language_nomber ?? GameLanguage.English) != _written) Write();
    }

    private void Write()
    {
        float language_nomber = _garage?.language_nomber ?? GameLanguage.English;
        _written = language_nomber;
        if (Buttons is null) return;
        foreach (var (button, caption) in GameHudTexts.Captions)
        {
            if (!Buttons.TryGetValue(button, out var b)) continue;
            var label = b.Object.FindChild(button + "_text")?.GetComponent<Label>();
            if (label is not null) label.Text = caption.In(language_nomber);
        }
    }
}
