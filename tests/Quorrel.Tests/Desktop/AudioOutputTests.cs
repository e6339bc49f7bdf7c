/*
 * Runs audio sources against an output that is told there is no device, and checks that playing,
 * looping, stopping and destroying still give sensible answers. The first test owns the clock: the
 * output reads the captured local `now` through a delegate, so a clip runs out when the test
 * assigns a later time, without waiting. Each test assigns the output to the engine before a
 * source plays, which is what connects the two.
 */
using Quorrel.Desktop.Audio;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Desktop;

/// <summary>The window's sound output where no sound device can open: it must keep the game's view of sound whole.</summary>
public sealed class AudioOutputTests
{
    [Fact]
    public void Without_a_device_it_says_so_once_and_keeps_time_like_the_silent_output()
    {
        using var t = new TestEngine();
        double now = 0;
        using var output = RaylibAudioOutput.Open(t.Engine.log, () => now, () => "no device in this test");
        t.Engine.audioOutput = output;
        var a = SceneObject.Create("a").AddComponent<AudioSource>();
        var b = SceneObject.Create("b").AddComponent<AudioSource>();
        var clip = new AudioClip("knock", "knock.wav", 0.5f);
        a.playOnAwake = b.playOnAwake = false;
        a.clip = b.clip = clip; // one clip, two sources
        b.loop = true;

        Assert.False(output.hasDevice);
        Assert.Single(t.LogLines, l => l == "No sound (no device in this test): the game plays without sound.");

        a.Play(); b.Play();
        a.volume = 0.2f; a.mute = true;
        now = 0.4;
        Assert.True(a.isPlaying);
        Assert.True(b.isPlaying);
        // The clip lasts 0.5 s and both sources started at 0, so 0.4 lies inside it and 0.6 past
        // its end: only the looping one goes on.
        now = 0.6;
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);  // a looping source plays on
        a.Play();
        Assert.True(a.isPlaying);  // from the start again
        b.Stop();
        Assert.False(b.isPlaying);
        output.Update();
        Objects.Destroy(a.gameObject);
        t.Run();
        Assert.Equal(0, output.loadedClips);
        Assert.Single(t.LogLines, l => l.StartsWith("No sound", StringComparison.Ordinal));
    }

    [Fact]
    public void After_it_is_disposed_the_sources_still_answer()
    {
        using var t = new TestEngine();
        var output = RaylibAudioOutput.Open(t.Engine.log, () => 0, () => "none");
        t.Engine.audioOutput = output;
        var a = SceneObject.Create("a").AddComponent<AudioSource>();
        a.clip = new AudioClip("knock", "knock.wav", 0.5f);
        output.Dispose();

        a.Play();
        Assert.True(a.isPlaying);
        a.volume = 0.5f;
        a.Stop();
        Assert.False(a.isPlaying);
        Objects.Destroy(a.gameObject);
        t.Run();
        // Disposing a second time must not throw.
        output.Dispose();
    }
}
