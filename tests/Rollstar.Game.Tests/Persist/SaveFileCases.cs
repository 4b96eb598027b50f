using GameRecord = Rollstar.Game.Persist.PlayerData_Storage;
using ReferenceRecord = global::PlayerData_Storage;

namespace Rollstar.Game.Tests.Persist;

/// <summary>Save states used across the save file tests.</summary>
public static class SaveFileCases
{
    public sealed record Values(int CurrentCar, int SelectedCar, int Money, bool[]? CarsUnlocked)
    {
        public GameRecord ToGame() => new()
        {
            currentCar = CurrentCar,
            selectedCar = SelectedCar,
            money = Money,
            carsUnlocked = CarsUnlocked is null ? null : (bool[])CarsUnlocked.Clone(),
        };

        public ReferenceRecord ToReference() => new()
        {
            currentCar = CurrentCar,
            selectedCar = SelectedCar,
            money = Money,
            carsUnlocked = CarsUnlocked is null ? null : (bool[])CarsUnlocked.Clone(),
        };

        public override string ToString() =>
            $"{CurrentCar}/{SelectedCar}/{Money}/{(CarsUnlocked is null ? "null" : CarsUnlocked.Length.ToString())}";
    }

    internal static void AssertSame(Values expected, int currentCar, int selectedCar, int money, bool[]? carsUnlocked)
    {
        Assert.Equal(expected.CurrentCar, currentCar);
        Assert.Equal(expected.SelectedCar, selectedCar);
        Assert.Equal(expected.Money, money);
        Assert.Equal(expected.CarsUnlocked, carsUnlocked);
    }

    public static bool[] Pattern(int length) =>
        Enumerable.Range(0, length).Select(i => i == 0 || i % 3 == 1 || i % 7 == 0).ToArray();

    public static TheoryData<Values> All => new()
    {
        new Values(0, 0, 0, [true]),
        new Values(3, 2, 12345, [true, false, true, true, false, false, false, true]),
        new Values(1, 0, -250, [true, true, false]),
        new Values(299, 150, int.MinValue, Pattern(300)),
        new Values(int.MaxValue, -1, int.MaxValue, Pattern(300)),
        new Values(2, 5, 40, null),
        new Values(0, 0, 7, []),
    };
}
