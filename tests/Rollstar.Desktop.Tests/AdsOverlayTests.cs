using Rollstar.Game;
using System.Numerics;
using Rollstar.Content;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Tests;

public class AdsOverlayTests
{
    /// <summary>While an advert covers the window the game is held and its presses go to the advert: the press
    /// on the close button closes it and the game never sees that press, nor the release after it.</summary>
    [Fact]
    public void Presses_on_a_full_screen_advert_go_to_the_advert_not_the_game()
    {
        // The network on a manual clock: an advert that loads at once has loaded after one pump.
        var clock = new ManualAdClock();
        using var sdk = new DesktopAdsSdk(new DesktopAdNetworkOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, FailRate = 0, Seed = 1 }, clock: clock);
        using var world = new World();
        var overlay = new AdsOverlay(sdk);
        var screen = new Vector2(1280, 720);
        var ad = sdk.CreateInterstitial("test-unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        sdk.Pump();
        Assert.True(ad.IsLoaded());

        var free = new InputFrame { ScreenSize = screen };
        Assert.True(overlay.BeforeFrame(world, free), "nothing shown: the game steps");
        ad.Show();
        Assert.True(sdk.CoversScreen);

        var close = sdk.GetPresentation(screen).CloseButton;
        var press = new InputFrame { ScreenSize = screen, MousePosition = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2) };
        press.MouseButtons[0] = true;
        overlay.BeforeFrame(world, press);
        Assert.False(press.MouseButtons[0], "the press reached the game");
        Assert.False(sdk.CoversScreen, "the close button did not close the advert");

        var held = new InputFrame { ScreenSize = screen, MousePosition = press.MousePosition };
        held.MouseButtons[0] = true;
        Assert.True(overlay.BeforeFrame(world, held), "the game steps again once the advert has gone");
        Assert.False(held.MouseButtons[0], "the rest of the advert's press reached the game");
        var released = new InputFrame { ScreenSize = screen };
        overlay.BeforeFrame(world, released);
        var next = new InputFrame { ScreenSize = screen, MousePosition = new Vector2(100, 100) };
        next.MouseButtons[0] = true;
        overlay.BeforeFrame(world, next);
        Assert.True(next.MouseButtons[0], "a new press after the advert belongs to the game");
    }

    /// <summary>A key or pad button that closes a full-screen advert, over a level in play or over its level-complete panel.</summary>
    public static TheoryData<string, bool> Closers()
    {
        var data = new TheoryData<string, bool>();
        foreach (var closer in new[] { "Escape", "Enter", "Space", "pad East", "pad South", "pad Start" })
        {
            data.Add(closer, false);
            data.Add(closer, true);
        }
        return data;
    }

    /// <summary>The real play scene, in play or at its level-complete panel, stepped as the window steps it (the ads
    /// overlay first, the world only while no advert covers it), with an advert over it: one press of a key that
    /// closes adverts closes only the advert. The pause card stays down, the panel's focused button is not pressed,
    /// and the key held on reaches the game only once it is let go and pressed again.</summary>
    [Theory]
    [MemberData(nameof(Closers))]
    public void A_key_that_closes_an_advert_only_closes_the_advert(string closer, bool atPanel)
    {
        var clock = new ManualAdClock();
        using var sdk = new DesktopAdsSdk(new DesktopAdNetworkOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, FailRate = 0, Seed = 1 }, clock: clock);
        using var tmp = new TempDir();
        using var world = new World(new WorldOptions { DataDirectory = tmp.File("data"), RethrowExceptions = true });
        using var entered = world.Enter();
        GameContent.Register(world);
        world.Prefs.SetInt(PreferenceKeys.ClickedLevel, 1);
        world.Scenes.LoadImmediately(GameContent.PlayScene);
        var overlay = new AdsOverlay(sdk);
        var keys = new HashSet<Key>();
        var pad = new HashSet<GamepadButton>();
        void Frame()
        {
            var input = new InputFrame { ScreenSize = new Vector2(1280, 720), GamepadConnected = true };
            input.KeysDown.UnionWith(keys);
            input.GamepadButtonsDown.UnionWith(pad);
            if (overlay.BeforeFrame(world, input)) world.Step(1f / 60f, input);
        }
        void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
        void Hold(bool down)
        {
            if (closer.StartsWith("pad "))
            {
                var b = Enum.Parse<GamepadButton>(closer[4..]);
                if (down) pad.Add(b); else pad.Remove(b);
            }
            else
            {
                var k = Enum.Parse<Key>(closer);
                if (down) keys.Add(k); else keys.Remove(k);
            }
        }

        Frames(2);
        var panel = world.FindWithTag(Tags.MenuCanvas)!.Transform.GetChild(1).GameObject;
        if (atPanel)
        {
            // The ball in the goal; the level-complete panel comes up three seconds later.
            var goal = world.FindFirst<LevelUnlocker>()!;
            var ball = world.FindWithTag(Tags.Player)!;
            ball.Transform.Position = goal.Transform.TransformPoint(goal.GetComponent<BoxCollider>()!.Center);
            for (int i = 0; i < 600 && !panel.ActiveInHierarchy; i++) Frame();
            Assert.True(panel.ActiveInHierarchy, "the level-complete panel did not open");
        }
        var pause = world.FindByName("PauseMenu", includeInactive: true)!;
        int loads = world.Scenes.LoadCount;

        var ad = sdk.CreateInterstitial("test-unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        sdk.Pump();
        ad.Show();
        Frames(3);
        Assert.True(sdk.CoversScreen);

        // Pressed and held for a while, as a player's press is: the advert goes, nothing else happens.
        Hold(true);
        Frames(8);
        Assert.False(sdk.CoversScreen, $"{closer} did not close the advert");
        Assert.False(pause.ActiveSelf, $"{closer} opened the pause card too");
        Assert.Equal(atPanel, panel.ActiveInHierarchy);
        Assert.Equal(loads, world.Scenes.LoadCount);
        Hold(false);
        Frames(3);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(loads, world.Scenes.LoadCount);
        Assert.Equal(1, world.Prefs.GetInt(PreferenceKeys.ClickedLevel));

        // Let go and pressed again, the key is the game's once more. On the panel a press presses its Next, and
        // back and pause do nothing (the panel owns the keys: the pause card never comes over it); in play the
        // pause key pauses.
        Hold(true);
        Frames(2);
        Hold(false);
        Frames(2);
        bool press = closer is "Enter" or "Space" or "pad South";
        Assert.Equal(atPanel && press, world.Scenes.LoadCount > loads);
        Assert.Equal(!atPanel && closer is "Escape" or "pad Start", pause.ActiveSelf);
        if (atPanel && press) Assert.Equal(2, world.Prefs.GetInt(PreferenceKeys.ClickedLevel));
    }
}
