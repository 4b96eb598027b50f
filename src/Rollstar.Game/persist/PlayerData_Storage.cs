namespace Rollstar.Game.Persist;

/// <summary>
/// The four values of the player save file, carried into and out of the file.
/// A new one is made for each write and dropped after each read; it has no behaviour.
/// </summary>
[Serializable]
public sealed class PlayerData_Storage
{
    /// <summary>Index of the skin the shop showed last.</summary>
    public int currentCar;

    /// <summary>Index of the skin chosen for play.</summary>
    public int selectedCar;

    /// <summary>The player's money; may be negative.</summary>
    public int money;

    /// <summary>One entry per ball skin, true when owned; null when the file held no array.</summary>
    public bool[]? carsUnlocked;
}
