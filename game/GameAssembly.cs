namespace Zorvak.Game;

/// <summary>Marker for the game's own components assembly.</summary>
public static class GameAssembly { }
