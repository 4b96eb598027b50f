using Rollstar.Engine;
using Rollstar.Game.Platform;

namespace Rollstar.Game.Tests.Ads;

/// <summary>Installs an ads network and known advert settings in one test's world, and disposes the network
/// when the test is done.</summary>
internal sealed class AdsScope : IDisposable
{
    readonly IAdsSdk _sdk;

    public static readonly AdSettings Units = new()
    {
        BannerId = "unit/banner",
        InterstitialId = "unit/interstitial",
        RewardedId = "unit/rewarded",
    };

    public AdsScope(World world, IAdsSdk sdk, AdSettings? settings = null)
    {
        _sdk = sdk;
        MobileAds.Install(world, sdk);
        using (world.Enter()) AdSettings.Current = settings ?? Units;
    }

    public void Dispose()
    {
        if (_sdk is IDisposable d) d.Dispose();
    }
}

/// <summary>A world with named scenes, stepped by the headless runner; the log is captured. It is the test
/// thread's current world until disposed, so class-wide lookups made by the test itself search this world.</summary>
internal sealed class AdsWorld : IDisposable
{
    readonly IDisposable _entered;

    public AdsWorld(string? dataFolder = null, params (string Name, Action<World> Build)[] scenes)
    {
        World = new World(new WorldOptions { DataDirectory = dataFolder, InMemoryPreferences = true, RethrowExceptions = true });
        _entered = World.Enter();
        World.Log.StartCapture();
        foreach (var (name, build) in scenes) World.Scenes.Register(name, build);
        Run = new HeadlessRunner(World);
    }

    public World World { get; }
    public HeadlessRunner Run { get; }
    public IEnumerable<string> Log => World.Log.Messages;

    /// <summary>Builds the scene at once and runs its first frame (the controllers start there).</summary>
    public void Open(string scene)
    {
        World.Scenes.LoadImmediately(scene);
        Run.Frame();
    }

    /// <summary>A reload by name as the game does it: switched at the end of this frame, started in the next.</summary>
    public void Reload(string scene)
    {
        World.Scenes.Load(scene);
        Run.Frame(2);
    }

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
    }
}
