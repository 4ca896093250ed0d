using Zorvak.Game.Core;

namespace Zorvak.Game.Menus;

/// <summary>The texts the splash and the start menu write themselves.</summary>
public static class MenuTexts
{
    public static readonly Tx Loading = new("loading...", "загрузка...");
}
