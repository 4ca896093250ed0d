/*
 * Holds the start menu's advice in English and Russian, already broken into lines for the panel.
 * Both arrays are filled once, when the class is initialised, by passing each page through Wrapped
 * and on to Wrap. Each page stays one string with line breaks inside it, so an index still means a
 * page and not a line.
 */
namespace Zorvak.Scenes.Menu;

/// <summary>The start menu's advice pages and default names: what a new player should know first.</summary>
internal static class MenuAdvice
{
    public const string DefaultNameMan = "Alex";
    public const string DefaultNameWoman = "Anna";

    /// <summary>
    /// Page n here and page n in Ru say the same thing, eleven pages each; add, drop or move pages
    /// in both.
    /// </summary>
    public static readonly string[] En = Wrapped(new[]
    {
        "Walk with W A S D or the arrow keys. Sitting in your car, the same keys drive it.",
        "Press F or E next to your car to get in, and again to get out.",
        "Press C to switch the camera view while you drive.",
        "Press H to sound the horn. Pedestrians in your way will not always like it.",
        "Coins lie all over the city. Drive or walk through them: every coin pays money, and some give gold parts.",
        "The garage sells engine upgrades for more power and a higher top speed, and tuning: wheels, paint, tinted glass, suspension and spoilers.",
        "Buy a house and it pays you income for every minute you play.",
        "Twenty secret packs are hidden around the city. Find them all to unlock the nitro, then press N for a boost.",
        "Some rare wheels and spoilers cannot be bought: look for hidden drops to unlock them.",
        "Walked too far from your car? The bring-car button appears and brings it close to you.",
        "Press Esc to pause the game.",
    });

    public static readonly string[] Ru = Wrapped(new[]
    {
        "Ходи клавишами W A S D или стрелками. В машине те же клавиши управляют ею.",
        "Нажми F или E рядом с машиной, чтобы сесть в неё, и ещё раз, чтобы выйти.",
        "Клавиша C переключает вид камеры во время езды.",
        "Клавиша H — гудок. Прохожим на дороге он не всегда нравится.",
        "По городу разбросаны монеты. Проезжай или проходи сквозь них: каждая приносит деньги, а некоторые — золотые детали.",
        "В гараже продаются улучшения двигателя — больше мощности и выше максимальная скорость — и тюнинг: диски, краска, тонировка, подвеска и спойлеры.",
        "Купи дом, и он будет приносить доход за каждую минуту игры.",
        "В городе спрятаны двадцать секретных пакетов. Собери все, чтобы открыть нитро, и жми N для ускорения.",
        "Некоторые редкие диски и спойлеры не купить: ищи спрятанные тайники, чтобы открыть их.",
        "Ушёл далеко от машины? Появится кнопка, которая пригонит её к тебе.",
        "Esc ставит игру на паузу.",
    });

    /// <summary>Characters that fit one line of the advice panel at its font size.</summary>
    public const int AdviceLineLength = 30;

    /// <summary>
    /// Runs while the static arrays above are being filled. The line length is declared between
    /// them and this method and must stay a const: a static readonly field placed there would still
    /// be 0 at that moment.
    /// </summary>
    private static string[] Wrapped(string[] pages) => pages.Select(p => Wrap(p, AdviceLineLength)).ToArray();

    /// <summary>Breaks a page into lines at spaces, so the panel shows it whole whatever the label does with long lines.</summary>
    internal static string Wrap(string text, int width)
    {
        // Empty text gives an empty string, and runs of spaces shrink to one.
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the space before the word. At width 30, "Walk with W A S D or the arrow" is
            // exactly 30 long and stays, and "keys." starts the next line. A word longer than the
            // width is not split but gets a line to itself.
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line.ToString()); line.Clear(); }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        // The loop stores a line only when the next word does not fit, so the last one is added
        // here.
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join('\n', lines);
    }
}
