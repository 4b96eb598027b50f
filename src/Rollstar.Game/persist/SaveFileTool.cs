using System.Text;

namespace Rollstar.Game.Persist;

/// <summary>Prints the content of a player save file, for the desktop command line.</summary>
public static class SaveFileTool
{
    /// <summary>The file was read and printed.</summary>
    public const int ExitOk = Platform.ExitCodes.Ok;
    /// <summary>There is no file at the path: an input file that cannot be used, as for every tool.</summary>
    public const int ExitNoFile = Platform.ExitCodes.Usage;
    /// <summary>The file is not a save the game can read: an input file that cannot be used, as for every tool.</summary>
    public const int ExitUnreadable = Platform.ExitCodes.Usage;

    /// <summary>The tool's words and argument, as its usage line gives them.</summary>
    public const string Usage = "save show FILE";

    /// <summary>The most skins printed one by one; past them the line gives the count.</summary>
    public const int SkinsShown = 200;

    /// <summary>
    /// Prints <c>currentCar=3 selectedCar=2 money=12345 carsUnlocked=10110001</c> for the file at
    /// <paramref name="path"/> and returns 0; otherwise prints a one-line reason and returns non-zero.
    /// </summary>
    public static int Show(string path, TextWriter output) => Show(path, output, output);

    /// <summary>As <see cref="Show(string, TextWriter)"/>, with the reason for a failure going to <paramref name="error"/>.</summary>
    public static int Show(string path, TextWriter output, TextWriter error)
    {
        SaveFileReadResult result = PlayerSaveFile.Load(path);
        switch (result.Status)
        {
            case SaveFileReadStatus.Loaded:
                output.WriteLine(Format(result.Data!));
                return ExitOk;
            case SaveFileReadStatus.NoFile:
                error.WriteLine($"no save file at {path}");
                return ExitNoFile;
            default:
                error.WriteLine($"cannot read save file {path}: {result.Error}");
                return ExitUnreadable;
        }
    }

    /// <summary>One line with the four values; the skins as one digit each, 1 for unlocked.</summary>
    public static string Format(PlayerData_Storage data)
    {
        var line = new StringBuilder();
        line.Append("currentCar=").Append(data.currentCar)
            .Append(" selectedCar=").Append(data.selectedCar)
            .Append(" money=").Append(data.money)
            .Append(" carsUnlocked=");
        if (data.carsUnlocked is null)
        {
            line.Append("null");
        }
        else
        {
            // One digit a skin, up to a screenful; a longer list is cut with its size and how many are owned.
            foreach (bool unlocked in data.carsUnlocked.AsSpan(0, Math.Min(data.carsUnlocked.Length, SkinsShown)))
            {
                line.Append(unlocked ? '1' : '0');
            }

            if (data.carsUnlocked.Length > SkinsShown)
            {
                int owned = data.carsUnlocked.Count(u => u);
                line.Append(System.Globalization.CultureInfo.InvariantCulture, $"... ({data.carsUnlocked.Length:N0} skins, {owned:N0} unlocked)");
            }
        }

        return line.ToString();
    }
}
