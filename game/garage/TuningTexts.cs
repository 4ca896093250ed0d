using Zorvak.Game.Core;

namespace Zorvak.Game.Garage;

/// <summary>Every word the tuning tabs show, in English and Russian.</summary>
public static class TuningTexts
{
    /// <summary>On the button of a part that is free or already paid for.</summary>
    public static readonly Tx Install = new("install", "установить");
    /// <summary>The no-spoiler button.</summary>
    public static readonly Tx Demount = new("demount", "убрать");

    /// <summary>Under the button of the item that is on the car (seen once the button goes).</summary>
    public static readonly Tx Fitted = new("fitted", "установлено");

    // The names under each item's picture.
    public static readonly Tx[] WheelNames =
    {
        new("steel", "стальные"), new("white", "белые"), new("gold", "золотые"),
        new("black", "чёрные"), new("red", "красные"), new("chrome", "хром"),
    };
    public static readonly Tx[] ColorNames =
    {
        new("red", "красный"), new("blue", "синий"), new("white", "белый"), new("yellow", "жёлтый"), new("random", "случайный"),
    };
    public static readonly Tx[] TintNames = { new("clear", "прозрачное"), new("medium", "среднее"), new("dark", "тёмное") };
    public static readonly Tx[] SuspensionNames = { new("standard", "стандарт"), new("lowered", "занижена"), new("raised", "поднята") };
    public static readonly Tx[] SpoilerNames =
    {
        new("no spoiler", "без спойлера"), new("wing", "крыло"), new("lip", "козырёк"), new("racing wing", "антикрыло"),
    };

    /// <summary>When a locked part is pressed.</summary>
    public static readonly Tx LockedHint = new("Find this part hidden in the city to unlock it", "Найди эту деталь в городе, чтобы открыть её");
}
