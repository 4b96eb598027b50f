using System.Numerics;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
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
}
