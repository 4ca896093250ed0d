namespace Zorvak.Scenes;

/// <summary>
/// The project's scene list: 0 splash, 1 menu, 2 game, and three scenes for developers. The
/// bootstrap registers exactly these, and the command line's help and errors list them from here.
/// </summary>
public static class SceneList
{
    public const int Splash = 0;
    public const int Menu = 1;
    public const int Game = 2;
    public const int TestGround = 10;
    public const int Gallery = 11;
    public const int PeopleCorner = 12;

    /// <summary>Every scene with the short name the command line shows for it, in number order.</summary>
    public static readonly IReadOnlyList<(int Index, string Name)> All = new[]
    {
        (Splash, "splash"), (Menu, "menu"), (Game, "city"), (TestGround, "test ground"), (Gallery, "gallery"), (PeopleCorner, "people corner"),
    };

    public static bool Contains(int index) => All.Any(s => s.Index == index);

    /// <summary>"0 splash, 1 menu, 2 city, 10 test ground, 11 gallery, 12 people corner".</summary>
    public static string Described => string.Join(", ", All.Select(s => $"{s.Index} {s.Name}"));
}
