using Zorvak.Game.Core;

namespace Zorvak.Game.Props;

/// <summary>Hangs this object under the object named <see cref="Parent_name"/> when the scene starts, where it stands.</summary>
public sealed class Parent_to_Object : GameComponent
{
    public string Parent_name = "";

    protected override void OnStarted()
    {
        if (string.IsNullOrEmpty(Parent_name)) return;
        var parent = Object.Scene.Find(Parent_name);
        if (parent is null) return;
        // An object cannot hang under itself or one of its own children.
        for (var p = parent.Transform; p is not null; p = p.Parent)
            if (p == Transform) { Host.Log.Warn($"'{Object.Name}' cannot be attached to '{Parent_name}', which hangs under it"); return; }
        Transform.SetParent(parent.Transform, keepWorld: true);
    }
}
