/*
 * Lays out the shared-tracks panel and wires it, holding no track data itself. Build hangs a card
 * on an overlay, adds a TracksPage to that card, hands the page its fields, labels, rows and
 * buttons, and binds clicks to the page's methods by name. Done and the settings button go to the
 * given OnlinePanels instead. Playing a track, testing for a kept copy and going back to the
 * shipped levels reach TrackPlay through three delegates stored on the page. Both the panel and
 * its rows start inactive.
 */
using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes.MainMenu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Online;

namespace Rollstar.Content.Scenes.Online;

/// <summary>The shared tracks over the menu: a search field, a page of tracks (name, who shared it, its levels, PLAY),
/// the page arrows, the line on how things stand; when the level file played is the player's own, a row to share it
/// under a name; the way back to the shipped levels, and done. Filled by Game's <see cref="TracksPage"/>.</summary>
public static class TracksView
{
    /// <summary>Object names the tests and scripted runs use.</summary>
    public static class Names
    {
        public const string Card = "Tracks Card", Search = "Track Search Field", Status = "Tracks Status";
        public const string PreviousPage = "Tracks Previous Page", NextPage = "Tracks Next Page", PageText = "Tracks Page Text";
        public const string ShareRow = "Share Row", ShareName = "Share Name Field", ShareButton = "Share Button", ShareLine = "Share Line";
        public const string Shipped = "Shipped Tracks Button", Close = "Close Tracks Button", Settings = "Tracks Settings Button";

        /// <summary>"Track Row 1" to "Track Row 5"; "Play Track 1" the play button of line 1.</summary>
        public static string Row(int i) => "Track Row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <inheritdoc cref="Row"/>
        public static string Play(int i) => "Play Track " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static readonly Vector2 CardSize = new(760, 680);
    /// <summary>
    /// Left + Width + Left fills the card's width (40 + 680 + 40 = 760), so changing one of them
    /// means changing another.
    /// </summary>
    const float Left = 40f, Width = 680f, RowHeight = 54f, RowGap = 4f;
    /// <summary>
    /// Tops of the search row and of the first track row, measured from the card's top edge; down
    /// is negative.
    /// </summary>
    const float SearchRow = -86f, ListTop = -150f;
    static readonly Color Overlay = MenuArt.Ink.WithAlpha(0.55f);
    static readonly Color RowFace = Color.FromHex("#F1F3F8");

