using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Flow;
using Rollstar.Game.Shop;

namespace Rollstar.Content.Menu;

/// <summary>Turns its object steadily about the world's up axis (the shop's skin, the floating stars).</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 40f;

    /// <summary>Only there to look alive (the floating stars, not the shop's skin): it keeps still when the player
    /// asked for less motion.</summary>
    public bool decorative;

    protected override void Update()
    {
        if (decorative && World.App.ReducedMotion) return;
        Transform.Rotate(System.Numerics.Vector3.UnitY, speed * Time.DeltaTime, Space.World);
    }
}

/// <summary>Bobs its object gently up and down around where it started (still with less motion asked for).</summary>
public sealed class Bob : Component
{
    public float height = 0.25f;
    public float period = 3f;
    public float phase;
    System.Numerics.Vector3 _home;

    protected override void Start() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        // Still, where it started, when the player asked for less motion.
        float t = (float)Time.GameTime;
        float lift = World.App.ReducedMotion ? 0f : height * MathF.Sin((t / period + phase) * MathF.PI * 2f);
        Transform.LocalPosition = _home + new System.Numerics.Vector3(0, lift, 0);
    }
}

/// <summary>Shows the level select's page as "page / pages" below the level buttons.</summary>
public sealed class PageIndicator : Component
{
    public LevelSelectMenu? menu;
    Label? _label;
    // The text is made again only when the page or the page count changes.
    string? _text;
    (int Page, int Total) _shown;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void Update()
    {
        if (_label is null || !menu.Exists()) return;
        var now = (menu.page, menu.totalPage);
        if (_text is null || now != _shown)
        {
            _text = string.Create(CultureInfo.InvariantCulture, $"{menu.page + 1} / {menu.totalPage + 1}");
            _shown = now;
        }
        _label.Text = _text;
    }
}

/// <summary>Shows the name of the skin the shop shows, and where it is in the list.</summary>
public sealed class SkinNameLabel : Component
{
    public CarSelection? shop;
    public Label? count;
    Label? _label;
    // The texts are made again only when the skin shown, its name or the number of skins changes.
    string? _name, _nameSource, _count;
    (int Shown, int Of) _counted;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void Update()
    {
        if (!shop.Exists() || shop.objects.Length == 0) return;
        int shown = Math.Clamp(shop.currentCar, 0, shop.objects.Length - 1);
        var source = shop.objects[shown].Name;
        if (_name is null || !ReferenceEquals(source, _nameSource)) { _name = GameText.Skins.Name(source).ToUpperInvariant(); _nameSource = source; }
        if (_label is not null) _label.Text = _name;
        var counted = (shown, shop.objects.Length);
        if (_count is null || counted != _counted)
        {
            _count = string.Create(CultureInfo.InvariantCulture, $"{shown + 1} / {shop.objects.Length}");
            _counted = counted;
        }
        if (count is not null) count.Text = _count;
    }
}

/// <summary>Marks the button of the graphics quality level in use.</summary>
public sealed class QualityHighlight : Component
{
    public Image[] buttons = [];
    public Color active = MenuArt.Teal;
    public Color inactive = MenuArt.Slate;

    protected override void Update()
    {
        int level = World.App.QualityLevel;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].Exists()) buttons[i].Color = i == level ? active : inactive;
    }
}

/// <summary>
/// Moves between the menu's views: the level select and the shop (the camera glides to the matching mount),
/// the settings panel over either (one of its pages at a time), and quitting. Bound to the menu's buttons.
/// </summary>
public sealed class MenuViews : Component
{
    public GameObject? levelView;
    public GameObject? shopView;
    public GameObject? settingsPanel;
    public MenuScript? glide;
    public Transform? levelMount;
    public Transform? shopMount;
    public LevelSelectMenu? levels;

    public void ShowShop()
    {
        levelView?.SetActive(false);
        shopView?.SetActive(true);
        if (glide.Exists() && shopMount is not null) glide.SetMount(shopMount);
    }

    public void ShowLevels()
    {
        shopView?.SetActive(false);
        levelView?.SetActive(true);
        // The level buttons make fresh star displays when they come back: lay the page out again.
        if (levels.Exists()) levels.Refresh();
        if (glide.Exists() && levelMount is not null) glide.SetMount(levelMount);
    }

    /// <summary>The settings' pages (cards under <see cref="settingsPanel"/>, one shown at a time), the button that
    /// closes each, and the settings' focus scope, whose back button follows the page shown.</summary>
    public GameObject[] settingsPages = [];
    public Button[] settingsCloseButtons = [];
    public FocusScope? settingsScope;

