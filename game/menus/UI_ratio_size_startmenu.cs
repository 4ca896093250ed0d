using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Menus;

/// <summary>Fits the start menu's two right-hand panels to the screen's shape once, when the menu starts.</summary>
public sealed class UI_ratio_size_startmenu : GameComponent
{
    public SceneObject? right_panel_main;
    public SceneObject? right_panel_advice;
    public float display_ratio;
    public float screen_height, screen_width;
    public int ratio_type;

    public const int None = 0, Long = 1, Normal = 2, Pad = 3;

    /// <summary>Long above 1.9, normal above 1.51 and below 1.89, pad below 1.5; 1.89..1.9 and 1.5..1.51 are in no class.</summary>
    public static int Classify(float display_ratio) =>
        display_ratio > 1.9f ? Long
        : display_ratio > 1.51f && display_ratio < 1.89f ? Normal
        : display_ratio < 1.5f ? Pad
        : None;

    public static float ScaleFor(int ratio_type) => ratio_type switch { Long => 0.9f, Normal => 1f, Pad => 1.1f, _ => float.NaN };

    protected override void OnStarted()
    {
        screen_height = Host.Platform.ScreenHeight;
        screen_width = Host.Platform.ScreenWidth;
        display_ratio = screen_width / screen_height + 0.01f;
        ratio_type = Classify(display_ratio);
        if (ratio_type == None) return;

        float s = ScaleFor(ratio_type);
        var scale = new Vector3(s, s, 1f);
        if (right_panel_main is { IsAlive: true }) right_panel_main.Transform.LocalScale = scale;
        if (right_panel_advice is { IsAlive: true }) right_panel_advice.Transform.LocalScale = scale;
    }
}