    static readonly TextStyle Title = MenuType.Heading with { Size = 34f };
    static readonly TextStyle TrackName = new(22f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle About = new(16f, MenuArt.Slate, FontStyle.Normal, TextAnchor.MiddleLeft);
    static readonly TextStyle Line = new(17f, MenuArt.Slate, FontStyle.Normal, TextAnchor.MiddleCenter);
    static readonly TextStyle Caption = new(18f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);

    /// <summary>Builds the panel (hidden) on the menu's canvas and returns it.</summary>
    internal static GameObject Build(MenuKit kit, OnlinePanels panels)
    {
        var overlay = Ui.Panel(kit.Canvas, OnlineMenu.Names.TracksPanel, Overlay, cornerRadius: 0);
        var card = MenuKit.Card(overlay.RectTransform, Names.Card, CardSize, Vector2.Zero);
        MenuKit.Text(card, "Tracks Title", GameText.Online.SharedTracks, Title, Place.Top(new Vector2(500, 48), new Vector2(0, -22)));
        // Added before the controls because the clicks below are bound to this component.
        var page = card.GameObject.AddComponent<TracksPage>();

        // The field ends at 40 + 540 = 580 and the button starts at 590, which leaves a gap of 10.
        page.search = OnlineArt.Field(card, Names.Search, GameText.Online.SearchHint, Place.TopLeft(new Vector2(Width - 140, 46), new Vector2(Left, SearchRow)), 40);
        var find = kit.Raised(card, "Track Search Button", GameText.Online.Search, MenuArt.Teal, Place.TopLeft(new Vector2(130, 46), new Vector2(Left + Width - 130, SearchRow + 3)), 18f);
        find.OnClick.AddCall(page, nameof(TracksPage.SearchTyped));

        // The page's own PageSize sets how many rows are built, so the view and the page agree on
        // the count.
        page.rows = new TrackRow[TracksPage.PageSize];
        for (int i = 0; i < page.rows.Length; i++)
        {
            var size = new Vector2(Width, RowHeight);
            var face = Ui.Image(card, Names.Row(i + 1), Sprites.RoundedPanel(14), size, RowFace);
            // Rows step down by 58 (54 and the gap of 4): the first has its top at -150, the
            // second at -208.
            face.RectTransform.Pin(Place.TopLeft(size, new Vector2(Left, ListTop - i * (RowHeight + RowGap))));
            face.RaycastTarget = false;
            var row = new TrackRow { root = face.GameObject };
            // Both texts stop at 18 + 510 = 528, short of the play button, whose left edge is at
            // 680 - 10 - 120 = 550.
            row.name = MenuKit.Text(face, "Name", "", TrackName, Place.TopLeft(new Vector2(Width - 170, 30), new Vector2(18, -3)));
            row.about = MenuKit.Text(face, "About", "", About, Place.TopLeft(new Vector2(Width - 170, 22), new Vector2(18, -29)));
            row.play = kit.Raised(face, Names.Play(i + 1), GameText.Online.Play, MenuArt.Leaf, Place.Right(new Vector2(120, 44), new Vector2(-10, 2)), 18f);
            // The click passes the index from 0, matching page.rows, while the object names count
            // from 1.
            row.play.OnClick.AddCall(page, nameof(TracksPage.Play), i);
            page.rows[i] = row;
            face.GameObject.SetActive(false);
        }

        // Where the list ends; what follows down to the share row hangs from it. Five rows give
        // -150 - 290 = -440, which puts the share row's foot at -594, just above the bottom
        // buttons' tops at -598. One more row would push it into them.
        float below = ListTop - page.rows.Length * (RowHeight + RowGap);
        // Offsets here run from the card's centre, hence the added half height: 340 - 440 - 24 =
        // -124, level with the middle of the page text.
        page.previousPage = kit.RoundArrow(card, Names.PreviousPage, ArrowDirection.Left, new Vector2(-150, CardSize.Y / 2 + below - 24));
        page.nextPage = kit.RoundArrow(card, Names.NextPage, ArrowDirection.Right, new Vector2(150, CardSize.Y / 2 + below - 24));
        page.previousPage.RectTransform.SizeDelta = new Vector2(44, 44);
        page.nextPage.RectTransform.SizeDelta = new Vector2(44, 44);
        // The ring and the arrow are child objects with sizes of their own, so they are set to
        // suit the 44-unit button. They are looked up by name: renaming either in RoundArrow would
        // make this throw.
        foreach (var arrow in new[] { page.previousPage, page.nextPage })
        {
            arrow.Transform.Find("Ring")!.GameObject.RectTransform().SizeDelta = new Vector2(44, 44);
            arrow.Transform.Find("Arrow")!.GameObject.RectTransform().SizeDelta = new Vector2(24, 24);
        }

        page.previousPage.OnClick.AddCall(page, nameof(TracksPage.PreviousPage));
        page.nextPage.OnClick.AddCall(page, nameof(TracksPage.NextPage));
        page.pageText = MenuKit.Text(card, Names.PageText, "", Line with { Weight = FontStyle.Bold }, Place.Top(new Vector2(220, 30), new Vector2(0, below - 8)));
        page.status = MenuKit.Text(card, Names.Status, "", Line, Place.Top(new Vector2(Width, 26), new Vector2(0, below - 42)));

        // Sharing the player's own file.
        var share = Ui.Element(card, Names.ShareRow, new Vector2(Width, 80));
        // Caption, field, button and line share this parent, so the page can show or hide them
        // together through shareRow.
        share.Pin(Place.TopLeft(new Vector2(Width, 80), new Vector2(Left, below - 74)));
        MenuKit.Text(share, "Share Caption", GameText.Online.ShareYoursAs, Caption, Place.TopLeft(new Vector2(180, 46), new Vector2(0, 0)));
        page.shareName = OnlineArt.Field(share, Names.ShareName, GameText.Online.ShareNameHint, Place.TopLeft(new Vector2(Width - 190 - 140, 46), new Vector2(180, 0)), 28);
        var shareButton = kit.Raised(share, Names.ShareButton, GameText.Online.Share, MenuArt.Violet, Place.TopLeft(new Vector2(130, 46), new Vector2(Width - 130, 3)), 18f);
        shareButton.OnClick.AddCall(page, nameof(TracksPage.Share));
        page.shareLine = MenuKit.Text(share, Names.ShareLine, "", About with { Alignment = TextAnchor.MiddleLeft }, Place.TopLeft(new Vector2(Width, 24), new Vector2(0, -52)));
        page.shareRow = share.GameObject;

        var done = kit.Raised(card, Names.Close, GameText.Settings.Done, MenuArt.Coral, Place.Bottom(new Vector2(200, 56), new Vector2(0, 26)), 24f);
        done.OnClick.AddCall(panels, nameof(OnlinePanels.Close));
        // Pinned to the bottom left corner, with the settings button mirrored at the right: the
        // three buttons span 40 to 240, 280 to 480 and 520 to 720.
        var shipped = kit.Raised(card, Names.Shipped, GameText.Online.ShippedLevels, MenuArt.Slate, new Place(Vector2.Zero, new Vector2(200, 56), new Vector2(Left, 26)), 18f);
        shipped.OnClick.AddCall(page, nameof(TracksPage.BackToShipped));
        page.shippedButton = shipped;
        var settings = kit.Raised(card, Names.Settings, GameText.Online.OnlineSettings, MenuArt.Slate, new Place(new Vector2(1f, 0f), new Vector2(200, 56), new Vector2(-Left, 26)), 18f);
        settings.OnClick.AddCall(panels, nameof(OnlinePanels.OpenOnlineSettings));

        var world = kit.World;
        // Returns null once the track is being played, else the reason to show. Null bytes make
        // TrackPlay read the kept file instead.
        page.play = (track, bytes) => TrackPlay.Play(world, track, bytes);
        // Reads and hashes the kept file on each call, so it costs more than a check that the file
        // exists.
        page.downloaded = track => TrackPlay.Downloaded(world, track);
        page.shipped = () => TrackPlay.UseShipped(world);

        // Cancelling acts as the done button, and focus starts in the search field.
        var scope = overlay.GameObject.AddComponent<FocusScope>();
        scope.CancelButton = done;
        scope.FirstSelected = page.search;
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }
}
