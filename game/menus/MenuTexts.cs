using Zorvak.Game.Core;

namespace Zorvak.Game.Menus;

/// <summary>The texts the splash and the start menu write themselves.</summary>
public static class MenuTexts
{
    public static readonly Tx Loading = new("loading...", "загрузка...");

    public static readonly Tx Continue = new("continue", "продолжить");
    public static readonly Tx NewGame = new("new game", "новая игра");
    public static readonly Tx OtherGames = new("other games", "другие игры");
    public static readonly Tx ChooseCharacter = new("choose a character", "выбери персонажа");
    public static readonly Tx EnterName = new("enter your name", "введите имя");
    public static readonly Tx ChooseName = new("choose a name", "выбери имя");
    public static readonly Tx Select = new("select", "выбрать");
    public static readonly Tx Man = new("man", "мужчина");
    public static readonly Tx Woman = new("woman", "женщина");
}
