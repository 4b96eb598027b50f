using Rollstar.Engine;
using Rollstar.Game.Platform;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Ads;

/// <summary>The advert settings: the shipped file, and a data-folder file laid over it.</summary>
public sealed class AdSettingsTests : IDisposable
{
    readonly TempFolder _data = new();
    readonly EngineLog _log = new();

    public AdSettingsTests() => _log.StartCapture();

    public void Dispose()
    {
        _log.Dispose();
        _data.Dispose();
    }

    string Override(string json)
    {
        var path = _data.File(AdSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_shipped_file_gives_three_distinct_unit_ids_and_a_sane_desktop_network()
    {
        var s = AdSettings.Load(AdSettings.ShippedPath, _data.File(AdSettings.FileName), _log);

        string[] ids = [s.BannerId, s.InterstitialId, s.RewardedId];
        Assert.All(ids, id => Assert.False(string.IsNullOrWhiteSpace(id)));
        Assert.Equal(3, ids.Distinct().Count());
        Assert.InRange(s.Desktop.FailRate, 0.01, 0.5);
        Assert.InRange(s.Desktop.MinLoadSeconds, 0.01, s.Desktop.MaxLoadSeconds);
        Assert.InRange(s.Desktop.RewardedSeconds, 2, 10);
        Assert.Null(s.Desktop.Seed);
        Assert.Equal(3, s.Desktop.InterstitialMinutes);
        Assert.InRange(s.Desktop.ShowDelaySeconds, 0.3, 2);
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void Settings_that_say_nothing_of_the_cap_keep_one_interstitial_in_three_minutes()
    {
        var bare = _data.File("bare.json");
        File.WriteAllText(bare, """{ "bannerId": "b", "interstitialId": "i", "rewardedId": "r", "desktop": { "failRate": 0 } }""");

        var s = AdSettings.Load(bare, Override("""{ "desktop": { "interstitialMinutes": 0.5 } }"""), _log);
        var unset = AdSettings.Load(bare, null, _log);

        Assert.Equal(0.5, s.Desktop.InterstitialMinutes);
        Assert.Equal(3, unset.Desktop.InterstitialMinutes);
        Assert.Equal(DesktopAdNetworkOptions.GameDefaults.ShowDelaySeconds, unset.Desktop.ShowDelaySeconds);
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void A_file_in_the_data_folder_overrides_only_the_values_it_gives()
    {
        var shipped = AdSettings.Load(AdSettings.ShippedPath, null, _log);
        var path = Override("""{ "interstitialId": "mine/interstitial", "desktop": { "failRate": 0, "seed": 42 } }""");

        var s = AdSettings.Load(AdSettings.ShippedPath, path, _log);

        Assert.Equal(shipped with
        {
            InterstitialId = "mine/interstitial",
            Desktop = shipped.Desktop with { FailRate = 0, Seed = 42 },
        }, s);
        Assert.Empty(_log.Captured);
    }

    [Theory]
    [InlineData("not json at all", "could not be read")]
    [InlineData("[1, 2]", "are not a JSON object")]
    [InlineData("""{ "bannerId": 7 }""", "'bannerId' has an unusable value")]
    [InlineData("""{ "rewardedId": "   " }""", "'rewardedId' has an unusable value")]
    [InlineData("""{ "desktop": { "failRate": 1.5 } }""", "'desktop.failRate' has an unusable value")]
    [InlineData("""{ "desktop": { "minLoadSeconds": 3, "maxLoadSeconds": 1 } }""", "'desktop.maxLoadSeconds' has an unusable value")]
    [InlineData("""{ "desktop": { "seed": "abc" } }""", "'desktop.seed' has an unusable value")]
    [InlineData("""{ "desktop": { "interstitialMinutes": -1 } }""", "'desktop.interstitialMinutes' has an unusable value")]
    [InlineData("""{ "desktop": { "showDelaySeconds": "soon" } }""", "'desktop.showDelaySeconds' has an unusable value")]
    public void A_bad_override_keeps_the_shipped_values_with_one_log_line(string json, string reason)
    {
        var shipped = AdSettings.Load(AdSettings.ShippedPath, null, _log);

        var s = AdSettings.Load(AdSettings.ShippedPath, Override(json), _log);

        Assert.Equal(shipped.BannerId, s.BannerId);
        Assert.Equal(shipped.RewardedId, s.RewardedId);
        Assert.True(s.Desktop.MaxLoadSeconds >= s.Desktop.MinLoadSeconds);
        Assert.InRange(s.Desktop.FailRate, 0, 1);
        var line = Assert.Single(_log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void Without_a_shipped_file_there_are_no_unit_ids_and_the_log_says_so()
    {
        var s = AdSettings.Load(_data.File("missing.json"), null, _log);

        Assert.Equal("", s.BannerId);
        Assert.Contains("missing", Assert.Single(_log.Messages));
    }

    [Fact]
    public void The_app_reads_its_settings_at_start_up_from_beside_the_game_and_its_data_folder()
    {
        using var world = new World(new WorldOptions { DataDirectory = _data.Path, InMemoryPreferences = true });
        Override("""{ "bannerId": "from/data-folder" }""");

        var s = AdSettings.LoadForApp(world);

        using (world.Enter()) Assert.Same(s, AdSettings.Current);
        Assert.Equal("from/data-folder", s.BannerId);
        Assert.Equal(AdSettings.Load(AdSettings.ShippedPath, null, null).RewardedId, s.RewardedId);
        // They are that world's: another world, or none, still has the shipped file's.
        using var other = new World(new WorldOptions { InMemoryPreferences = true });
        using (other.Enter()) Assert.NotEqual("from/data-folder", AdSettings.Current.BannerId);
        Assert.NotEqual("from/data-folder", AdSettings.Current.BannerId);
    }
}
