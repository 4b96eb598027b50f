using System.Diagnostics;
using System.Globalization;
using Rollstar.Game.Flow;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Tests;

/// <summary>The real game in a window under Xvfb, on real time with the shipped advert settings, played from the real
/// keyboard (keys sent by xdotool): the adverts are paced, and the end of a run is seen before any advert.</summary>
[Collection(WindowLanes.Lane1)]
public class AdvertPacingWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The shipped pacing, a cap of three minutes, over four minutes of play (one more than the cap, so it is
    /// passed once and only once): set ROLLSTAR_LONG_TESTS=1 to run it. The suite runs the same pacing with the cap a
    /// quarter of a minute over 26 seconds of play: past the cap by more than a run of dying (about 6 s a run, the
    /// reason shown and the level loaded again, so a death always falls past the cap in time for its advert), and
    /// short of a second cap after the first advert is closed.</summary>
    public static TheoryData<double, int> Pacings() => Environment.GetEnvironmentVariable("ROLLSTAR_LONG_TESTS") == "1"
        ? new() { { 3, 4 * 60 }, { 0.25, 26 } }
        : new() { { 0.25, 26 } };

    [XdotoolTheory]
    [MemberData(nameof(Pacings))]
    public void Minutes_of_dying_every_few_seconds_show_exactly_one_interstitial_past_the_cap_each_death_named_before_it(double capMinutes, int playSeconds)
    {
        using var tmp = new TempDir();
        string data = tmp.File("data");
        Directory.CreateDirectory(data);
        // The pause goes on F1 for this run, so that Esc only ever closes an advert; the controls card has been seen.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "ControlsCardShown": { "int": 1 }, "Controls.Pause.Key": { "int": 290 } }""");
        if (capMinutes != 3)
            // The short round has room for two or three deaths past the cap: a load that fails (one in ten with the
            // shipped settings) would leave it no time for another, so here every load succeeds.
            File.WriteAllText(Path.Combine(data, "ads.json"), $$"""{ "desktop": { "interstitialMinutes": {{capMinutes.ToString(CultureInfo.InvariantCulture)}}, "failRate": 0 } }""");
        string script = tmp.File("play.sh");
        File.WriteAllText(script, """
            #!/bin/bash
            start_game --level 4 --data-dir "$DATA" --mute
            wait_for "nameLevel1"
            # Forward and to the right, held all along: on level 4 the ball rolls off the open straight after the
            # first two pieces, every run. Esc now and then closes an advert if one is up.
            xdotool keydown --window "$wid" w d
            end=$((SECONDS + PLAY_SECONDS))
            while [ $SECONDS -lt $end ]; do
              sleep 2
              xdotool keydown --window "$wid" Escape; sleep 0.1; xdotool keyup --window "$wid" Escape
            done
            xdotool keyup --window "$wid" w d
            kill $game
            wait $game
            exit 0
            """.Replace("\r", ""));
        var ran = GameProcess.RunWindowScript(script, "1280x720", new Dictionary<string, string> { ["DATA"] = data, ["PLAY_SECONDS"] = playSeconds.ToString(CultureInfo.InvariantCulture) }, timeoutSeconds: playSeconds + 180);

        // Each log line starts with the date and time it was written and its level ("2025-01-31 12:00:00.000 info: ...").
        const string Stamp = "yyyy-MM-dd HH:mm:ss.fff";
        var lines = File.ReadAllLines(Path.Combine(data, "rollstar.log"))
            .Where(l => l.Length > Stamp.Length && l.IndexOf(": ", Stamp.Length, StringComparison.Ordinal) > 0
                        && DateTime.TryParseExact(l[..Stamp.Length], Stamp, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            .Select(l => (At: DateTime.ParseExact(l[..Stamp.Length], Stamp, CultureInfo.InvariantCulture), Text: l[(l.IndexOf(": ", Stamp.Length, StringComparison.Ordinal) + 2)..]))
            .ToList();
        Assert.True(lines.Count > 0, ran.Stderr);
        var start = lines[0].At;
        var deaths = lines.Where(l => l.Text.StartsWith(RunEndReason.LogPrefix, StringComparison.Ordinal)).ToList();
        var adverts = lines.Where(l => l.Text == DesktopAdsSdk.InterstitialShownLine).ToList();
        string summary = $"{deaths.Count} runs ended, interstitials at {string.Join(", ", adverts.Select(a => (a.At - start).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)))} s";
        output.WriteLine(summary);

        Assert.True(deaths.Count >= playSeconds / 12, summary); // a death every few seconds
        var shown = Assert.Single(adverts);
        Assert.True((shown.At - start).TotalSeconds >= capMinutes * 60, summary);
        // The run it came after had ended, and said why, a moment before it came up.
        var before = deaths.Last(d => d.At <= shown.At);
        output.WriteLine($"the run before it ended {(shown.At - before.At).TotalSeconds:0.000} s before it came up: {before.Text}");
        Assert.InRange((shown.At - before.At).TotalSeconds, 0.5, 3.0);
        Assert.Equal(RunEndReason.LogPrefix + "Fell off", before.Text);
    }
}

/// <summary>A fact that sends real input to a window: skipped, with the reason, where xvfb-run or xdotool is not installed.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        bool Has(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));
        if (!Has("xvfb-run") || !Has("xdotool")) Skip = "xvfb-run or xdotool is not installed (apt-get install xvfb xauth libgl1 libx11-6 xdotool); .ci/run installs them";
    }
}
