using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

// The progress bar and the running score while a round runs, the round start and the game-over flash.
public sealed partial class UIManager
{
    /// <summary>Colour the game-over flash fades to: transparent grey.</summary>
    public static readonly Color FlashEndColor = new(0.6f, 0.6f, 0.6f, 0f);

    private bool _missingBallReported;

    /// <summary>Moves the bar with the ball's height and raises the score by each newly covered stretch.</summary>
    protected override void LateUpdate()
    {
        // Every stop below leaves the state untouched, so testing the round first is equivalent and spares the lookup.
        if (!GameManager.isRunning) return;
        var gm = GameManager.instance;
        if (gm == null || gm.isDestroyed) return;
        var ball = gm.levelGenerator?.playerController;
        if (ball == null || ball.isDestroyed)
        {
            if (!_missingBallReported) Log.Warning("UIManager: a round runs without a ball; the progress bar stays put.");
            _missingBallReported = true;
            return;
        }

        float y = ball.transform.position.Y;
        float f = alreadyFilled + (1 - alreadyFilled) * (y / max_Y);
        // Also stops on NaN, which a level without height (max_Y 0) gives for a ball at 0.
        if (!(f <= 1)) return;
        if (f <= alreadyFilled) return;

        if (f > fillRate) gm.score += (f - fillRate) * max_Y;
        if (txts.txt_score != null) txts.txt_score.text = ((long)gm.score).ToString(CultureInfo.InvariantCulture);
        fillRate = f;
        if (imgs.img_bar != null) imgs.img_bar.fillAmount = f;
    }

    /// <summary>Shows the bar where the current attempt starts.</summary>
    public void resetFillAmount()
    {
        fillRate = alreadyFilled;
        if (imgs.img_bar != null) imgs.img_bar.fillAmount = alreadyFilled;
    }

    /// <summary>Hides the hand hint and closes the menu.</summary>
    public void startGameAnim()
    {
        handAnimation?.SetActive(false);
        setActivePanel(panels.pnl_menu, false, 1f);
    }

    /// <summary>
    /// Slows time, then flashes the screen for one second of real time and calls <paramref name="onComplete"/> once.
    /// Time stays slow: the round reset restores it.
    /// </summary>
    public void gamOverAnimation(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        slowDownTimer();
        // In game time, so a duration equal to the slowed time scale lasts one real second.
        float duration = Time.timeScale;
        var flash = imgs.img_flash;
        if (flash == null || flash.isDestroyed)
        {
            // Without a flash the game over must still go on to its panels, after the same second.
            StartRoutine(CallAfter(duration, onComplete));
            return;
        }

        flash.enabled = true;
        Tween.Color(flash, FlashEndColor, duration).OnComplete(() =>
        {
            flash.enabled = false;
            flash.color = Color.white;
            onComplete();
        });
    }

    private static System.Collections.IEnumerator CallAfter(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
