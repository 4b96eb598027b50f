// Classes for the reference binary object serializer. They live outside any namespace so the
// serializer writes the bare class name "PlayerData_Storage", as the game's save file carries it.
// Their library is this test assembly, not the game's.
#pragma warning disable CA1050 // types outside a namespace on purpose

[Serializable]
public sealed class PlayerData_Storage
{
    public int currentCar;
    public int selectedCar;
    public int money;
    public bool[]? carsUnlocked;
}

namespace Rollstar.Game.Tests.Persist.Foreign
{
    /// <summary>Same shape, another class name: not a save file.</summary>
    [Serializable]
    public sealed class HighScoreTable
    {
        public int currentCar;
        public int selectedCar;
        public int money;
        public bool[]? carsUnlocked;
    }
}

namespace Rollstar.Game.Tests.Persist.WrongMoney
{
    /// <summary>The right name with money stored as a 64-bit integer.</summary>
    [Serializable]
    public sealed class PlayerData_Storage
    {
        public int currentCar;
        public int selectedCar;
        public long money;
        public bool[]? carsUnlocked;
    }
}

namespace Rollstar.Game.Tests.Persist.WrongCars
{
    /// <summary>The right name with the skins stored as integers.</summary>
    [Serializable]
    public sealed class PlayerData_Storage
    {
        public int currentCar;
        public int selectedCar;
        public int money;
        public int[]? carsUnlocked;
    }
}

namespace Rollstar.Game.Tests.Persist.NoMoney
{
    /// <summary>The right name without a money member.</summary>
    [Serializable]
    public sealed class PlayerData_Storage
    {
        public int currentCar;
        public int selectedCar;
        public bool[]? carsUnlocked;
    }
}

namespace Rollstar.Game.Tests.Persist.Damaged
{
    /// <summary>The right name with the money member's name damaged on the disk.</summary>
    [Serializable]
    public sealed class PlayerData_Storage
    {
        public int currentCar;
        public int selectedCar;
        public int monex;
        public bool[]? carsUnlocked;
    }
}
