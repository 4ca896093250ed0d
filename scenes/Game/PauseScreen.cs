/*
 * Assembles the pause canvas and returns the PauseMenu that is given control of it. The menu and
 * its click sound sit on a separate owner object, so hiding the canvas does not switch them off
 * along with it. Parts are made in order of need: canvas, backdrop and panel first, then the menu,
 * then the captions and buttons that refer to it.
 */
using System.Numerics;
using Zorvak.Game.Core;
using Zorvak.Game.Garage;
using Zorvak.Game.Menus;
using Zorvak.Host;
using Zorvak.Scenes.Content;
using Zorvak.Scenes.Menu;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The pause screen: a canvas over every other one that takes the pointer and the keys from
/// them while shown, with the four pause buttons and the settings card.
/// </summary>
public static class PauseScreen
{
    private static readonly Color Card = new(0.06f, 0.07f, 0.10f, 1f);
    private static readonly Color Accent = new(0.98f, 0.72f, 0.22f);

    public static PauseMenu Build(Scene scene, Game_controller game, Garage_controller? garage)
    {
        var click = Synth.Click("pause_click");
        var owner = scene.CreateObject("pause_controller");

        var canvasObject = scene.CreateObject("Canvas_pause");
        canvasObject.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1920, 1080); c.SortOrder = 60; c.Modal = true; });
        var dim = scene.CreateObject("pause_backdrop", canvasObject);
        dim.AddComponent<Image>(i =>
        {
            // Anchors in opposite corners with no size of its own stretch the dimming over the
            // whole canvas.
            i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero;
            i.Color = new Color(0f, 0f, 0f, 0.55f); i.BlocksPointer = true;
        });

        var panel = Ui.Panel(scene, "panel_pause", canvasObject, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(560, 640), Card, 24f).Object;
        panel.GetComponent<Image>()!.BlocksPointer = true;
        var source = owner.AddComponent<AudioSource>(a => { a.Clip = click; a.Volume = 0.8f; });
        // Made before the buttons, because their handlers are methods of this very instance.
        var pause = owner.AddComponent<PauseMenu>(p => { p.pause_canvas = canvasObject; p.pause_panel = panel; p.game = game; p.click = source; });
        pause.text_pause_title = Ui.Text(scene, "text_pause_title", panel, new(0.5f, 1), new(0.5f, 1), new(0, -30), new(500, 100), 72f, TextAlign.Center, Accent);

        Label Item(string name, float y, Action press)
        {
            var b = Ui.Button(scene, name, panel, new(0.5f, 1), new(0, y), new(440, 92), press);
            return Ui.Caption(scene, name + "_text", b.Object, 46f);
        }
        // The buttons are 110 apart and 92 high, which leaves a gap of 18 between neighbours.
        pause.text_button_resume = Item("button_resume", -200, pause.ButtonResume);
        pause.text_button_settings = Item("button_settings", -310, pause.ButtonSettings);
        pause.text_button_mainmenu = Item("button_mainmenu", -420, pause.ButtonMainMenu);
        pause.text_button_quit = Item("button_quit", -530, pause.ButtonQuit);

        pause.settings = SettingsScreen.Build(scene, owner, canvasObject, shown: null, garage, click);
        // Hidden only once everything is built, so the game starts unpaused to the eye.
        canvasObject.SetActive(false);
        return pause;
    }
}
