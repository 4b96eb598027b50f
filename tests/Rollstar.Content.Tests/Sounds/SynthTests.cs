using Rollstar.Content.Sounds;
using Rollstar.Engine;

namespace Rollstar.Content.Tests.Sounds;

public class SynthTests
{
    public static TheoryData<string> Names => new(Synth.All.Keys);

    [Theory, MemberData(nameof(Names))]
    public void Every_clip_is_audible_unclipped_and_short_enough(string name)
    {
        var clip = Synth.All[name];
        Assert.Equal(name, clip.Name);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, 12f);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{name} is nearly silent");
    }

    [Fact]
    public void Music_loops_without_a_click_and_clips_are_the_same_every_run()
    {
        var music = Synth.Music();
        float jump = MathF.Abs(music.Samples[0] - music.Samples[^1]);
        float typicalStep = 0;
        for (int i = 1; i < 2000; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(music.Samples[i] - music.Samples[i - 1]));
        Assert.True(jump <= typicalStep * 1.5f, $"seam jump {jump} against a typical step of {typicalStep}");
        Assert.Equal(Synth.Explosion().Samples, Synth.Explosion().Samples);
    }

    [Fact]
    public void Content_registers_every_clip_as_a_resource()
    {
        using var world = new World();
        GameContent.Register(world);
        foreach (var name in Synth.All.Keys)
            Assert.Same(Synth.All[name], world.Resources.Load<AudioClip>(GameContent.SoundPath(name)));
        Assert.NotNull(world.Scenes.Find(Rollstar.Content.Scenes.TestScene.Name));
    }

    public static TheoryData<string, Func<AudioClip>> Makers => new()
    {
        { Synth.PickupChimeName, Synth.PickupChime }, { Synth.ExplosionName, Synth.Explosion }, { Synth.WinJingleName, Synth.WinJingle },
        { Synth.ClickName, Synth.Click }, { Synth.SlideName, Synth.Slide }, { Synth.JumpName, Synth.Jump }, { Synth.BuyName, Synth.Buy },
        { Synth.GameOverName, Synth.GameOver }, { Synth.LevelCompleteName, Synth.LevelComplete }, { Synth.MusicName, Synth.Music },
    };

    [Theory, MemberData(nameof(Makers))]
    public void A_clip_made_in_the_background_has_its_length_at_once_and_the_same_samples(string name, Func<AudioClip> make)
    {
        var clip = Synth.All[name];
        var direct = make();
        // The length is what playing sources read every frame; it must not wait for the synthesis.
        Assert.Equal(direct.Frames, clip.Frames);
        Assert.Equal(direct.Length, clip.Length);
        Assert.Equal(direct.Samples, clip.Samples);
    }
}
