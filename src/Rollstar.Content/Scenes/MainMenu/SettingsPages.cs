using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine.UI;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' pages: each is a card of its own over the dimmed menu, one shown at a time, and each card
/// carries the same row of page buttons under its title, the page shown in teal. A new page adds its title here
/// and builds its card with <see cref="Row"/>.</summary>
internal static class SettingsPages
{
    /// <summary>The pages, in the row's order: the index is the page's number for <see cref="MenuViews.ShowSettingsPage"/>.</summary>
    public static readonly string[] Titles = ["General", "Controls", "Display", "Access", "Online"];

    public const int General = 0, Controls = 1, Display = 2, Access = 3, Online = 4;

    /// <summary>The settings' title, the same on every page.</summary>
    public static readonly Place Title = Place.Top(new Vector2(500, 50), new Vector2(0, -26));
    static readonly TextStyle TitleStyle = MenuType.Heading with { Size = 36f };

    /// <summary>The row sits under the title, each button this big with this gap.</summary>
    public const float RowTop = -84f, RowHeight = 44f;
    /// <summary>The buttons share the row of the narrowest page (560 units), a margin left either side, as wide as
    /// that leaves them (at most <see cref="MaxButtonWidth"/>).</summary>
    const float MaxButtonWidth = 122f, RowWidth = 500f, Gap = 8f, FontSize = 16f;
    static float ButtonWidth => Math.Min(MaxButtonWidth, (RowWidth - (Titles.Length - 1) * Gap) / Titles.Length);

    /// <summary>How far down the card the row ends: a page's own rows start below this.</summary>
    public const float RowBottom = RowTop - RowHeight;

    /// <summary>The settings' title and the row of page buttons at the top of a page's card, with page
    /// <paramref name="current"/> lit.</summary>
    public static void Row(MenuKit kit, RectTransform card, MenuViews views, int current)
    {
        MenuKit.Text(card, "Settings Title", "SETTINGS", TitleStyle, Title);
        float width = Titles.Length * ButtonWidth + (Titles.Length - 1) * Gap;
        for (int i = 0; i < Titles.Length; i++)
        {
            float x = -width / 2 + ButtonWidth / 2 + i * (ButtonWidth + Gap);
            var place = Place.Top(new Vector2(ButtonWidth, RowHeight), new Vector2(x, RowTop));
            var button = kit.Raised(card, Names.SettingsPageButton(Titles[i]), Titles[i].ToUpperInvariant(),
                i == current ? MenuArt.Teal : MenuArt.Slate, place, FontSize);
            button.OnClick.AddCall(views, nameof(MenuViews.ShowSettingsPage), i);
        }
    }
}
