using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Hosting;

/// <summary>The desktop ads network on screen: banners at their edge, a full-screen advert with its close button
/// and, for rewarded adverts, the seconds left to watch. Presses on them go to the network, not the game. A
/// full-screen advert owns the keys and the pad as well: its close button has the focus (a ring round it),
/// Esc, Enter or Space (the pad's East, South or Start) close it, and a key that closed it, or went down while
/// it was up, reaches the game only once it has been let go and pressed again.</summary>
internal sealed class AdsOverlay : IScreenOverlay
{
    static readonly Color Sheet = Color.FromHex("#1B2233").WithAlpha(0.96f);
    static readonly Color Card = Color.FromHex("#F7F3EA");
    static readonly Color Ink = Color.FromHex("#1D2433");
    static readonly Color Accent = Color.FromHex("#FFB938");
    /// <summary>The focus ring round the close button: the game's ring colours, gold on a dark rim.</summary>
    static readonly Color RingGold = Color.FromHex("#FFC23D");

    /// <summary>The keys and pad buttons that close a full-screen advert: its back and its press.</summary>
    static readonly Key[] CloseKeys = { Key.Escape, Key.Enter, Key.Space };
    static readonly GamepadButton[] CloseButtons = { GamepadButton.East, GamepadButton.South, GamepadButton.Start };

    readonly DesktopAdsSdk _sdk;
    bool _pointerHeld;      // the press belongs to the ads until released
    bool _mouseWasDown;
    // The keys and pad buttons held in the last frame (as the devices gave them), and those that belong to an
    // advert until they are let go.
    readonly HashSet<Key> _keysWereDown = new();
    readonly HashSet<GamepadButton> _padWasDown = new();
    readonly HashSet<Key> _keysTaken = new();
    readonly HashSet<GamepadButton> _padTaken = new();

    public AdsOverlay(DesktopAdsSdk sdk) { _sdk = sdk; }

    /// <summary>Takes the presses that land on adverts out of the frame's input and tells the network about
    /// them (Esc, Enter or Space close a full-screen advert). Returns whether the game may step this frame.</summary>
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

        if (_sdk.CoversScreen)
        {
            // Every key or button that goes down while the advert is up is the advert's: the game, held meanwhile,
            // would take one still held when it goes for a fresh press (Esc would open the pause card).
            foreach (var k in input.KeysDown) if (!_keysWereDown.Contains(k)) _keysTaken.Add(k);
            foreach (var b in input.GamepadButtonsDown) if (!_padWasDown.Contains(b)) _padTaken.Add(b);
            bool close = false;
            foreach (var k in CloseKeys) close |= input.KeysDown.Contains(k) && !_keysWereDown.Contains(k);
            foreach (var b in CloseButtons) close |= input.GamepadButtonsDown.Contains(b) && !_padWasDown.Contains(b);
            if (close) _sdk.PressClose();
        }

        _keysWereDown.Clear();
        _keysWereDown.UnionWith(input.KeysDown);
        _padWasDown.Clear();
        _padWasDown.UnionWith(input.GamepadButtonsDown);
        _keysTaken.IntersectWith(input.KeysDown);
        _padTaken.IntersectWith(input.GamepadButtonsDown);
        foreach (var k in _keysTaken) input.KeysDown.Remove(k);
        foreach (var b in _padTaken) input.GamepadButtonsDown.Remove(b);
        return _sdk.BeforeFrame(world);
    }

    public void Draw(World world, OverlayPainter p)
    {
        var ads = _sdk.GetPresentation(new Vector2(p.Width, p.Height));
        // By index: a foreach over the read-only list would box its enumerator.
        for (int i = 0; i < ads.Banners.Count; i++)
        {
            var b = ads.Banners[i];
            var r = new Rect(b.Rect.X, b.Rect.Y, b.Rect.Width, b.Rect.Height);
            p.Panel(r, Card, 6);
            p.Text(GameText.Adverts.Banner, new Rect(r.X + 12, r.Y, r.Width - 24, r.Height), r.Height * 0.36f, Ink, TextAnchor.MiddleLeft, bold: true);
            p.Text(GameText.Adverts.BannerMore, new Rect(r.X + 12, r.Y, r.Width - 24, r.Height), r.Height * 0.3f, Ink.WithAlpha(0.7f), TextAnchor.MiddleRight);
        }
        if (!ads.CoversScreen) return;

        p.Panel(new Rect(0, 0, p.Width, p.Height), Sheet, 0);
        float w = MathF.Min(p.Width * 0.7f, 760), h = MathF.Min(p.Height * 0.6f, 420);
        var card = new Rect((p.Width - w) / 2, (p.Height - h) / 2, w, h);
        p.Panel(card, Card, 24);
        string title = ads.Overlay switch
        {
            AdOverlay.Interstitial => GameText.Adverts.Interstitial,
            AdOverlay.BannerPage => GameText.Adverts.BannerPage,
            _ => GameText.Adverts.Rewarded,
        };
        p.Text(title, new Rect(card.X, card.Y + h * 0.55f, w, h * 0.3f), MathF.Min(48, h * 0.13f), Ink, bold: true);
        bool rewarded = ads.Overlay is AdOverlay.Rewarded or AdOverlay.RewardedVideo;
        string line = ads.Overlay switch
        {
            AdOverlay.Rewarded or AdOverlay.RewardedVideo when ads.RewardEarned => GameText.Adverts.RewardEarned,
            AdOverlay.Rewarded or AdOverlay.RewardedVideo => Countdown(ads.CountdownSeconds),
            AdOverlay.BannerPage => GameText.Adverts.BannerPageLine,
            _ => GameText.Adverts.InterstitialLine,
        };
        p.Text(line, new Rect(card.X + 24, card.Y + h * 0.28f, w - 48, h * 0.25f), MathF.Min(26, h * 0.07f), Ink.WithAlpha(0.8f));
        string hint = rewarded && !ads.RewardEarned ? GameText.Adverts.CloseEarlyHint : GameText.Adverts.CloseHint;
        p.Text(hint, new Rect(card.X + 24, card.Y + h * 0.06f, w - 48, h * 0.16f), MathF.Min(20, h * 0.055f), Ink.WithAlpha(0.6f), bold: true);

        // The close button has the focus: the ring round it, as round the game's focused button.
        var c = ads.CloseButton;
        var close = new Rect(c.X, c.Y, c.Width, c.Height);
        p.Panel(Grow(close, 10), Ink, c.Width / 2 + 10);
        p.Panel(Grow(close, 7), RingGold, c.Width / 2 + 7);
        p.Panel(Grow(close, 3), Sheet, c.Width / 2 + 3);
        p.Panel(close, Accent, c.Width / 2);
        p.Text(GameText.Adverts.Close, close, c.Height * 0.7f, Ink, bold: true);
    }

    // The countdown's text, made again only when the whole seconds shown change.
    int _countdownSeconds = int.MinValue;
    string _countdownText = "";

    string Countdown(float seconds)
    {
        int whole = (int)MathF.Ceiling(seconds);
        if (whole != _countdownSeconds)
        {
            _countdownSeconds = whole;
            _countdownText = GameText.Adverts.RewardCountdown(seconds);
        }
        return _countdownText;
    }

    static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