    public void OpenSettings()
    {
        settingsPanel?.SetActive(true);
        ShowSettingsPage(0);
    }

    /// <summary>Shows one page of the settings (bound to the page row's buttons, with the page's index).</summary>
    public void ShowSettingsPage(int page)
    {
        for (int i = 0; i < settingsPages.Length; i++) settingsPages[i]?.SetActive(i == page);
        if (settingsScope is not null && page >= 0 && page < settingsCloseButtons.Length) settingsScope.CancelButton = settingsCloseButtons[page];
    }

    public void CloseSettings() => settingsPanel?.SetActive(false);

    public void Quit() => World.App.Quit();
}

/// <summary>Makes a UI element swell and shrink gently, in real time (it keeps going while a scene loads; still with
/// less motion asked for).</summary>
public sealed class Breathe : Component
{
    public float amount = 0.08f;
    public float period = 1.2f;

    protected override void Update()
    {
        float s = World.App.ReducedMotion ? 1f : 1f + amount * MathF.Sin((float)Time.RealTimeSinceStartup / period * MathF.PI * 2f);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }
}

/// <summary>A label that says something for a while: whenever its text changes to something, it shows for
/// <see cref="seconds"/> of real time, fades out over <see cref="fade"/> and is then cleared (the advert's result line).</summary>
public sealed class FadeAway : Component
{
    public float seconds = 5f;
    public float fade = 1f;

    Label? _label;
    string _seen = "";
    double _since;
    Color _colour, _outline;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is null) return;
        _colour = _label.Color;
        _outline = _label.OutlineColor;
        _seen = _label.Text;
        _since = Time.RealTimeSinceStartup;
    }

    protected override void Update()
    {
        if (_label is null) return;
        double now = Time.RealTimeSinceStartup;
        if (!ReferenceEquals(_label.Text, _seen) && _label.Text != _seen)
        {
            _seen = _label.Text;
            _since = now;
            Shade(1f);
        }
        if (_seen.Length == 0) return;

        double t = now - _since;
        if (t >= seconds + fade)
        {
            _label.Text = _seen = "";
            Shade(1f);
        }
        else if (t > seconds) Shade(1f - (float)((t - seconds) / Math.Max(0.001, fade)));
    }

    void Shade(float alpha)
    {
        _label!.Color = _colour.WithAlpha(_colour.A * alpha);
        _label.OutlineColor = _outline.WithAlpha(_outline.A * alpha);
    }
}

/// <summary>The shop's hint line: when a skin the money does not reach is pressed, it says how much more it takes
/// (in the warning colour) for a few seconds of real time, then the hint comes back.</summary>
public sealed class ShopNote : Component
{
    public CarSelection? shop;
    public string hint = "";
    /// <summary>The line for a skin the money does not reach: the money missing and the skin's name.</summary>
    public Func<int, string, string> tooDear = (missing, skin) => $"{missing}$ more for {skin}";
    public Color warning = Color.White;
    public float seconds = 3.5f;

    Label? _label;
    Color _colour;
    double _until = -1;
    int _skin;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        if (_label is not null) _colour = _label.Color;
    }

    /// <summary>Bound to the buy button's refused press.</summary>
    public void TooDear()
    {
        if (_label is null || !shop.Exists() || shop!.objects.Length == 0 || Game.Persist.SaveManager.instance is not { } save) return;
        int skin = Math.Clamp(shop.currentCar, 0, shop.objects.Length - 1);
        int price = skin < shop.carPrices.Length ? shop.carPrices[skin] : 0;
        long missing = Math.Max(1, price - save.money);
        _label.Text = tooDear((int)Math.Min(int.MaxValue, missing), GameText.Skins.Name(shop.objects[skin].Name).ToUpperInvariant());
        _label.Color = warning;
        _until = Time.RealTimeSinceStartup + seconds;
        _skin = shop.currentCar;
    }

    protected override void Update()
    {
        if (_until < 0 || _label is null) return;
        // The shown skin changed, or the time is up: the hint again.
        if (Time.RealTimeSinceStartup >= _until || !shop.Exists() || shop!.currentCar != _skin) Restore();
    }

    protected override void OnDisable() { if (_until >= 0) Restore(); }

    void Restore()
    {
        _until = -1;
        if (_label is null) return;
        _label.Text = hint;
        _label.Color = _colour;
    }
}
