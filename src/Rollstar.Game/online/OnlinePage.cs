using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;

namespace Rollstar.Game.Online;

/// <summary>The settings' online switch: the boards on or off (off on a fresh install), kept in the online settings.</summary>
public sealed class OnlineToggle : SettingSwitch
{
    /// <inheritdoc/>
    protected override bool IsOn(PreferenceStore prefs) => OnlineSettings.Choice(World).On;

    /// <inheritdoc/>
    protected override void Store(PreferenceStore prefs, bool on) => OnlineSettings.SetOn(World, on);
}

/// <summary>
/// The settings' "Online" page: the server's address and the player's name in text fields, each taken when its typing
/// ends and kept only when the game can use it (an address it can reach, a name the boards take: the line under the
/// field says why not, and the field goes back to what was kept); the line on where the game stands with the server,
/// and how many uploads wait in the data folder.
/// </summary>
public sealed class OnlinePage : Component
{
    /// <summary>The server's address, as typed.</summary>
    public TextField? server;

    /// <summary>The player's name.</summary>
    public TextField? playerName;

    /// <summary>Why the address or the name typed was not taken (hidden when there is nothing to say).</summary>
    public Label? serverProblem, nameProblem;

    /// <summary>Where the game stands with the boards.</summary>
    public Label? status;

    /// <summary>How many runs and tracks wait to be sent.</summary>
    public Label? waiting;

    OnlineState? _state;
    int _waiting = -1;
    int _version = -1;

    /// <summary>Hooks the fields up and shows the kept choice.</summary>
    protected override void Awake()
    {
        if (server is not null)
        {
            server.MaxLength = OnlineSettings.MaxServerLength;
            server.Accepts = c => c > ' ' && c <= '~';
            server.OnSubmit.AddListener(TakeServer);
        }

        if (playerName is not null)
        {
            playerName.MaxLength = BoardNames.MaxPlayerLength;
            playerName.Accepts = BoardNames.Allowed;
            playerName.OnSubmit.AddListener(TakeName);
        }
    }

    /// <summary>The kept choice is shown each time the page comes up.</summary>
    protected override void OnEnable()
    {
        _version = -1;
        _state = null;
        Say(serverProblem, null);
        Say(nameProblem, null);
    }

    void TakeServer(string typed)
    {
        var problem = OnlineSettings.SetServer(World, typed);
        Say(serverProblem, problem is null ? null : GameText.OnlineStatus.NotTaken(problem));
        if (server is not null) server.Text = OnlineSettings.Choice(World).Server;
    }

    void TakeName(string typed)
    {
        var problem = OnlineSettings.SetName(World, typed);
        Say(nameProblem, problem is null ? null : GameText.OnlineStatus.NotTaken(problem));
        if (playerName is not null) playerName.Text = OnlineSettings.Choice(World).Name;
    }

    static void Say(Label? label, string? line)
    {
        if (!label.Exists()) return;
        label.Text = line ?? "";
        label.GameObject.SetActive(line is not null);
    }

    /// <summary>Shows the choice when it changed, and the session's state.</summary>
    protected override void Update()
    {
        int version = OnlineSettings.Version(World);
        bool changed = version != _version;
        if (changed)
        {
            _version = version;
            var choice = OnlineSettings.Choice(World);
            if (server is { IsEditing: false }) server.Text = choice.Server;
            if (playerName is { IsEditing: false }) playerName.Text = choice.Name;
        }

        var session = OnlineSession.Of(World);
        if (session.State != _state || changed)
        {
            _state = session.State;
            if (status.Exists()) status.Text = session.Status;
        }

        if (session.Waiting != _waiting)
        {
            _waiting = session.Waiting;
            if (waiting.Exists())
            {
                waiting.Text = _waiting == 0 ? "" : GameText.Online.UploadsWait(_waiting);
            }
        }
    }
}
