/*
 * Covers three separate engine components: particle systems, audio sources with their clips, and
 * the camera shaker. Each test adds the component to a scene object in its own TestEngine, starts
 * it, and runs a counted number of frames to pass or stay short of a duration. Sixty frames make
 * one second, so the frame counts have to change together with the lifetimes, clip lengths and
 * fade times they are measured against.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class ParticleTests
{
    [Fact]
    public void A_burst_emits_at_once_lives_out_its_lifetime_and_stopping_leaves_live_particles()
    {
        using var t = new TestEngine();
        var o = SceneObject.Create("fx", null, new Vector3(1, 2, 3));
        var ps = o.AddComponent<ParticleSystem>();
        ps.bursts.Add(new ParticleBurst(0, 30));
        ps.startLifetime = 0.5f;
        ps.startColor = Color.red;

        ps.Play();
        // No frame has run yet, so the burst at time 0 is emitted inside Play itself.
        Assert.Equal(30, ps.particleCount);
        Assert.All(ps.GetParticles().ToArray(), p => Assert.True(Vector3.Distance(p.position, new Vector3(1, 2, 3)) <= ps.shapeRadius + 1e-4f));
        ps.startColor = Color.blue; // colours particles born later only
        // Six frames are 0.1 s, well inside the 0.5 s lifetime, so these are still the particles
        // born red.
        t.Run(6);
        // Alpha is copied from the particle under test, so only red, green and blue are compared.
        Assert.All(ps.GetParticles().ToArray(), p => Assert.Equal(Color.red with { a = p.color.a }, p.color));

        ps.Stop();
        Assert.Equal(30, ps.particleCount);
        // With the six frames before, 37 frames or about 0.62 s have passed since the burst.
        t.Run(31); // just over the longest lifetime
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_in_game_time_and_clear_empties_at_once()
    {
        using var t = new TestEngine();
        var ps = SceneObject.Create("fx").AddComponent<ParticleSystem>();
        // A lifetime of 10 s means that no particle dies during the run, so the live count equals
        // the number emitted.
        ps.emissionRate = 60; ps.startLifetime = 10; ps.loop = true; ps.duration = 1;
        ps.Play();
        t.Engine.clock.timeScale = 0.5f;
        t.Run(60); // one real second, half a game second
        // 60 per second over half a game second gives 30, with one either way for rounding in the
        // accumulated time.
        Assert.InRange(ps.particleCount, 29, 31);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
    }
}

public class AudioTests
{
    [Fact]
    public void A_source_plays_its_clip_for_the_clip_length_clamps_volume_and_swapping_the_clip_stops_it()
    {
        using var t = new TestEngine();
        var src = SceneObject.Create("sfx").AddComponent<AudioSource>();
        var output = (SilentAudioOutput)t.Engine.audioOutput;
        src.clip = new AudioClip("knock", "knock.wav", 0.25f);

        // Slightly above 1, about 1.008, to show that the setter clamps.
        src.volume = 121f / 120f;
        Assert.Equal(1f, src.volume);
        src.mute = true;
        src.Play();
        Assert.True(src.isPlaying);
        // A muted source still plays and is recorded at its full volume; muting does not lower the
        // volume or skip the play.
        Assert.Equal(new AudioPlay("sfx", "knock", 1f, true, t.Engine.clock.unscaledTime), output.plays.Last());
        // 16 frames are about 0.267 s, just past the clip's 0.25 s.
        t.Run(16); // a quarter second and a bit of real time
        Assert.False(src.isPlaying);

        src.Play();
        src.clip = new AudioClip("win", "win.wav", 1f);
        Assert.False(src.isPlaying);
        // NaN fails every ordered comparison, so it needs its own outcome: silence.
        src.volume = float.NaN;
        Assert.Equal(0f, src.volume);
    }

    [Fact]
    public void Wav_lengths_come_from_the_header_and_anything_else_reads_as_unknown()
    {
        using var dir = new TempFolder();
        string wav = dir["tone.wav"];
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            int samples = 22050, dataBytes = samples * 2;
            // A minimal 16-bit mono header: 2 bytes a sample at 44100 Hz is 88200 bytes a second,
            // and 44100 data bytes over that rate give 0.5 s. The size after RIFF counts what
            // follows it, 36 header bytes plus the data.
            w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        }
        Assert.Equal(0.5f, AudioClip.WavLength(wav), 3); // 22050 samples at 44.1 kHz
        string junk = dir["junk.wav"];
        // Starts like a WAV file but ends after four bytes, so the reader runs out of header and
        // must answer 0 instead of throwing.
        File.WriteAllText(junk, "RIFF");
        Assert.Equal(0f, AudioClip.WavLength(junk));
        Assert.Equal(0f, AudioClip.WavLength(dir["missing.wav"]));

        var store = new ResourceStore(dir.Root);
        Assert.Equal("tone", store.LoadClip("tone")!.name);
        // A name that climbs out of the store's folder yields null, not an exception.
        Assert.Null(store.LoadClip("../tone"));
    }
}

public class CameraShakeTests
{
    private static readonly CameraShakePreset Bump = new(4, 15, 0, 0.5f, new Vector3(0.05f), new Vector3(1));

    [Fact]
    public void A_one_shot_shake_starts_at_full_strength_and_returns_the_camera_to_rest_after_its_fade_out()
    {
        using var t = new TestEngine();
        var cam = SceneObject.Create("cam", null, new Vector3(0, -6.5f, -9.4f));
        cam.transform.localEulerAngles = new Vector3(-30, 0, 0);
        var rest = cam.transform.localPosition;
        var restRot = cam.transform.localRotation;
        var shaker = cam.AddComponent<CameraShaker>();
        t.Run();

        var s = shaker.ShakeOnce(Bump);
        Assert.Equal(1f, s.currentFade);
        float moved = 0;
        // Two equal rotations have a dot product of 1 or -1, hence the absolute value. The flag
        // stays at 1 once any of the ten frames shows the camera turned, since a single frame may
        // happen to pass close to rest.
        for (int i = 0; i < 10; i++) { t.Run(); moved = MathF.Max(moved, MathF.Abs(Quaternion.Dot(cam.transform.localRotation, restRot)) < 0.99999f ? 1 : 0); }
        Assert.Equal(1, moved);
        // Each axis may move by half of 4 * 0.05, which is 0.1, so the farthest corner is 0.1
        // times the square root of 3, about 0.173, plus a rounding margin.
        Assert.InRange(Vector3.Distance(cam.transform.localPosition, rest), 0, 4 * 0.05f * MathF.Sqrt(3) / 2 + 1e-3f);

        // 10 + 25 frames are about 0.58 s, so the shake has ended and been taken off the list.
        t.Run(25); // past 0.5 s in all
        Assert.Empty(shaker.ShakeInstances);
        Assert.Equal(rest, cam.transform.localPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(cam.transform.localRotation, restRot)) > 0.99999f);
    }

    [Fact]
    public void Clearing_the_list_ends_every_shake_at_once()
    {
        using var t = new TestEngine();
        var cam = SceneObject.Create("cam");
        var shaker = cam.AddComponent<CameraShaker>();
        // The second shake is still fading in after three frames, so clearing is tried on shakes
        // in different phases.
        shaker.ShakeOnce(Bump); shaker.ShakeOnce(Bump with { fadeInTime = 1 });
        t.Run(3);
        shaker.ShakeInstances.Clear();
        t.Run();
        Assert.Equal(Vector3.Zero, cam.transform.localPosition);
    }
}
