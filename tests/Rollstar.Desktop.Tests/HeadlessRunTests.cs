using Rollstar.Content.Scenes;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Persist;

namespace Rollstar.Desktop.Tests;

/// <summary>Headless runs through the real command line and host, in this process.</summary>
public class HeadlessRunTests
{
    static (int Code, string Out, string Err, World? World) Run(TempDir tmp, string? script, params string[] extra)
    {
        var args = new List<string> { "--headless", "--scene", TestScene.Name, "--data-dir", tmp.File("data") };
        if (script is not null)
        {
            File.WriteAllText(tmp.File("script.txt"), script);
            args.AddRange(new[] { "--script", tmp.File("script.txt") });
        }
        args.AddRange(extra);
        var options = Options.Parse(args, out var problem) ?? throw new InvalidOperationException(problem);
        var output = new StringWriter();
        var error = new StringWriter();
        var host = new GameHost(options, output, error);
        string? label = null;
        int frames = 0;
        host.RunFinished = w =>
        {
            label = w.FindByName(TestScene.ButtonName)?.GetComponentInChildren<Label>()?.Text;
            frames = w.Time.FrameCount;
        };
        int code = host.RunHeadless();
        LastLabel = label;
        LastFrames = frames;
        return (code, output.ToString(), error.ToString(), null);
    }

    static string? LastLabel;
    static int LastFrames;

    [Fact]
    public void A_script_click_presses_the_button_over_two_frames()
    {
        using var tmp = new TempDir();
        var (code, _, err, _) = Run(tmp, $"""
            at 2 pointer 10 10 move
            at 5 click {TestScene.ButtonName}
            """);
        Assert.True(code == 0, err);
        Assert.Equal("Clicked", LastLabel);
        Assert.Equal(6, LastFrames); // runs to the release frame, then stops
    }

    [Fact]
    public void Without_a_click_the_button_stays_and_frames_limit_the_run()
    {
        using var tmp = new TempDir();
        var (code, _, err, _) = Run(tmp, "at 3 key Space down\nat 4 key Space up\n", "--frames", "30");
        Assert.True(code == 0, err);
        Assert.Equal("Play", LastLabel);
        Assert.Equal(30, LastFrames);
    }

    [Fact]
    public void A_press_that_ends_off_the_button_is_no_click()
    {
        using var tmp = new TempDir();
        var (code, _, err, _) = Run(tmp, """
            at 2 pointer 640 72 down
            at 3 pointer 640 400 move
            at 4 pointer 640 400 up
            at 6 quit
            """);
        Assert.True(code == 0, err);
        Assert.Equal("Play", LastLabel);
        Assert.Equal(6, LastFrames);
    }

    [Fact]
    public void Clicking_an_element_that_is_not_there_fails_the_run_with_its_line()
    {
        using var tmp = new TempDir();
        var (code, _, err, _) = Run(tmp, "at 4 click Nowhere\nat 10 quit\n");
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("line 1", err);
        Assert.Contains("'Nowhere'", err);
        Assert.Equal(3, LastFrames);
    }

    [Fact]
    public void A_bad_script_is_reported_by_line_before_anything_runs()
    {
        using var tmp = new TempDir();
        var (code, _, err, _) = Run(tmp, "at 1 key Space down\nat x quit\n\nat 3 jump\n");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("script.txt:2:", err);
        Assert.Contains("script.txt:4:", err);
        Assert.DoesNotContain("script.txt:1:", err);
        Assert.False(Directory.Exists(tmp.File("data")), "the run started although the script was bad");
    }

    public static TheoryData<string, string> FirstMenuKeys => new()
    {
        // the script on a fresh first menu, the scene it ends in
        { "at 30 key Enter down\nat 31 key Enter up", SceneNames.Level1 },         // the ring shows from the start: Enter presses level 1
        { "at 30 key Space down\nat 31 key Space up", SceneNames.Level1 },
        { "at 20 pointer 5 5 move\nat 30 key Enter down\nat 31 key Enter up", SceneNames.MainMenu }, // after the mouse it only brings the ring back
        { "at 20 pointer 5 5 move\nat 30 key Enter down\nat 31 key Enter up\nat 40 key Enter down\nat 41 key Enter up", SceneNames.Level1 },
    };

    [Theory]
    [MemberData(nameof(FirstMenuKeys))]
    public void One_enter_on_a_fresh_first_menu_opens_level_1(string script, string scene)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("script.txt"), script + "\nat 240 quit\n");
        var options = Options.Parse(["--headless", "--script", tmp.File("script.txt"), "--data-dir", tmp.File("data"), "--print-state"], out var problem)
                      ?? throw new InvalidOperationException(problem);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new GameHost(options, output, error).RunHeadless();
        Assert.True(code == 0, error.ToString());
        Assert.Contains($"scene \"{scene}\"", output.ToString());
        if (scene == SceneNames.Level1) Assert.Equal(1, PreferenceStore.InFolder(tmp.File("data")).GetInt(PreferenceKeys.ClickedLevel));
    }

    [Fact]
    public void Level_option_stores_the_selected_level()
    {
        using var tmp = new TempDir();
        var (code, _, err, _) = Run(tmp, null, "--level", "7", "--frames", "2");
        Assert.True(code == 0, err);
        var prefs = PreferenceStore.InFolder(tmp.File("data"));
        Assert.Equal(7, prefs.GetInt(PreferenceKeys.ClickedLevel));
    }
}
