using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' pages: each is a card of its own over the dimmed menu, one shown at a time, and each card
/// carries the same row of page buttons under its title, the page shown in teal. A new page adds its title here
/// and builds its card with <see cref="Row"/>.</summary>
/// <summary>A page of the settings as its builder made it: its card and the done button that closes the settings.</summary>
internal readonly record struct SettingsPage(GameObject Card, Button Done);

internal static class SettingsPages
{
    /// <summary>The pages, in the row's order: the index is the page's number for <see cref="MenuViews.ShowSettingsPage"/>.</summary>
    public static readonly string[] Titles = ["General", "Controls", "Display", "Access", "Race", "Editor", "Online"];

    /// <summary>The row's captions, in the same order.</summary>
    static string[] Captions => [GameText.Settings.General, GameText.Settings.Controls, GameText.Settings.Display,
        GameText.Settings.Access, GameText.Settings.Race, GameText.Settings.Editor, GameText.Settings.Online];

    public const int General = 0, Controls = 1, Display = 2, Access = 3, Race = 4, Editor = 5, Online = 6;

    /// <summary>The settings' title, the same on every page.</summary>
    public static readonly Place Title = Place.Top(new Vector2(500, 50), new Vector2(0, -26));
    static readonly TextStyle TitleStyle = MenuType.Heading with { Size = 36f };

    /// <summary>The row sits under the title, each button this big with this gap.</summary>
    public const float RowTop = -84f, RowHeight = 44f;
    /// <summary>The row is this wide on every page (the narrowest card's width within its margins), so it stands still
    /// when the page changes; its buttons share it, with this gap.</summary>
    public const float RowWidth = 592f;
    const float Gap = 8f, FontSize = 16f;

    /// <summary>How far down the card the row ends: a page's own rows start below this.</summary>
    public const float RowBottom = RowTop - RowHeight;

    /// <summary>The settings' title and the row of page buttons at the top of a page's card, with page
    /// <paramref name="current"/> lit.</summary>
    public static void Row(MenuKit kit, RectTransform card, MenuViews views, int current)
    {
        MenuKit.Text(card, "Settings Title", GameText.Settings.Title, TitleStyle, Title);
        var captions = Captions;
        float each = (RowWidth - (Titles.Length - 1) * Gap) / Titles.Length;
        float width = RowWidth;
        for (int i = 0; i < Titles.Length; i++)
        {
            float x = -width / 2 + each / 2 + i * (each + Gap);
            var place = Place.Top(new Vector2(each, RowHeight), new Vector2(x, RowTop));
            var button = kit.Raised(card, Names.SettingsPageButton(Titles[i]), captions[i],
                i == current ? MenuArt.Teal : MenuArt.Slate, place, FontSize);
            button.OnClick.AddCall(views, nameof(MenuViews.ShowSettingsPage), i);
        }
    }
}
