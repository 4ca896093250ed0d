/*
 * Creates interface objects for the screen classes that derive from it. A factory method makes an
 * object under the given parent, configures one Image, Label or Button inside the AddComponent
 * callback, then usually places it through LocalPosition. Picture builds on Panel, while the
 * others go to the scene directly. Only the scene is held here, so a caller that wants to change a
 * widget later must keep the returned reference.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.Garage;

/// <summary>
/// What the garage's screens are built from: their shared colours and anchors, and the widget
/// shorthands (groups, panels, pictures, texts, captions, buttons) that each make one named object.
/// </summary>
internal abstract class GarageWidgets(Scene scene)
{
    protected static readonly Color CardColor = new(0.11f, 0.13f, 0.18f, 0.94f);
    protected static readonly Color Accent = new(0.96f, 0.55f, 0.10f);
    protected static readonly Color Buy = new(0.16f, 0.62f, 0.30f);
    protected static readonly Color Muted = new(0.72f, 0.75f, 0.80f);
    protected static readonly Color GoldText = new(1f, 0.84f, 0.3f);

    /// <summary>
    /// Fractions of the parent's rectangle with Y pointing up, so Top has Y = 1; Painter's picture
    /// coordinates run the other way.
    /// </summary>
    protected static readonly Vector2 Left = new(0, 0.5f), Right = new(1, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0);
    protected static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);
    protected static readonly Vector2 Middle = new(0.5f, 0.5f);

    protected Scene Scene { get; } = scene;

    /// <summary>An invisible rectangle that groups its children; without a size it fills its parent.</summary>
    protected SceneObject Group(SceneObject parent, string name, Vector2? anchor = null, Vector2? pivot = null, Vector2 position = default, Vector2? size = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            // The anchor decides the mode. Given one, both anchor corners meet at that point and
            // Size alone sets the extent, zero if omitted; without one, pivot and size are ignored
            // and the group stretches. The pivot defaults to the anchor, so TopRight pins the
            // group's own top right corner to the parent's.
            if (anchor is { } a) { i.AnchorMin = i.AnchorMax = a; i.Pivot = pivot ?? a; i.Size = size ?? Vector2.Zero; }
            else { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; }
        });
        o.Transform.LocalPosition = new Vector3(position, 0);
        return o;
    }

    protected Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, float corner = 18f)
    {
        var o = Scene.CreateObject(name, parent);
        var image = o.AddComponent<Image>(i => { i.Color = color; i.AnchorMin = i.AnchorMax = anchor; i.Pivot = pivot; i.Size = size; i.CornerRadius = corner; });
        o.Transform.LocalPosition = new Vector3(position, 0);
        return image;
    }

    /// <summary>
    /// Square corners by default, unlike Panel's 18, and white when no colour is passed.
    /// </summary>
    protected Image Picture(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Texture? texture, Color? color = null, float corner = 0f)
    {
        var image = Panel(parent, name, anchor, pivot, position, size, color ?? Color.White, corner);
        image.Texture = texture;
        return image;
    }

    protected Label Text(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = Scene.CreateObject(name, parent);
        var label = o.AddComponent<Label>(l => { l.AnchorMin = l.AnchorMax = anchor; l.Pivot = pivot; l.Size = size; l.FontSize = fontSize; l.Color = color; l.Align = align; });
        o.Transform.LocalPosition = new Vector3(position, 0);
        return label;
    }

    /// <summary>A label filling its parent: a button's caption.</summary>
    protected Label Caption(SceneObject parent, string name, float fontSize, Color? color = null)
    {
        var o = Scene.CreateObject(name, parent);
        // Anchors at opposite corners with zero Size add nothing to the parent's extent, so the
        // caption follows the button's size.
        return o.AddComponent<Label>(l => { l.AnchorMin = Vector2.Zero; l.AnchorMax = Vector2.One; l.Size = Vector2.Zero; l.FontSize = fontSize; l.Color = color ?? Color.White; });
    }

    /// <summary>A button in one colour, a little lighter under the pointer and darker while pressed.</summary>
    protected Button MakeButton(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Action click, Color color)
    {
        var o = Scene.CreateObject(name, parent);
        var button = o.AddComponent<Button>(b =>
        {
            b.AnchorMin = b.AnchorMax = anchor; b.Pivot = pivot; b.Size = size;
            // Alpha is forced to 1 after blending, so a translucent colour turns opaque under the
            // pointer or when pressed, while NormalColor keeps its own alpha. For Buy, green 0.62
            // becomes about 0.68 on hover and 0.50 when pressed.
            b.NormalColor = color; b.HoverColor = Color.Lerp(color, Color.White, 0.15f) with { A = 1f }; b.PressedColor = Color.Lerp(color, Color.Black, 0.2f) with { A = 1f };
        });
        o.Transform.LocalPosition = new Vector3(position, 0);
        button.Clicked += click;
        return button;
    }
}
