/*
 * Checks what SoundManager sends to its two audio sources and that VibrationManager leaves no
 * trace. The sound tests wire a manager to real sources and clips in a Rig, call its play methods
 * and read the plays that the SilentAudioOutput recorded, running frames where the length of a
 * clip matters. Collisions have a source to themselves, while the win and colour swap sounds take
 * turns on the other one. The vibration tests compare store, log and audio output before and after
 * a call.
 */
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public class SoundManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly SoundManager Sound;
        public readonly AudioSource Collision, Others;
        public readonly AudioClip Knock = new("knock", "knock.wav", 0.2f);
        public readonly AudioClip Win = new("win", "win.wav", 1f);
        public readonly AudioClip Swap = new("colorswap", "colorswap.wav", 0.5f);

        public Rig()
        {
            Sound = SceneObject.Create("sound").AddComponent<SoundManager>();
            Collision = NewSource("collision", Knock);
            // This source starts without a clip, as the manager assigns one at each play; the
            // collision source keeps the one given here.
            Others = NewSource("others", null);
            Sound.collision = Collision;
            Sound.others = Others;
            Sound.win = Win;
            Sound.colorSwap = Swap;
            // Assigned although no play is expected, so that its absence from the recorded plays
            // means something.
            Sound.death = new AudioClip("death", "death.wav", 1f);
        }

        private static AudioSource NewSource(string name, AudioClip? clip)
        {
            var s = SceneObject.Create(name).AddComponent<AudioSource>();
            // Keeps a source from starting by itself, so that the recorded plays come from the
            // manager's calls alone.
            s.playOnAwake = false;
            s.clip = clip;
            return s;
        }

        public SilentAudioOutput Output => (SilentAudioOutput)T.Engine.audioOutput;
        public double Now => T.Engine.clock.unscaledTime;
        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(60f, 0.5f)]   // the ball's squared relative velocity over 120
    [InlineData(120f, 1f)]
    [InlineData(6f, 0.05f)]
    [InlineData(180f, 1f)]    // above 1: the source keeps it at 1
    [InlineData(0f, 0f)]
    public void A_collision_sets_the_volume_from_the_level_and_plays_its_own_clip(float squaredVelocity, float volume)
    {
        using var rig = new Rig();
        rig.Sound.PlayCollisionSound(squaredVelocity / 120f);

        Assert.Equal(volume, rig.Collision.volume, 5);
        var play = Assert.Single(rig.Output.plays);
        Assert.Equal(("collision", "knock"), (play.source, play.clip));
        // The record holds the volume at the moment of the play, so the volume must be set before
        // the source is started.
        Assert.Equal(volume, play.volume, 5);
        Assert.Same(rig.Knock, rig.Collision.clip);
        Assert.False(rig.Others.isPlaying);
    }

    [Fact]
    public void Each_collision_restarts_the_sound_at_its_own_volume_even_while_it_plays()
    {
        using var rig = new Rig();
        rig.Sound.PlayCollisionSound(0.9f);
        rig.T.Run(3);
        Assert.True(rig.Collision.isPlaying);
        rig.Sound.PlayCollisionSound(0.25f);

        Assert.Equal(new[] { 0.9f, 0.25f }, rig.Output.plays.Select(p => p.volume));
        Assert.Equal(rig.Now, rig.Output.plays.Last().time);
        // The check tells a restart from a continued play only if 11 frames are shorter than 0.2 s
        // and 3 + 11 = 14 are longer. With frames of 1/60 s that is 0.183 s and 0.233 s.
        rig.T.Run(11); // less than the clip's 0.2 s after the restart, more after the first play
        Assert.True(rig.Collision.isPlaying);
    }

    [Fact]
    public void Win_and_colour_swap_share_the_other_source_so_the_later_cuts_off_the_earlier()
    {
        using var rig = new Rig();
        rig.Sound.PlayWinSound();
        Assert.Same(rig.Win, rig.Others.clip);
        Assert.True(rig.Others.isPlaying);

        rig.T.Run(2);
        rig.Sound.PlayColorSwapSound();
        Assert.Same(rig.Swap, rig.Others.clip);
        Assert.True(rig.Others.isPlaying);
        // Silence here proves that the win clip was replaced and does not resume: it started 2
        // frames earlier and would still be running after 42 frames of 1/60 s, which is 0.7 s.
        rig.T.Run(40); // past the swap sound's half second, well inside the win sound's second
        Assert.False(rig.Others.isPlaying);

        rig.Sound.PlayWinSound();
        Assert.Equal(new[] { ("others", "win"), ("others", "colorswap"), ("others", "win") },
            rig.Output.plays.Select(p => (p.source, p.clip)));
        Assert.False(rig.Collision.isPlaying);
        Assert.Same(rig.Knock, rig.Collision.clip);
    }

    [Fact]
    public void Muted_sources_still_play_so_unmuting_is_the_only_switch_and_death_is_never_played()
    {
        using var rig = new Rig();
        rig.Collision.mute = true;
        rig.Others.mute = true;
        rig.Sound.PlayCollisionSound(0.5f);
        rig.Sound.PlayWinSound();
        rig.Sound.PlayColorSwapSound();

        // Mute does not prevent a play; it is only noted with it, so all three calls are recorded.
        Assert.Equal(3, rig.Output.plays.Count);
        Assert.All(rig.Output.plays, p => Assert.True(p.mute));
        Assert.DoesNotContain(rig.Output.plays, p => p.clip == "death");
    }

    /// <summary>
    /// Both sources are null here, and each method has to check for that before it touches its
    /// source.
    /// </summary>
    [Fact]
    public void A_manager_the_scene_left_without_sources_does_nothing_and_does_not_throw()
    {
        using var t = new TestEngine();
        var sound = SceneObject.Create("sound").AddComponent<SoundManager>();
        sound.PlayCollisionSound(0.5f);
        sound.PlayWinSound();
        sound.PlayColorSwapSound();
        Assert.Equal(0, ((SilentAudioOutput)t.Engine.audioOutput).playCount);
    }
}

