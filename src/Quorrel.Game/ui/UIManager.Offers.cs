using System.Collections;
using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

// The panels that follow a round: the continue offer with its countdown, restart, level complete, end of game.
public sealed partial class UIManager
{
    /// <summary>Seconds, in real time, that the continue offer waits for the player.</summary>
    public const int ContinueSeconds = 10;

    /// <summary>Real seconds between a paid-out continue and the reset that carries it out.</summary>
    public const float ContinueResetDelay = 0.2f;

    /// <summary>Fills the continue offer, opens it and starts its countdown.</summary>
    public void openContinuePanel()
    {
        if (txts.txt_allTimeBest1 != null) txts.txt_allTimeBest1.text = BestText();
        if (imgs.img_continueCountDownBar != null) imgs.img_continueCountDownBar.fillAmount = 1;
        if (txts.txt_timer != null) txts.txt_timer.text = ContinueSeconds.ToString(CultureInfo.InvariantCulture);
        setActivePanel(panels.pnl_continue, true, 0.9f);
        startTimer();
    }

    public void openRestartPanel()
    {
        if (txts.txt_allTimeBest0 != null) txts.txt_allTimeBest0.text = BestText();
        setActivePanel(panels.pnl_restart, true, 0.9f);
    }

    /// <summary>
    /// Ends the offer: stops every routine of the interface (countdown, bar, held-back fades), closes both offer
    /// panels and, unless a round already runs again, resets: with continue after a short real-time wait.
    /// </summary>
    public void closeContinuePanel(bool isContinue)
    {
        StopAllRoutines();
        setActivePanel(panels.pnl_restart, false, 1f);
        setActivePanel(panels.pnl_continue, false, 1f);
        if (GameManager.isRunning) return;
        if (isContinue) StartRoutine(nameof(resetGameCoroutine));
        else GameManager.Instance.resetGame(false);
    }

    /// <summary>The restart panel's tap target.</summary>
    public void closeRestartPanel()
    {
        setActivePanel(panels.pnl_restart, false, 1f);
        GameManager.Instance.resetGame(false);
    }

    /// <summary>The end-of-game panel's button.</summary>
    public void closeEndGamePanel()
    {
        setActivePanel(panels.pnl_gameEnd, false, 1f);
        GameManager.Instance.resetGame(false);
    }

    public void startTimer() => StartRoutine(nameof(countDownForContinue));

    /// <summary>Counts the offer down from 10 to 0 in real seconds while its bar empties, then declines it.</summary>
    public IEnumerator countDownForContinue()
    {
        if (imgs.img_continueCountDownBar is { } bar) StartRoutine(bar.fillRateCoroutine(1, 0, ContinueSeconds));
        yield return new WaitForSecondsRealtime(1f);
        int i = ContinueSeconds - 1;
        while (true)
        {
            if (txts.txt_timer != null) txts.txt_timer.text = i.ToString(CultureInfo.InvariantCulture);
            if (GameManager.isRunning) yield break;
            if (i == 0) break;
            yield return new WaitForSecondsRealtime(1f);
            i--;
        }
        yield return new WaitForSecondsRealtime(ContinueResetDelay);
        closeContinuePanel(false);
    }

    public IEnumerator resetGameCoroutine()
    {
        yield return new WaitForSecondsRealtime(ContinueResetDelay);
        GameManager.Instance.resetGame(true);
    }

    private static string BestText() => LocalizationManager.Best + ": " + SaveLoadManager.getAllTimeBest().ToString(CultureInfo.InvariantCulture);
}
