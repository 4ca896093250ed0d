using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Menus;

/// <summary>Sits on the splash logo; its animation calls the two events at its end.</summary>
public sealed class LogotipLoad : GameComponent
{
    public SceneObject? text_load;

    protected override void OnStarted() => text_load?.SetActive(false);

    /// <summary>Shows the loading label and loads the scene once a frame with the label has been drawn.</summary>
    public void LoadScene_event(int scene_nomber)
    {
        text_load?.SetActive(true);
        Host.LoadScene(scene_nomber, afterFrames: 1);
    }

    public void DeleteObject_event() => Object.Destroy();
}
