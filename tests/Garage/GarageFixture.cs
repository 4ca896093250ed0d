using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Tests.GameCore;

namespace Zorvak.Tests.Garage;

/// <summary>The game scene with the player standing at the garage's gate, ready to open the garage.</summary>
internal sealed class GarageFixture : IDisposable
{
    public GarageFixture(Action<PrefsStore>? store = null, string deviceLanguage = "en", Action<GameHost>? beforeLoad = null, PrefsStore? prefs = null)
    {
        prefs ??= PrefsStore.InMemory();
        store?.Invoke(prefs);
        Scene = new GameSceneFixture(prefs, beforeLoad, deviceLanguage);
        var gate = Scene.Scene.Find("Garage_entrance")!;
        Scene.Player.Transform.Position = gate.Transform.Position with { Y = gate.Transform.Position.Y - 1.2f };
        Scene.Host.Frames(2);
    }

    public GameSceneFixture Scene { get; }
    public GameHost Host => Scene.Host;
    public PrefsStore Prefs => Scene.Prefs;
    public SharedState Shared => Scene.Shared;
    public Garage_controller Garage => Scene.Garage;
    public CarController Car => Scene.Car.GetComponent<CarController>()!;
    /// <summary>What the garage's own audio source has played, in order.</summary>
    public List<string> Clicks => Garage.Object.GetComponent<AudioSource>()!.Played;

    /// <summary>
    /// Presses a shown button by name, as a player's click does; fails when it is not on screen.
    /// No frame runs after it, so the requests it raises for the prompts and the advertising are
    /// still there to be seen (their owners take them on their next frame).
    /// </summary>
    public void Press(string name) =>
        Assert.True(Host.GetSystem<UiSystem>()!.PressButton(name), $"no button '{name}' on screen");

    public bool Shown(string name) => Scene.Scene.Find(name) is not null;

    public string Text(string name) => (Scene.Scene.Find(name) ?? throw new InvalidOperationException($"{name} is not shown")).GetComponent<Label>()!.Text;

    public Label Label(string name) => Scene.Scene.Find(name)!.GetComponent<Label>()!;

    public void Open()
    {
        Press("button_garage_enter");
        Host.Advance(1.0); // past the fade
    }

    public void Dispose() => Scene.Dispose();
}
