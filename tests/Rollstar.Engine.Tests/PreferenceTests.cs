using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

[Collection(RunsAlone.Name)]
public class PreferenceTests
{
    [Fact]
    public void Preferences_survive_a_restart()
    {
        using var dir = new TempDir();
        using (var w = new World(new WorldOptions { DataDirectory = dir }))
        {
            w.Prefs.SetInt("UnlockLevel", 4);
            w.Prefs.SetFloat("Level3", 66.66667f);
            w.Prefs.SetFloat("odd", float.NaN);
        }
        using var again = new World(new WorldOptions { DataDirectory = dir });
        Assert.Equal(4, again.Prefs.GetInt("UnlockLevel"));
        Assert.Equal(66.66667f, again.Prefs.GetFloat("Level3"));
        Assert.True(float.IsNaN(again.Prefs.GetFloat("odd")));
        Assert.Equal(7, again.Prefs.GetInt("missing", 7));
        Assert.Equal(0f, again.Prefs.GetFloat("UnlockLevel")); // an int key does not read as a float
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"UnlockLevel\": {\"int\": 3")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001binary junk")]
    public void A_corrupt_or_foreign_file_reads_as_empty_with_one_log_line_and_is_replaced(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), content);
        var log = new EngineLog();
        log.StartCapture();
        var prefs = PreferenceStore.InFolder(dir, log);
        Assert.Equal(0, prefs.GetInt("UnlockLevel"));
        Assert.True(log.Captured.Count <= 1);
        prefs.SetInt("UnlockLevel", 2);
        Assert.Equal(2, PreferenceStore.InFolder(dir).GetInt("UnlockLevel"));
    }

    [Fact]
    public void Data_folder_follows_override_then_environment()
    {
        // Players and scripts set ROLLSTAR_DATA_DIR: the variable's name must stay what it was.
        string variable = DataPaths.EnvironmentVariableFor("Rollstar");
        Assert.Equal("ROLLSTAR_DATA_DIR", variable);
        Assert.Equal("/tmp/x", DataPaths.Resolve("Rollstar", "/tmp/x/"));
        var old = Environment.GetEnvironmentVariable(variable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(variable, "/tmp/from-env");
            Assert.Equal("/tmp/from-env", DataPaths.Resolve("Rollstar", null));
            Assert.Equal("/tmp/cli", DataPaths.Resolve("Rollstar", "/tmp/cli"));
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/xdg/rollstar", DataPaths.Resolve("Rollstar", null)); // the folder players already have
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, old);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}
