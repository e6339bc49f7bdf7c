/*
 * Checks tweens that the engine advances once per frame: their duration under a time scale, their
 * interpolation, and how they end by finishing, by Kill or by losing their owner. Each test builds
 * its own rig, starts a tween and steps whole frames, so durations are given or counted in frames
 * of 1/60 s.
 */
using System.Collections;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.UI;

public class TweenTests
{
    private sealed class Fader : Behaviour
    {
        public Image? image;
        public Tween? tween;
        public int completions;

        public IEnumerator Fade()
        {
            yield return null;
            // Multiplying by the time scale cancels the slowdown: 0.45 * 0.2 = 0.09 scaled
            // seconds, used up at 0.2/60 per frame, is 27 frames.
            tween = image!.DOFade(1f, 0.45f * Time.timeScale).OnComplete(() => completions++);
            // Keeps the routine suspended, so that StopAllRoutines has a live routine to stop
            // while the tween runs on.
            yield return new WaitForSeconds(100);
        }
    }

    [Fact]
    public void A_fade_at_time_scale_0_2_takes_0_45_real_seconds_completes_once_and_outlives_its_routine()
    {
        using var rig = new UiRig();
        var image = rig.Box("panel", 0, 0, 100, 100);
        image.color = new Color(0.2f, 0.4f, 0.6f, 0);
        var fader = rig.canvas.gameObject.AddComponent<Fader>();
        fader.image = image;
        Time.timeScale = 0.2f;
        fader.StartRoutine(fader.Fade());
        rig.Frame(); // the routine creates the tween in this frame; it advances from the next one
        Assert.NotNull(fader.tween);
        fader.StopAllRoutines();

        int frames = 0;
        // The cap of 100 turns a tween that never completes into a failed count instead of an
        // endless loop.
        while (!fader.tween!.isComplete && frames < 100) { rig.Frame(); frames++; }

        Assert.Equal(27, frames); // 27 x 1/60 s = 0.45 s
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), image.color);
        // One more frame gives a repeated completion the chance to show up in the count.
        rig.Frame();
        Assert.Equal(1, fader.completions);
        Assert.Equal(0, rig.engine.tweens.activeCount);
    }

    [Fact]
    public void A_tween_moves_linearly_from_the_colour_it_started_with()
    {
        using var rig = new UiRig();
        var image = rig.Box("i", 0, 0, 10, 10);
        image.color = Color.black;
        var tween = Tween.Color(image, Color.white, 4 * TestEngine.Frame);
        image.color = Color.red; // the start value was read when the tween was made

        rig.Frame();
        Assert.Equal(0.25f, image.color.g, 5);
        // Black to white over four frames gives 0.25 after one; starting from the red set later
        // would leave r at 1.
        Assert.Equal(0.25f, image.color.r, 5);
        rig.Frame();
        Assert.Equal(0.5f, image.color.b, 5);
        tween.Kill();
        rig.Frames(2);
        Assert.Equal(0.5f, image.color.b, 5);
        Assert.True(tween.isKilled);
        Assert.False(tween.isComplete);
    }

    [Fact]
    public void A_tween_whose_owner_is_destroyed_ends_silently_and_a_failing_completion_is_logged()
    {
        using var rig = new UiRig();
        var doomed = rig.Box("doomed", 0, 0, 10, 10);
        var other = rig.Box("other", 0, 0, 10, 10);
        int completed = 0;
        var a = doomed.DOColor(Color.clear, 0.5f).OnComplete(() => completed++);
        var b = Tween.To(() => other.color, c => other.color = c, Color.clear, 2 * TestEngine.Frame, other.gameObject)
            .OnComplete(() => throw new InvalidOperationException("completion broke"))
            .OnComplete(() => completed += 10);
        rig.Frame();
        Objects.Destroy(doomed.gameObject);
        // Runs well past the 30 frames the destroyed image's fade would have needed, so a late
        // completion would be seen.
        rig.Frames(60);

        Assert.True(a.isKilled);
        Assert.True(b.isComplete);
        // 10 shows that the second callback ran although the first threw, and that the destroyed
        // owner's callback, which would add 1, did not.
        Assert.Equal(10, completed);
        Assert.Equal(Color.clear, other.color);
        Assert.Contains(rig.test.LogLines, l => l.Contains("completion broke"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Color(other, Color.white, float.NaN));
    }
}
