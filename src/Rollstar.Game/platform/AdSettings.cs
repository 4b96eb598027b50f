using System.Text.Json;
using Rollstar.Engine;

namespace Rollstar.Game.Platform;

/// <summary>How the desktop stand-in for the ads network behaves.</summary>
public sealed record DesktopAdNetworkOptions
{
    /// <summary>Shortest time an advert takes to load, in seconds; each load takes a time drawn evenly between this
    /// and <see cref="MaxLoadSeconds"/>.</summary>
    public double MinLoadSeconds { get; init; } = 0.5;
    /// <summary>Longest time an advert takes to load, in seconds.</summary>
    public double MaxLoadSeconds { get; init; } = 2.0;
    /// <summary>Share of loads that fail (no fill), 0 to 1.</summary>
    public double FailRate { get; init; } = 0.1;
    /// <summary>How long a rewarded advert plays before it grants its reward.</summary>
    public double RewardedSeconds { get; init; } = 5;
    /// <summary>Seed for the load delays and failures; null for a different run each time.</summary>
    public int? Seed { get; init; }
    /// <summary>The network's frequency cap: the shortest time between two interstitials, in minutes of the
    /// network's time, and before the first (counted from the network's start; after one has been shown, from
    /// its close). An interstitial asked for sooner goes on loading until then, and after each one shown the next
    /// placement goes without. 0: no cap, every placement may have one.</summary>
    public double InterstitialMinutes { get; init; }
    /// <summary>How long an interstitial takes to come up after the game asks to show it, in seconds (a real
    /// network's moment to present its page). 0: at once.</summary>
    public double ShowDelaySeconds { get; init; }

    /// <summary>What the game runs with when its settings say nothing: one interstitial in three minutes at
    /// most, up a second after it is asked for.</summary>
    public static DesktopAdNetworkOptions GameDefaults { get; } = new() { InterstitialMinutes = 3, ShowDelaySeconds = 1 };
}

/// <summary>
/// The advert configuration of the app: the three ad unit identifiers and the desktop network's behaviour.
/// Shipped as Settings/ads.json beside the game; an ads.json in the data folder overrides any of its values.
/// </summary>
public sealed record AdSettings
{
    /// <summary>The settings file's name, beside the game (under Settings/) and in the data folder.</summary>
    public const string FileName = "ads.json";

    /// <summary>The banner's ad unit id ("bannerId").</summary>
    public string BannerId { get; init; } = "";
    /// <summary>The interstitial's ad unit id ("interstitialId").</summary>
    public string InterstitialId { get; init; } = "";
    /// <summary>The rewarded advert's ad unit id ("rewardedId"), also the shared video's.</summary>
    public string RewardedId { get; init; } = "";
    /// <summary>How the desktop stand-in for the network behaves (the "desktop" object).</summary>
    public DesktopAdNetworkOptions Desktop { get; init; } = DesktopAdNetworkOptions.GameDefaults;

    /// <summary>The settings file that ships with the game.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Settings", FileName);

    // The shipped file's settings, read once a process on first use.
    static readonly Lazy<AdSettings> Shipped = new(() => Load(ShippedPath, null, null));

    /// <summary>The settings in force in one world (<see cref="ClassWide"/>); null until they are set.</summary>
    sealed class InForce { public AdSettings? Settings; }

    /// <summary>The settings in force in the current world (<see cref="World.Current"/>). The host sets them at
    /// start-up (<see cref="LoadForApp"/>); read before that, in a world that never sets them, or with no world
    /// current, they are the shipped file's. Setting them sets the current world's; there must be one.</summary>
    public static AdSettings Current
    {
        get => World.Current?.Local<InForce>().Settings ?? Shipped.Value;
        set => ClassWide.Of<InForce>().Settings = value;
    }

