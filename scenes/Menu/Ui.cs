/*
 * Creates the menus' widgets, each as a new scene object with one component on it. Panel, Text and
 * Button pin a widget of fixed size to one anchor point of the parent and then write the offset to
 * the transform, while Group and Caption stretch over the parent. Callers nest widgets by passing
 * the object of one as the parent of the next.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Menu;

/// <summary>Shorthands for building interface trees in code: each makes one named widget object.</summary>
internal static class Ui
{
    public static Canvas Canvas(Scene scene, string name)
    {
        var o = scene.CreateObject(name);
        return o.AddComponent<Canvas>();
    }

    /// <summary>An empty rectangle that only groups its children; it fills its parent unless placed.</summary>
    public static SceneObject Group(Scene scene, string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        // Anchors at 0 and 1 follow the parent's edges, and a zero size adds nothing to that. The
        // image is clear, but a caller can colour it to get a backdrop.
        o.AddComponent<Image>(i => { i.Color = Color.Clear; i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; });
        return o;
    }

    /// <summary>
    /// Setting both anchors to one point keeps the size fixed whatever the parent's size; the pivot
    /// is the panel's own point that lands there.
    /// </summary>
    public static Image Panel(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, float corner = 18f)
    {
        var o = scene.CreateObject(name, parent);
        var image = o.AddComponent<Image>(i => { i.Color = color; i.AnchorMin = i.AnchorMax = anchor; i.Pivot = pivot; i.Size = size; i.CornerRadius = corner; });
        o.Transform.LocalPosition = new Vector3(position, 0);
        return image;
    }

    /// <summary>
    /// Color can't be a constant default, so null stands for white. The text stays unset for the
    /// caller to fill in.
    /// </summary>
    public static Label Text(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        float fontSize, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = scene.CreateObject(name, parent);
        var label = o.AddComponent<Label>(l =>
        {
            l.AnchorMin = l.AnchorMax = anchor; l.Pivot = pivot; l.Size = size;
            l.FontSize = fontSize; l.Align = align; l.Color = color ?? Color.White;
        });
        o.Transform.LocalPosition = new Vector3(position, 0);
        return label;
    }

    /// <summary>A label that fills its parent (a button's caption).</summary>
    public static Label Caption(Scene scene, string name, SceneObject parent, float fontSize, Color? color = null)
    {
        var o = scene.CreateObject(name, parent);
        return o.AddComponent<Label>(l =>
        {
            l.AnchorMin = Vector2.Zero; l.AnchorMax = Vector2.One; l.Size = Vector2.Zero;
            l.FontSize = fontSize; l.Align = TextAlign.Center; l.Color = color ?? Color.White;
        });
    }

    /// <summary>
    /// Has no pivot parameter, so the component's default applies. Without shortcuts the array is
    /// empty, not null.
    /// </summary>
    public static Button Button(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, params Key[] shortcuts)
    {
        var o = scene.CreateObject(name, parent);
        var button = o.AddComponent<Button>(b => { b.AnchorMin = b.AnchorMax = anchor; b.Size = size; b.Shortcuts = shortcuts; });
        o.Transform.LocalPosition = new Vector3(position, 0);
        button.Clicked += onClick;
        return button;
    }
}
