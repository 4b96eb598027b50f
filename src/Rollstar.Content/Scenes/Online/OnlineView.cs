using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes.MainMenu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Online;

namespace Rollstar.Content.Scenes.Online;

/// <summary>The settings' "Online" page: the page row; the switch that turns the boards on (off on a fresh install);
/// the board server's address and the player's name in text fields, each with the line that says why what was typed was
/// not taken; the line on how things stand and the uploads waiting; how to start a server of one's own; done.</summary>
public static class OnlineView
{
    /// <summary>Object names the tests and scripted runs use.</summary>
    public static class Names
    {
        public const string Card = "Online Card", Switch = "Online Button", Server = "Server Address Field", Name = "Player Name Field";
        public const string ServerProblem = "Server Address Problem", NameProblem = "Player Name Problem", Status = "Online Status Text";
        public const string Waiting = "Online Waiting Text", Close = "Close Online Button";
    }

    // ---------------------------------------------------------------- layout (canvas units)

    const float CaptionLeft = 40f, ControlLeft = 250f, ControlWidth = 470f, LineWidth = 680f;
    const float OnlineRow = -150f, ServerRow = -250f, NameRow = -340f, StatusRow = -430f, HintRow = -500f;
    const float FieldHeight = 46f, LineDrop = 46f, Raise = 3f;
    static readonly Place DoneButton = Place.Bottom(new Vector2(220, 64), new Vector2(0, 50));

    // ---------------------------------------------------------------- type

    static readonly TextStyle RowCaption = new(22f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle Line = new(17f, MenuArt.Slate, FontStyle.Normal, TextAnchor.MiddleLeft);
    static readonly TextStyle Problem = new(17f, MenuArt.Coral, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle Status = new(19f, MenuArt.Ink, FontStyle.Bold, TextAnchor.UpperLeft);
    const float DoneFontSize = 28f;

    /// <summary>Builds the page's card on the settings panel (shown; the menu's views hide it) and returns it with its done button.</summary>
    internal static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.Card, DisplayView.CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Online);
        var page = card.GameObject.AddComponent<OnlinePage>();

        DisplayView.Switch<OnlineToggle>(kit, card, GameText.Online.PlayOnline, Names.Switch, OnlineRow);
        MenuKit.Text(card, "Online Line", GameText.Online.OnlineLine, Line, Place.TopLeft(new Vector2(LineWidth, 26), new Vector2(CaptionLeft, OnlineRow - LineDrop)));

        Caption(card, GameText.Online.Server, ServerRow);
        page.server = Field(card, Names.Server, GameText.Online.ServerHint, ServerRow, visible: 34);
        page.serverProblem = ProblemLine(card, Names.ServerProblem, ServerRow);

        Caption(card, GameText.Online.Name, NameRow);
        page.playerName = Field(card, Names.Name, GameText.Online.NameHint, NameRow, visible: 26);
        page.nameProblem = ProblemLine(card, Names.NameProblem, NameRow);

        page.status = MenuKit.Text(card, Names.Status, "", Status, Place.TopLeft(new Vector2(LineWidth, 50), new Vector2(CaptionLeft, StatusRow)));
        page.waiting = MenuKit.Text(card, Names.Waiting, "", Line, Place.TopLeft(new Vector2(LineWidth, 24), new Vector2(CaptionLeft, StatusRow - 46)));
        MenuKit.Text(card, "Online Start Line", GameText.Online.StartOne, Line with { Size = 15f, Color = MenuArt.Slate.WithAlpha(0.85f) },
            Place.TopLeft(new Vector2(LineWidth, 24), new Vector2(CaptionLeft, HintRow)));

        var done = kit.Raised(card, Names.Close, GameText.Settings.Done, MenuArt.Coral, DoneButton, DoneFontSize);
        done.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));
        return new SettingsPage(card.GameObject, done);
    }

    static void Caption(RectTransform card, string text, float row)
        => MenuKit.Text(card, text + " Caption", text, RowCaption, Place.TopLeft(new Vector2(ControlLeft - CaptionLeft - 10, 40), new Vector2(CaptionLeft, row)));

    static TextField Field(RectTransform card, string name, string placeholder, float row, int visible)
        => OnlineArt.Field(card, name, placeholder, Place.TopLeft(new Vector2(ControlWidth, FieldHeight), new Vector2(ControlLeft, row + Raise)), visible);

    static Label ProblemLine(RectTransform card, string name, float row)
    {
        var label = MenuKit.Text(card, name, "", Problem, Place.TopLeft(new Vector2(ControlWidth, 24), new Vector2(ControlLeft, row - LineDrop - 2)));
        label.GameObject.SetActive(false);
        return label;
    }
}
