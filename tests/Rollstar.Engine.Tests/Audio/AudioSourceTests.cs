using Rollstar.Engine;

namespace Rollstar.Engine.Tests.Audio;

public class AudioSourceTests
{
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Play_on_awake_stop_restart_one_shots_and_end_of_clip_are_recorded()
    {
        AudioSource src = null!;
        var chime = Clip("chime", 0.25f);
        var (world, run) = TestWorld.WithScene(w =>
        {
            src = new GameObject(w, "SFX").AddComponent<AudioSource>();
            src.clip = Clip("music", 0.5f);
            src.volume = 0.5f;
        });
        var audio = world.Audio();
        Assert.True(src.isPlaying);
        Assert.Equal(AudioRequestKind.Play, audio.History[0].Kind);

        run.RunFor(0.3f);
        Assert.True(src.isPlaying);
        src.PlayOneShot(chime, 0.5f);
        src.Play(); // restart
        run.RunFor(0.3f);
        Assert.True(src.isPlaying, "a restart plays the whole clip again");
        run.RunFor(0.3f);
        Assert.False(src.isPlaying);

        var kinds = audio.History.Select(r => (r.Kind, r.Clip!.Name)).ToArray();
        Assert.Equal(new[] { (AudioRequestKind.Play, "music"), (AudioRequestKind.OneShot, "chime"), (AudioRequestKind.Play, "music") }, kinds);
        Assert.Equal(0.25f, audio.History[1].Volume);
        Assert.Equal(3, audio.TakeRequests().Length);
        Assert.Empty(audio.TakeRequests());

        src.loop = true;
        src.Play();
        run.RunFor(2f);
        Assert.True(src.isPlaying, "a looping clip keeps playing");
        src.GameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Equal(AudioRequestKind.Stop, audio.History[^1].Kind);
    }

    [Fact]
    public void Playback_runs_in_real_time_while_the_game_is_paused()
    {
        AudioSource src = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            src = new GameObject(w, "Music").AddComponent<AudioSource>();
            src.clip = Clip("m", 0.5f);
        });
        world.Time.TimeScale = 0;
        run.RunFor(1f);
        Assert.False(src.isPlaying);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Volumes_stay_within_0_and_1(float set, float expected)
    {
        AudioSource src = null!;
        var (world, run) = TestWorld.WithScene(w => src = new GameObject(w, "S").AddComponent<AudioSource>());
        src.volume = set;
        Assert.Equal(expected, src.volume);
        using (world.Enter())
        {
            AudioListener.Volume = set;
            Assert.Equal(expected, AudioListener.Volume);
            Assert.Equal(expected, world.Audio().MasterVolume);
        }
    }

    [Fact]
    public void A_clip_still_being_made_knows_its_length_and_its_samples_are_checked_when_they_arrive()
    {
        var made = new TaskCompletionSource<float[]>();
        var clip = new AudioClip("later", 500, made.Task, 1000);
        Assert.Equal(0.5f, clip.Length); // nothing waits for the samples to know it
        made.SetResult(Enumerable.Repeat(0.25f, 500).ToArray());
        Assert.Equal(0.25f, clip.Samples[499]);

        var wrong = new TaskCompletionSource<float[]>();
        wrong.SetResult(new float[499]);
        var bad = new AudioClip("short", 500, wrong.Task, 1000);
        Assert.Contains("500", Assert.Throws<InvalidOperationException>(() => bad.Samples).Message);
    }
}
