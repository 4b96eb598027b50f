using System.Runtime.ExceptionServices;
using Rollstar.Desktop.Audio;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Hosting;

/// <summary>The world of a windowed run, made on a worker thread while the window and its GL context open (the
/// two longest steps of a start, and independent: the world is headless and nothing in it touches GL). The
/// worker also reads the UI font files, rasterises the font sizes the first scene's text needs (so the first
/// frame only uploads them) and merges the first scene's static geometry; another worker opens the audio device.
/// The window's thread takes the world over with <see cref="Take"/>; from then on only that thread uses it.</summary>
internal sealed class WorldStart
{
    readonly Task _task;
    readonly Task<RaylibAudio> _audio;
    World? _world;
    ScriptPlayer? _script;
    DesktopAdsSdk? _ads;
    FontFaces? _faces;
    SceneRenderer.MergedStatic? _merged;
    bool _taken, _audioTaken;

    WorldStart(GameHost host, int width, int height, bool mute)
    {
        // The audio device opens beside both (it takes a few milliseconds to find out there is none), and the
        // font files are read meanwhile.
        _audio = Task.Run(() => new RaylibAudio(mute));
        var faces = Task.Run(FontFaces.Load);
        _task = Task.Factory.StartNew(() =>
        {
            // The desktop ads network, installed before the first scene so its advert controllers find it.
            // (Headless runs keep the offline network: nothing is ever shown, so runs repeat exactly.)
            _world = host.CreateWorld(out _script, w => _ads = DesktopAdsSdk.InstallFor(w));
            StartTrace.Mark("world built (worker)");
            if (_world is null) return;
            _faces = faces.Result;
            _faces.Prepare(FontPlan.For(_world, width, height));
            StartTrace.Mark("fonts planned (worker)");
            _merged = SceneRenderer.MergeStatic(_world);
            StartTrace.Mark("static geometry merged (worker)");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts making the world for a window of the given size, and opening the audio device unless
    /// <paramref name="mute"/>.</summary>
    public static WorldStart Begin(GameHost host, int width, int height, bool mute) => new(host, width, height, mute);

    /// <summary>Waits for the world (null when the command line named something that does not exist; the reason
    /// is printed). A failure while building is thrown here, as it was thrown where it happened.</summary>
    public (World? World, ScriptPlayer? Script, DesktopAdsSdk? Ads, FontFaces? Faces, SceneRenderer.MergedStatic? Merged) Take()
    {
        Wait();
        _taken = true;
        return (_world, _script, _ads, _faces, _merged);
    }

    /// <summary>Waits for the audio device, now the caller's to dispose.</summary>
    public RaylibAudio TakeAudio()
    {
        _audioTaken = true;
        return _audio.Result;
    }

    /// <summary>For a run that ends before its first frame: waits for the world and lets it go.</summary>
    public void Discard()
    {
        if (_taken) return;
        _taken = true;
        try { _task.Wait(); } catch (AggregateException) { }
        _world?.Dispose();
        _ads?.Dispose();
        _faces?.Dispose();
    }

    /// <summary>Closes the audio device unless it was taken.</summary>
    public void DiscardAudio()
    {
        if (_audioTaken) return;
        _audioTaken = true;
        _audio.Result.Dispose();
    }

    void Wait()
    {
        try { _task.Wait(); }
        catch (AggregateException ex) when (ex.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
        }
    }
}