    /// <summary>Reads the shipped file and the data folder's override, logs what is wrong with them, and makes
    /// the result the settings in force in <paramref name="world"/>.</summary>
    public static AdSettings LoadForApp(World world)
        => world.Local<InForce>().Settings = Load(ShippedPath, world.App.PersistentDataPath + "/" + FileName, world.Log);

    /// <summary>The shipped file, with each value the override file gives laid over it. A file that is missing
    /// (the override usually is) or unreadable adds nothing; a value of the wrong kind or range is skipped.
    /// Problems go to <paramref name="log"/>, one line each.</summary>
    public static AdSettings Load(string shippedPath, string? overridePath, EngineLog? log)
    {
        var settings = new AdSettings();
        if (BoundedFile.KindOf(shippedPath) == PathKind.Missing) log?.Warning($"Advert settings '{shippedPath}' are missing: no advert can load.");
        else settings = Apply(settings, shippedPath, log);
        if (overridePath is not null && BoundedFile.KindOf(overridePath) != PathKind.Missing) settings = Apply(settings, overridePath, log);
        return settings;
    }

    /// <summary>The largest settings file read: a real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 1L << 20;

    static AdSettings Apply(AdSettings s, string path, EngineLog? log)
    {
        JsonDocument doc;
        try
        {
            var read = BoundedFile.Read(path, MaxFileBytes);
            if (read.Bytes is null) throw new IOException(read.Reason);
            doc = JsonDocument.Parse(read.Bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Warning($"Advert settings '{path}' could not be read: {ex.Message}");
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log?.Warning($"Advert settings '{path}' are not a JSON object.");
                return s;
            }
            void Bad(string name) => log?.Warning($"Advert settings '{path}': '{name}' has an unusable value and is ignored.");

            string Text(string name, string current)
            {
                if (!root.TryGetProperty(name, out var v)) return current;
                if (v.ValueKind == JsonValueKind.String && v.GetString() is { } t && t.Trim().Length > 0) return t.Trim();
                Bad(name);
                return current;
            }

            s = s with
            {
                BannerId = Text("bannerId", s.BannerId),
                InterstitialId = Text("interstitialId", s.InterstitialId),
                RewardedId = Text("rewardedId", s.RewardedId),
            };

            if (root.TryGetProperty("desktop", out var d))
            {
                if (d.ValueKind != JsonValueKind.Object) Bad("desktop");
                else s = s with { Desktop = ApplyDesktop(s.Desktop, d, n => Bad("desktop." + n)) };
            }
            return s;
        }
    }

    static DesktopAdNetworkOptions ApplyDesktop(DesktopAdNetworkOptions o, JsonElement d, Action<string> bad)
    {
        double Number(string name, double current, double min, double max)
        {
            if (!d.TryGetProperty(name, out var v)) return current;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var x) && double.IsFinite(x) && x >= min && x <= max) return x;
            bad(name);
            return current;
        }

        var r = o with
        {
            MinLoadSeconds = Number("minLoadSeconds", o.MinLoadSeconds, 0, 600),
            MaxLoadSeconds = Number("maxLoadSeconds", o.MaxLoadSeconds, 0, 600),
            FailRate = Number("failRate", o.FailRate, 0, 1),
            RewardedSeconds = Number("rewardedSeconds", o.RewardedSeconds, 0.1, 600),
            InterstitialMinutes = Number("interstitialMinutes", o.InterstitialMinutes, 0, 24 * 60),
            ShowDelaySeconds = Number("showDelaySeconds", o.ShowDelaySeconds, 0, 10),
        };
        if (d.TryGetProperty("seed", out var seed))
        {
            if (seed.ValueKind == JsonValueKind.Null) r = r with { Seed = null };
            else if (seed.ValueKind == JsonValueKind.Number && seed.TryGetInt32(out var n)) r = r with { Seed = n };
            else bad("seed");
        }
        if (r.MaxLoadSeconds < r.MinLoadSeconds)
        {
            bad("maxLoadSeconds");
            r = r with { MaxLoadSeconds = r.MinLoadSeconds };
        }
        return r;
    }
}
