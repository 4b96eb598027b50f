using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;
using Rollstar.Game.Cameras;
using Rollstar.Game.Flow;
using Rollstar.Game.Platform;
using Rollstar.Game.Replays;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings over a dimmed menu, and their first page, "General": the page row, a row for the music
/// volume, one for the effects volume, one with a button per graphics quality, the camera-follow switch, the ghost
/// switch, the button that closes the settings, and the game's version at the foot. The other pages are cards of
/// their own on the same dimmed panel (<see cref="SettingsPages"/>).</summary>
internal static class SettingsView
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Vector2 CardSize = new(640, 616);

    /// <summary>Each row has its caption at the left edge and its control from <see cref="ControlLeft"/>;
    /// rows are placed by the top of the caption, down from the top of the card.</summary>
    const float CaptionLeft = 40f, ControlLeft = 196f, ControlWidth = 320f;
    static readonly Vector2 CaptionSize = new(140, 40);
    const float MusicRow = -164f, EffectsRow = -234f, GraphicsRow = -294f, FollowRow = -364f, GhostRow = -426f;
    /// <summary>A volume slider sits this far below its row's top, centred on the caption.</summary>
    const float SliderDrop = 9f;
    static readonly Vector2 SliderSize = new(ControlWidth, 22);
    /// <summary>The quality buttons share the control width: each gives <see cref="QualityTrim"/> of its share
    /// to the gaps between them (three buttons fill it exactly). They sit a little above the graphics row's top.</summary>
    const float QualityGap = 12f, QualityTrim = 8f, QualityHeight = 46f, QualityRaise = 3f, QualityFontSize = 18f;

    /// <summary>The camera-follow switch: a short button at the end of the control column.</summary>
    static readonly Vector2 SwitchSize = new(120, 46);

    static readonly Place DoneButton = Place.Bottom(new Vector2(220, 64), new Vector2(0, 50));
    const float DoneFontSize = 28f;

    /// <summary>The game's version: one small line under the done button, clear of the card's soft shadow at its foot.</summary>
    static readonly Place VersionLine = Place.Bottom(new Vector2(500, 22), new Vector2(0, 20));

    // ---------------------------------------------------------------- type

    static readonly TextStyle RowCaption = new(22f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle VersionText = new(15f, MenuArt.Ink.WithAlpha(0.55f));

    static readonly Color Overlay = MenuArt.Ink.WithAlpha(0.55f);
    static readonly Color SliderTrack = new(0.85f, 0.88f, 0.93f);

    /// <summary>Builds the settings panel on the canvas (shown at once; the caller hides it) with its first page, and
    /// hands the volumes their sliders.</summary>
    public static (GameObject Panel, SettingsPage General) Build(MenuKit kit, AudioManagerScript volumes, SettingsScript settings, MenuViews views)
    {
        var overlay = Ui.Panel(kit.Canvas, Names.SettingsPanel, Overlay, cornerRadius: 0);
        var card = MenuKit.Card(overlay.RectTransform, Names.SettingsCard, CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.General);

        volumes.backgroundSlider = VolumeRow(card, "Music", GameText.Settings.Music, Names.MusicSlider, MusicRow, volumes);
        volumes.soundEffectsSlider = VolumeRow(card, "Effects", GameText.Settings.Effects, Names.EffectsSlider, EffectsRow, volumes);

        Caption(card, "Graphics Caption", GameText.Settings.Graphics, GraphicsRow);
        var highlight = card.GameObject.AddComponent<QualityHighlight>();
        var names = kit.World.App.QualityNames;
        var images = new Image[names.Count];
        float width = ControlWidth / names.Count - QualityTrim;
        for (int i = 0; i < names.Count; i++)
        {
            var place = Place.TopLeft(new Vector2(width, QualityHeight), new Vector2(ControlLeft + i * (width + QualityGap), GraphicsRow + QualityRaise));
            var q = kit.Raised(card, Names.QualityButton(names[i]), names[i].ToUpperInvariant(), MenuArt.Slate, place, QualityFontSize);
            q.OnClick.AddCall(settings, nameof(SettingsScript.SetQuality), i);
            images[i] = q.GetComponent<Image>()!;
        }
        highlight.buttons = images;

        SwitchRow<CameraFollowToggle>(kit, card, "Camera Follow Caption", GameText.Settings.CameraFollows, Names.CameraFollowButton, FollowRow);
        SwitchRow<GhostToggle>(kit, card, "Ghost Caption", GameText.Settings.Ghost, Names.GhostButton, GhostRow);

        var close = kit.Raised(card, Names.CloseSettingsButton, GameText.Settings.Done, MenuArt.Coral, DoneButton, DoneFontSize);
        close.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));

        MenuKit.Text(card, Names.VersionText, GameRelease.Title, VersionText, VersionLine);
        return (overlay.GameObject, new SettingsPage(card.GameObject, close));
    }

    /// <summary>A row for an on/off setting. Its name is longer than a caption, so it runs across the row, and
    /// the switch sits at the row's end.</summary>
    static void SwitchRow<T>(MenuKit kit, RectTransform card, string captionName, string caption, string buttonName, float row)
        where T : SettingSwitch, new()
    {
        MenuKit.Text(card, captionName, caption, RowCaption,
            Place.TopLeft(new Vector2(ControlLeft + ControlWidth - SwitchSize.X - CaptionLeft, CaptionSize.Y), new Vector2(CaptionLeft, row)));
        var button = kit.Raised(card, buttonName, GameText.Settings.Off, MenuArt.Slate,
            Place.TopLeft(SwitchSize, new Vector2(ControlLeft + ControlWidth - SwitchSize.X, row + QualityRaise)), QualityFontSize);
        var toggle = button.GameObject.AddComponent<T>();
        toggle.state = MenuKit.CaptionOf(button);
        toggle.face = button.GetComponent<Image>();
        toggle.onColour = MenuArt.Teal;
        toggle.offColour = MenuArt.Slate;
        button.OnClick.AddCall(toggle, nameof(SettingSwitch.Toggle));
    }

    static Label Caption(RectTransform card, string name, string text, float row)
        => MenuKit.Text(card, name, text, RowCaption, Place.TopLeft(CaptionSize, new Vector2(CaptionLeft, row)));

    static Slider VolumeRow(RectTransform card, string what, string caption, string name, float row, AudioManagerScript volumes)
    {
        Caption(card, what + " Caption", caption, row);
        var slider = Ui.Slider(card, name, SliderSize, 0f, 1f, 1f);
        slider.RectTransform.Pin(Place.TopLeft(SliderSize, new Vector2(ControlLeft, row - SliderDrop)));
        MenuKit.Tint(slider, "Background", SliderTrack);
        MenuKit.TintFill(slider, MenuArt.Teal);
        slider.OnValueChanged.AddCall(volumes, nameof(AudioManagerScript.UpdateSound));
        return slider;
    }
}
