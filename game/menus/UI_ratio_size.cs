/*
 * Measures the screen when the component starts, sorts its width-to-height ratio into a class and
 * gives each panel the fixed scale written down for that class. OnStarted leads the way: it fills
 * in the prompt window if the scene left it unset, calls Classify, and passes one row of numbers
 * to Apply, which checks each object before touching it. Nothing is measured again afterwards, so
 * a later change of screen size has no effect here.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Game.Menus;

/// <summary>
/// Fits the game screen's panels to the screen's shape once, when the scene starts. Panels that
/// the scene has not got (yet) are skipped.
/// </summary>
public sealed class UI_ratio_size : GameComponent
{
    public SceneObject? Panel_upgrade_elements;
    public SceneObject? Panel_left_feature;
    public SceneObject? Panel_buttons_group;
    public SceneObject? Panel_DOWN_mainpanel_garage;
    public SceneObject? int_shop_panel;
    public SceneObject? int_setting_panel;
    public SceneObject? Panel_drive_right_panel;
    public SceneObject? UIgamePromt;
    public float display_ratio;
    public float screen_height, screen_width;
    public int ratio_type;

    /// <summary>
    /// These numbers hold for this class only: the start menu's class has Long as 1 and Normal as
    /// 2, so a ratio_type must not be passed between the two.
    /// </summary>
    public const int None = 0, Normal = 1, Long = 2, Pad = 3;

    /// <summary>Normal above 1.7 and below 2.0, long above 2.0, pad below 1.7; exactly 1.7 or 2.0 is in no class.</summary>
    public static int Classify(float display_ratio) =>
        display_ratio > 1.7f && display_ratio < 2.0f ? Normal
        : display_ratio > 2.0f ? Long
        : display_ratio < 1.7f ? Pad
        : None;

    protected override void OnStarted()
    {
        // The prompt window starts hidden, so the lookup must not skip inactive objects.
        UIgamePromt ??= Object.Scene.FindIncludingInactive("UI_game_prompt");
        screen_height = Host.Platform.ScreenHeight;
        screen_width = Host.Platform.ScreenWidth;
        // The added 0.01 shifts the borders slightly: 1920 by 1080 gives about 1.788 and is
        // Normal, 1920 by 1200 gives 1.61 and is Pad, and 2000 by 1000 gives 2.01 and is Long.
        display_ratio = screen_width / screen_height + 0.01f;
        ratio_type = Classify(display_ratio);

        // None has no case, so those screens keep the scales and the prompt position the scene was
        // built with, whereas Normal overwrites them with ones and zero.
        switch (ratio_type)
        {
            case Pad:
                Apply(new(1.1f, 1.1f, 1), new(1.1f, 1.1f, 1), new(1.15f, 1.15f, 1), new(1, 1, 1),
                      new(1.03f, 1.1f, 1), new(1.1f, 1.1f, 1), new(1.1f, 1.1f, 1), new(40, 15, 0));
                Host.Log.Debug("Pad_display");
                break;
            case Normal:
                Apply(Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.Zero);
                Host.Log.Debug("Normal_display");
                break;
            case Long:
                Apply(new(0.75f, 0.75f, 1), new(0.75f, 0.75f, 1), new(0.8f, 0.75f, 1), new(1, 0.8f, 1),
                      new(0.8f, 0.8f, 1), new(0.8f, 0.8f, 1), new(0.8f, 0.8f, 1), new(-65, -36, 0));
                Host.Log.Debug("Long_display");
                break;
        }
    }

    /// <summary>
    /// All eight arguments are vectors, so the compiler cannot catch a swapped pair; the last is a
    /// local position, the others are scales.
    /// </summary>
    private void Apply(Vector3 upgrade, Vector3 leftFeature, Vector3 buttons, Vector3 down, Vector3 shop, Vector3 settings, Vector3 driveRight, Vector3 prompt)
    {
        Scale(Panel_upgrade_elements, upgrade);
        Scale(Panel_left_feature, leftFeature);
        Scale(Panel_buttons_group, buttons);
        Scale(Panel_DOWN_mainpanel_garage, down);
        Scale(int_shop_panel, shop);
        Scale(int_setting_panel, settings);
        Scale(Panel_drive_right_panel, driveRight);
        if (UIgamePromt is { IsAlive: true }) UIgamePromt.Transform.LocalPosition = prompt;
    }

    private static void Scale(SceneObject? panel, Vector3 scale)
    {
        if (panel is { IsAlive: true }) panel.Transform.LocalScale = scale;
    }
}
