using System.Runtime.CompilerServices;
using System.Text.Json;
using Rollstar.Engine;

namespace Rollstar.Game.Online;

/// <summary>The player's choice for the boards: whether the game goes online at all (off on a fresh install), the
/// board server's address as typed (none by default) and the name to go by there.</summary>
public sealed record OnlineChoice(bool On, string Server, string Name)
{
    /// <summary>A fresh install: offline, no server, no name.</summary>
    public static readonly OnlineChoice Default = new(false, "", "");
}

/// <summary>
/// The settings' "Online" page's choice, kept in the data folder as <c>board/online.json</c> (<c>{"on": false,
/// "server": "", "name": ""}</c>), written atomically at each change. A file that cannot be read counts as a fresh
/// install, with one line in the log. Nothing here touches the network: <see cref="OnlineSession"/> does, and only
/// while the choice is on.
/// </summary>
public static class OnlineSettings
{
    /// <summary>The file's name in the data folder's <c>board/</c>.</summary>
    public const string FileName = "online.json";

    /// <summary>The largest settings file read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The longest server address taken.</summary>
    public const int MaxServerLength = 200;

    /// <summary>The port a board server serves on unless told otherwise (its README's start line).</summary>
    public const int DefaultPort = 5280;

    sealed class State
    {
        public OnlineChoice Choice = OnlineChoice.Default;
        public int Version;
    }

    static readonly ConditionalWeakTable<World, State> States = new();

    static State Of(World world) => States.GetValue(world, w => new State { Choice = Load(w) });

    /// <summary>The choice in effect in <paramref name="world"/>.</summary>
    public static OnlineChoice Choice(World world) => Of(world).Choice;

    /// <summary>Goes up with every change of the choice (the session and the page follow it).</summary>
    public static int Version(World world) => Of(world).Version;

    /// <summary>Where the choice is kept in <paramref name="dataFolder"/>.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, BoardKey.FolderName, FileName);

    /// <summary>Turns the boards on or off.</summary>
    public static void SetOn(World world, bool on) => Store(world, Choice(world) with { On = on });

    /// <summary>Takes a server address as typed (blank: none). Returns why it is no address the game can use, or
    /// null; an address that is not taken leaves the one before in place.</summary>
    public static string? SetServer(World world, string typed)
    {
        string text = (typed ?? "").Trim();
        if (text.Length > 0 && ServerUri(text, out var problem) is null) return problem;
        Store(world, Choice(world) with { Server = text });
        return null;
    }

    /// <summary>Takes a player's name as typed (blank: none yet). Returns why the boards would not take it, or null;
    /// a name that is not taken leaves the one before in place.</summary>
    public static string? SetName(World world, string typed)
    {
        string name = (typed ?? "").Trim();
        if (name.Length > 0 && BoardNames.Problem(name, BoardNames.MaxPlayerLength) is { } problem) return problem;
        Store(world, Choice(world) with { Name = name });
        return null;
    }

    /// <summary>The server's root for an address as typed: <c>127.0.0.1:5280</c>, <c>http://boards.example/</c>,
    /// <c>https://example.org/rollstar/</c>. Without a scheme it is http; without a port, 5280 for a bare host.
    /// Null, with the reason, when it is none: another scheme, no host, a name and password, a query.</summary>
    public static Uri? ServerUri(string text, out string? problem)
    {
        problem = null;
        text = (text ?? "").Trim();
        if (text.Length == 0)
        {
            problem = "no server address";
            return null;
        }

        if (text.Length > MaxServerLength)
        {
            problem = $"an address has at most {MaxServerLength} characters";
            return null;
        }

        if (text.Any(c => c <= ' ' || c > '~'))
        {
            problem = "an address has no spaces and only plain letters, digits and marks";
            return null;
        }

        bool schemeGiven = text.Contains("://", StringComparison.Ordinal);
        if (!Uri.TryCreate(schemeGiven ? text : "http://" + text, UriKind.Absolute, out var uri))
        {
            problem = "that is not a web address (for example 127.0.0.1:5280)";
            return null;
        }

        if (uri.Scheme is not ("http" or "https"))
        {
            problem = "a board server is reached by http or https";
            return null;
        }

        if (uri.Host.Length == 0 || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "an address is a host, a port and a path, nothing more";
            return null;
        }

        var builder = new UriBuilder(uri);
        if (!schemeGiven && !HasPort(text)) builder.Port = DefaultPort;
        if (!builder.Path.EndsWith('/')) builder.Path += "/";
        return builder.Uri;
    }

    /// <summary>Whether an address typed without a scheme names a port ("host:5280", "[::1]:5280").</summary>
    static bool HasPort(string text)
    {
        int slash = text.IndexOf('/');
        var authority = slash < 0 ? text : text[..slash];
        int colon = authority.LastIndexOf(':');
        return colon >= 0 && colon > authority.LastIndexOf(']');
    }

    static void Store(World world, OnlineChoice choice)
    {
        var state = Of(world);
        if (choice == state.Choice) return;
        state.Choice = choice;
        state.Version++;
        if (world.App.DataFolderProblem is not null) return;
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored(choice.On, choice.Server, choice.Name), StoredJson);
            string path = PathIn(world.App.PersistentDataPath);
            // The board's folder holds the player's key too: it is the owner's alone.
            string folder = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            AtomicFile.Write(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            world.Log.Warning($"The online settings could not be saved: {ex.Message}");
        }
    }

    static OnlineChoice Load(World world)
    {
        if (world.App.DataFolderProblem is not null) return OnlineChoice.Default;
        string path = PathIn(world.App.PersistentDataPath);
        var read = BoundedFile.Read(path, MaxFileBytes);
        if (read.Failure == FileReadFailure.Missing) return OnlineChoice.Default;
        if (read.Bytes is null)
        {
            world.Log.Warning($"The online settings '{path}' cannot be read ({read.Reason}): the game stays offline.");
            return OnlineChoice.Default;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(read.Bytes, StoredJson);
            if (stored is null) return OnlineChoice.Default;
            string server = (stored.Server ?? "").Trim();
            string name = (stored.Name ?? "").Trim();
            if (server.Length > 0 && ServerUri(server, out var problem) is null)
            {
                world.Log.Warning($"The online settings name a server the game cannot use ({problem}): none is used.");
                server = "";
            }

            if (name.Length > 0 && BoardNames.Problem(name, BoardNames.MaxPlayerLength) is { } nameProblem)
            {
                world.Log.Warning($"The online settings name a player the boards would not take ({nameProblem}): none is used.");
                name = "";
            }

            return new OnlineChoice(stored.On, server, name);
        }
        catch (JsonException ex)
        {
            world.Log.Warning($"The online settings '{path}' cannot be read ({ex.Message}): the game stays offline.");
            return OnlineChoice.Default;
        }
    }

    sealed record Stored(bool On, string? Server, string? Name);

    static readonly JsonSerializerOptions StoredJson = new(JsonSerializerDefaults.Web) { WriteIndented = true, MaxDepth = 4 };
}
