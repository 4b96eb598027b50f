using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollstar.Engine;

namespace Rollstar.Desktop.Audio;

/// <summary>Plays the world's audio requests through raylib: each source's current clip on a voice of its own
/// (a streamed loop for looping clips), one-shots on a small pool of voices per clip, every volume scaled by
/// the master volume each frame. Without an audio device (or with --mute) it only drains the requests.</summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    readonly bool _ready;
    readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, (Sound[] Voices, int Next)> _oneShots = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, byte[]> _wavs = new(ReferenceEqualityComparer.Instance);

    const int StreamChunk = 4096;

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Sound;
        /// <summary>Looping clips are streamed from their samples, so the loop has no gap.</summary>
        public AudioStream Stream;
        public bool IsStream;
        public int Position;
    }

    readonly bool _mute;

    /// <summary>Opens the audio device unless muted. <paramref name="log"/> gets one line when there is no device.</summary>
    public RaylibAudio(bool mute, EngineLog log) : this(mute) => Report(log);

    /// <summary>Opens the audio device unless muted, on any thread (the device is not tied to the window's);
    /// <see cref="Report"/> then says in the world's log whether there was one.</summary>
    public RaylibAudio(bool mute)
    {
        _mute = mute;
        if (mute) return;
        // On Linux the audio library falls back to ALSA when no sound server answers, and ALSA prints a few
        // dozen lines of its own for every device it fails to find. Whether there is a device is told by the
        // one line of Report, so ALSA's lines are kept off the console while the device opens.
        using (AlsaErrors.Quiet())
            Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
    }

    /// <summary>Logs one line when the device could not be opened.</summary>
    public void Report(EngineLog log)
    {
        if (!_mute && !_ready) log.Info("No audio device: the game runs without sound.");
    }

    public bool Ready => _ready;

    public void Update(World world)
    {
        var audio = world.Audio();
        var requests = audio.TakeRequests();
        if (!_ready) return;
        float master = audio.MasterVolume;
        foreach (var r in requests)
        {
            switch (r.Kind)
            {
                case AudioRequestKind.Play when r.Clip is not null:
                    StopVoice(r.Source);
                    var v = Start(r.Clip, r.Loop);
                    _voices[r.Source] = v;
                    break;
                case AudioRequestKind.Stop:
                    StopVoice(r.Source);
                    break;
                case AudioRequestKind.OneShot when r.Clip is not null:
                    var s = NextOneShot(r.Clip);
                    Raylib.SetSoundVolume(s, r.Volume * master);
                    Raylib.SetSoundPitch(s, r.Pitch);
                    Raylib.PlaySound(s);
                    break;
            }
        }
        // Keep live voices in step with their sources; drop the ones whose source is gone or stopped.
        foreach (var (src, v) in _voices.ToArray())
        {
            if (src.IsDestroyed || !src.isPlaying) { StopVoice(src); continue; }
            float vol = src.mute ? 0f : src.volume * master;
            if (v.IsStream)
            {
                Raylib.SetAudioStreamVolume(v.Stream, vol);
                Raylib.SetAudioStreamPitch(v.Stream, src.pitch);
                Feed(v);
            }
            else
            {
                Raylib.SetSoundVolume(v.Sound, vol);
                Raylib.SetSoundPitch(v.Sound, src.pitch);
            }
        }
    }

    Voice Start(AudioClip clip, bool loop)
    {
        var v = new Voice { Clip = clip, IsStream = loop };
        if (loop)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            v.Sound = Raylib.LoadSoundAlias(Base(clip));
            Raylib.PlaySound(v.Sound);
        }
        return v;
    }

    void StopVoice(AudioSource src)
    {
        if (!_voices.Remove(src, out var v)) return;
        if (v.IsStream) { Raylib.StopAudioStream(v.Stream); Raylib.UnloadAudioStream(v.Stream); }
        else { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
    }

    readonly float[] _chunk = new float[StreamChunk * 2];

    /// <summary>Tops up a streamed loop with the next samples, wrapping round at the end of the clip.</summary>
    void Feed(Voice v)
    {
        var samples = v.Clip.Samples;
        int ch = v.Clip.Channels;
        if (samples.Length == 0) return;
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(v.Stream) && guard++ < 4)
        {
            int n = StreamChunk * ch;
            for (int i = 0; i < n; i++)
            {
                _chunk[i] = samples[v.Position];
                if (++v.Position >= samples.Length) v.Position = 0;
            }
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunk);
        }
    }

    Sound NextOneShot(AudioClip clip)
    {
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            var voices = new Sound[4];
            for (int i = 0; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(Base(clip));
            pool = (voices, 0);
        }
        var s = pool.Voices[pool.Next];
        _oneShots[clip] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        return s;
    }

    Sound Base(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", Wav(clip));
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    byte[] Wav(AudioClip clip)
    {
        if (!_wavs.TryGetValue(clip, out var b)) _wavs[clip] = b = WavFile.Encode16(clip);
        return b;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var src in _voices.Keys.ToArray()) StopVoice(src);
        foreach (var (voices, _) in _oneShots.Values) foreach (var s in voices) Raylib.UnloadSoundAlias(s);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Keeps ALSA's error lines off the console: its library prints every failed device lookup to stderr
/// unless a handler of the program's own is installed. Where ALSA is not there (not Linux, or not installed)
/// this does nothing; the audio library then cannot use it either.</summary>
internal static unsafe class AlsaErrors
{
    const string Library = "libasound.so.2";

    /// <summary>Installs a handler that drops ALSA's error lines until the result is disposed, then puts the
    /// default one (print to stderr) back. Null when there is no ALSA.</summary>
    public static IDisposable? Quiet()
    {
        var set = SetHandler();
        if (set is null) return null;
        set(&Ignore);
        return new Restore(set);
    }

    /// <summary>ALSA's snd_lib_error_set_handler, or null when the library or the call is missing.</summary>
    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> SetHandler()
    {
        if (!OperatingSystem.IsLinux()) return null;
        // Loaded by its soname, as the audio library loads it, so both use the one copy and its one handler.
        if (!NativeLibrary.TryLoad(Library, out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return null;
        return (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)fn;
    }

    /// <summary>The handler's fixed arguments are (file, line, function, error, format); the format's own
    /// arguments follow and are left unread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    sealed class Restore(delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> set) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            set(null);
        }
    }
}

/// <summary>16-bit PCM WAV bytes of a clip.</summary>
internal static class WavFile
{
    public static byte[] Encode16(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in clip.Samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
