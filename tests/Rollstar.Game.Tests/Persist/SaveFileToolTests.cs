using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Persist;

using PlayerData_Storage = Rollstar.Game.Persist.PlayerData_Storage;

public sealed class SaveFileToolTests
{
    public static TheoryData<int, int, int, bool[]?, string> Lines => new()
    {
        { 3, 2, 12345, [true, false, true, true, false, false, false, true], "currentCar=3 selectedCar=2 money=12345 carsUnlocked=10110001" },
        { 0, 0, -200, [true], "currentCar=0 selectedCar=0 money=-200 carsUnlocked=1" },
        { 1, 1, 0, null, "currentCar=1 selectedCar=1 money=0 carsUnlocked=null" },
        { 0, 0, 0, [], "currentCar=0 selectedCar=0 money=0 carsUnlocked=" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Show_prints_the_four_values_of_a_saved_file(int currentCar, int selectedCar, int money, bool[]? cars, string expected)
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage
        {
            currentCar = currentCar, selectedCar = selectedCar, money = money, carsUnlocked = cars,
        }).Succeeded);
        var output = new StringWriter();

        int exit = SaveFileTool.Show(path, output);

        Assert.Equal(0, exit);
        Assert.Equal(expected + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void Show_cuts_a_list_of_a_million_skins_to_a_line_with_its_count()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        var cars = new bool[1_000_000];
        cars[0] = cars[7] = cars[999_999] = true;
        Assert.True(PlayerSaveFile.Save(path, new PlayerData_Storage { currentCar = 7, selectedCar = 0, money = 5, carsUnlocked = cars }).Succeeded);
        var output = new StringWriter();

        Assert.Equal(0, SaveFileTool.Show(path, output));

        string line = Assert.Single(output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("currentCar=7 selectedCar=0 money=5 carsUnlocked=10000001000", line);
        Assert.EndsWith("... (1,000,000 skins, 3 unlocked)", line);
        Assert.True(line.Length < 300, $"{line.Length} characters");
    }

    [Fact]
    public void Show_reports_a_missing_file_in_one_line()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        var output = new StringWriter();

        int exit = SaveFileTool.Show(path, output);

        Assert.NotEqual(0, exit);
        Assert.Equal($"no save file at {path}" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void Show_reports_an_unreadable_file_in_one_line_on_the_error_writer()
    {
        using var folder = new TempFolder();
        string path = folder.File(PlayerSaveFile.FileName);
        File.WriteAllText(path, "not a save\n");
        var output = new StringWriter();
        var error = new StringWriter();

        int exit = SaveFileTool.Show(path, output, error);

        Assert.NotEqual(0, exit);
        Assert.Equal("", output.ToString());
        string line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"cannot read save file {path}: ", line);
    }
}