public class VibrationManagerTests
{
    [Theory]
    [InlineData(HapticTypes.Selection, 0)]
    [InlineData(HapticTypes.Success, 1)]
    [InlineData(HapticTypes.Warning, 2)]
    [InlineData(HapticTypes.Failure, 3)]
    [InlineData(HapticTypes.LightImpact, 4)]
    [InlineData(HapticTypes.MediumImpact, 5)]
    [InlineData(HapticTypes.HeavyImpact, 6)]
    public void The_haptic_patterns_have_fixed_values(HapticTypes type, int value) => Assert.Equal(value, (int)type);

    /// <summary>
    /// Enum.GetValues returns an entry per name, so even a second name for an existing value would
    /// raise the count.
    /// </summary>
    [Fact]
    public void There_are_exactly_seven_haptic_patterns() => Assert.Equal(7, Enum.GetValues<HapticTypes>().Length);

    /// <summary>
    /// Seven types times three settings give 21 cases; null stands for a setting that was never
    /// stored.
    /// </summary>
    public static TheoryData<HapticTypes, int?> EveryTypeAndSetting()
    {
        var data = new TheoryData<HapticTypes, int?>();
        foreach (var type in Enum.GetValues<HapticTypes>())
            foreach (int? setting in new int?[] { null, 0, 1 })
                data.Add(type, setting);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTypeAndSetting))]
    public void Vibrating_with_any_type_and_setting_changes_nothing(HapticTypes type, int? setting)
    {
        using var t = new TestEngine();
        // Stored before the snapshot is taken, so the comparison below sees only what Vibrate
        // does.
        if (setting is { } s) SaveLoadManager.setVibrationStatus(s == 1);
        var prefs = t.Engine.prefs.Snapshot();
        int logLines = t.LogLines.Count;
        var output = (SilentAudioOutput)t.Engine.audioOutput;

        VibrationManager.Vibrate(type);

        Assert.Equal(prefs, t.Engine.prefs.Snapshot());
        // A stored setting has already made the store dirty, so only the null cases can show that
        // Vibrate writes nothing.
        Assert.Equal(setting != null, t.Engine.prefs.IsDirty); // nothing written, not even the default
        Assert.Equal(logLines, t.LogLines.Count);
        Assert.Equal(0, output.playCount);
        // A null setting compares as different from 0, which matches the default of vibration
        // being on.
        Assert.Equal(setting != 0, SaveLoadManager.vibrationActive());
    }
}
