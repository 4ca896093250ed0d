using Zorvak.Game.Core;

namespace Zorvak.Game.Garage;

/// <summary>Every word the tuning tabs show, in English and Russian.</summary>
public static class TuningTexts
{
    /// <summary>On the button of a part that is free or already paid for.</summary>
    public static readonly Tx Install = new("install", "установить");
    /// <summary>The no-spoiler button.</summary>
    public static readonly Tx Demount = new("demount", "убрать");

    // The names under each item's picture.
    public static readonly Tx WheelSet = new("wheels", "диски");
    public static readonly Tx Color = new("color", "цвет");
    public static readonly Tx RandomColor = new("random", "случайный");
    public static readonly Tx TintClear = new("clear", "прозрачное");
    public static readonly Tx TintMedium = new("medium", "среднее");
    public static readonly Tx TintDark = new("dark", "тёмное");
    public static readonly Tx SuspensionNeutral = new("standard", "стандарт");
    public static readonly Tx SuspensionDown = new("lowered", "занижена");
    public static readonly Tx SuspensionUp = new("raised", "поднята");
    public static readonly Tx NoSpoiler = new("no spoiler", "без спойлера");
    public static readonly Tx Spoiler = new("spoiler", "спойлер");

    /// <summary>When a locked part is pressed.</summary>
    public static readonly Tx LockedHint = new("Find this part hidden in the city to unlock it", "Найди эту деталь в городе, чтобы открыть её");
}
