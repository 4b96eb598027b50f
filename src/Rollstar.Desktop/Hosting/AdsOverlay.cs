using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Hosting;

/// <summary>The desktop ads network on screen: banners at their edge, a full-screen advert with its close button
/// and, for rewarded adverts, the seconds left to watch. Presses on them go to the network, not the game.</summary>
internal sealed class AdsOverlay : IScreenOverlay
{
    static readonly Color Sheet = Color.FromHex("#1B2233").WithAlpha(0.96f);
    static readonly Color Card = Color.FromHex("#F7F3EA");
    static readonly Color Ink = Color.FromHex("#1D2433");
    static readonly Color Accent = Color.FromHex("#FFB938");

    readonly DesktopAdsSdk _sdk;
    bool _pointerHeld;      // the press belongs to the ads until released
    bool _escapeWasDown;
    bool _mouseWasDown;

    public AdsOverlay(DesktopAdsSdk sdk) { _sdk = sdk; }

    /// <summary>Takes the presses that land on adverts out of the frame's input and tells the network about
    /// them (Escape closes a full-screen advert). Returns whether the game may step this frame.</summary>
    public bool BeforeFrame(World world, InputFrame input)
    {
        bool mouse = input.MouseButtons[0];
        bool pressed = mouse && !_mouseWasDown;
        _mouseWasDown = mouse;
        if (pressed && _sdk.Press(input.MousePosition, input.ScreenSize)) _pointerHeld = true;
        if (_pointerHeld)
        {
            if (mouse) input.MouseButtons[0] = false; else _pointerHeld = false;
        }
        bool esc = input.KeysDown.Contains(Key.Escape);
        if (esc && !_escapeWasDown && _sdk.CoversScreen && _sdk.PressClose()) input.KeysDown.Remove(Key.Escape);
        _escapeWasDown = esc;
        return _sdk.BeforeFrame(world);
    }

    public void Draw(World world, OverlayPainter p)
    {
        var ads = _sdk.GetPresentation(new Vector2(p.Width, p.Height));
        foreach (var b in ads.Banners)
        {
            var r = new Rect(b.Rect.X, b.Rect.Y, b.Rect.Width, b.Rect.Height);
            p.Panel(r, Card, 6);
            p.Text("Advert", new Rect(r.X + 12, r.Y, r.Width - 24, r.Height), r.Height * 0.36f, Ink, TextAnchor.MiddleLeft, bold: true);
            p.Text("Tap to learn more", new Rect(r.X + 12, r.Y, r.Width - 24, r.Height), r.Height * 0.3f, Ink.WithAlpha(0.7f), TextAnchor.MiddleRight);
        }
        if (!ads.CoversScreen) return;

        p.Panel(new Rect(0, 0, p.Width, p.Height), Sheet, 0);
        float w = MathF.Min(p.Width * 0.7f, 760), h = MathF.Min(p.Height * 0.6f, 420);
        var card = new Rect((p.Width - w) / 2, (p.Height - h) / 2, w, h);
        p.Panel(card, Card, 24);
        string title = ads.Overlay switch
        {
            AdOverlay.Interstitial => "Advert",
            AdOverlay.BannerPage => "The advertiser's page",
            _ => "Rewarded advert",
        };
        p.Text(title, new Rect(card.X, card.Y + h * 0.55f, w, h * 0.3f), MathF.Min(48, h * 0.13f), Ink, bold: true);
        string line = ads.Overlay switch
        {
            AdOverlay.Rewarded or AdOverlay.RewardedVideo when ads.RewardEarned => "Reward earned! Close the advert to collect it.",
            AdOverlay.Rewarded or AdOverlay.RewardedVideo => $"Watch to the end for your reward: {MathF.Ceiling(ads.CountdownSeconds):0} s",
            AdOverlay.BannerPage => "Close this page to return to the game.",
            _ => "The game carries on when you close this advert.",
        };
        p.Text(line, new Rect(card.X + 24, card.Y + h * 0.2f, w - 48, h * 0.3f), MathF.Min(26, h * 0.07f), Ink.WithAlpha(0.8f));

        var c = ads.CloseButton;
        var close = new Rect(c.X, c.Y, c.Width, c.Height);
        p.Panel(close, Accent, c.Width / 2);
        p.Text("×", close, c.Height * 0.7f, Ink, bold: true);
    }
}
