namespace Zorvak.Scenes;

/// <summary>The project's scene list: 0 splash, 1 menu, 2 game.</summary>
public static class SceneList
{
    public const int Splash = 0;
    public const int Menu = 1;
    public const int Game = 2;
}
