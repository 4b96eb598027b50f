using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' "Editor" page: the track editor's actions in two columns (the cursor, the palette and the
/// edits on the left; stars, undo, the test plays, saving and the menu on the right), each with a button for its key,
/// its second key and its pad button, as on the controls page and worked the same way; a notice line; reset (the
/// editor's own keys only) and done. The editor turns its camera with the level's camera keys.</summary>
internal static class EditorKeysView
{
    static readonly Vector2 CardSize = new(940, 640);
    const float RowPitch = 45f, NoticeTop = -522f;

    /// <summary>Builds the page's card on the settings panel (shown; the menu's views hide it) and returns it with its done button.</summary>
    public static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.EditorKeysCard, CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Editor);
        var page = card.GameObject.AddComponent<ControlsPage>();
        page.resets = [.. ControlBindings.EditorActions];
        page.idle = GameText.Settings.EditorKeysIdle;

        var bindings = PlayerControls.For(kit.World).Bindings;
        BindingTable.Actions(kit, card, page, ControlBindings.EditorActions, ControlBindings.All.Count * 3, "Editor Column", RowPitch,
            (action, slot) => bindings.SlotName(action, slot) is { Length: > 0 } shown ? shown : ControlsPage.Unbound);
        var done = BindingTable.Foot(kit, card, page, views, NoticeTop, Names.EditorKeysNotice, GameText.Settings.EditorKeysIdle,
            Names.ResetEditorKeysButton, Names.CloseEditorKeysButton);

        BindingTable.Prompt(card, page, Names.EditorKeysPrompt, CardSize);
        return new SettingsPage(card.GameObject, done);
    }
}
