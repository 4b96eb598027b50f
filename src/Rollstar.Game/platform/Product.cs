namespace Rollstar.Game.Platform;

/// <summary>Who the game is to the platform: the name its window shows and its data folder, log file and
/// data-folder environment variable (ROLLSTAR_DATA_DIR) are named after.</summary>
public static class Product
{
    /// <summary>The game's name.</summary>
    public const string Name = "Rollstar";
}
