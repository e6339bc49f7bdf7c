using System.Collections;
using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

// Opening and closing the panels by fading every element below them, and the interface's scene start.
public sealed partial class UIManager
{
    /// <summary>Game seconds of a fade at time scale 1; scaled so a fade lasts this long in real time.</summary>
    public const float FadeDuration = 0.45f;

    /// <summary>Alpha at which <see cref="Texts.txt_csvCode"/> opens.</summary>
    public const float CsvCodeAlpha = 0.5f;

    /// <summary>Name of the continue panel's decline button, whose elements fade in late.</summary>
    public const string NoThanksName = "btn_noThanks";

    protected override void Start()
    {
        LocalizationManager.SetPermaTexts();

        if (SaveLoadManager.getAdminRights() == SaveLoadManager.AdminMarker)
        {
            fpsIndicator?.SetActive(true);
            buildButton?.SetActive(true);
            restartButton?.SetActive(true);
        }

        // Only a setting that differs from the scene's layout moves a slider, so a fresh install notifies nothing.
        if (!SaveLoadManager.vibrationActive() && slds.sld_vibration != null) slds.sld_vibration.value = 0;
        if (SaveLoadManager.soundActive() && slds.sld_sound != null) slds.sld_sound.value = 1;

        int score = SaveLoadManager.getHighScore();
        if (txts.txt_score != null) txts.txt_score.text = score.ToString(CultureInfo.InvariantCulture);
        if (GameManager.instance is { isDestroyed: false } gm) gm.score = score;
        else Log.Warning("UIManager.Start: no GameManager in the scene; the stored score is not restored to the round.");
    }

    /// <summary>
    /// Opens or closes a panel by starting one fade per interface element below it; returns at once. Texts on
    /// inactive objects are left alone, while buttons, sliders and images are faded wherever they are.
    /// </summary>
    public void setActivePanel(SceneObject? pnl, bool isActive, float bg_a)
    {
        if (pnl == null || pnl.isDestroyed) return;

        foreach (var b in pnl.GetComponentsInChildren<Button>(includeInactive: true))
            StartRoutine(ActivateButton(b, isActive));
        foreach (var s in pnl.GetComponentsInChildren<Slider>(includeInactive: true))
            StartRoutine(ActivateSlider(s, isActive));
        var background = pnl.GetComponent<Image>();
        foreach (var i in pnl.GetComponentsInChildren<Image>(includeInactive: true))
            StartRoutine(ActivateImage(i, isActive, background, bg_a));
        foreach (var t in pnl.GetComponentsInChildren<Text>(includeInactive: false))
            StartRoutine(ActivateText(t, isActive));
    }

    /// <summary>Fades a button's target graphic; it becomes clickable or unclickable before the fade.</summary>
    public IEnumerator ActivateButton(Button b, bool isActive)
    {
        if (isActive && b.gameObject.name == NoThanksName) yield return HoldBack();
        b.interactable = isActive;
        b.enabled = isActive || b.enabled;
        if (b.targetGraphic is { } g) Fade(g, b, isActive, isActive ? 1f : 0f);
    }

    /// <summary>Fades a slider's target graphic; it becomes usable or unusable before the fade.</summary>
    public IEnumerator ActivateSlider(Slider b, bool isActive)
    {
        b.interactable = isActive;
        b.enabled = isActive || b.enabled;
        if (b.targetGraphic is { } g) Fade(g, b, isActive, isActive ? 1f : 0f);
        yield break;
    }

    /// <summary>Fades an image; the panel's background <paramref name="bg"/> opens to <paramref name="bg_a"/>.</summary>
    public IEnumerator ActivateImage(Image i, bool isActive, Image? bg, float bg_a)
    {
        if (isActive && i.gameObject.name == NoThanksName) yield return HoldBack();
        i.enabled = isActive || i.enabled;
        Fade(i, i, isActive, !isActive ? 0f : ReferenceEquals(i, bg) ? bg_a : 1f);
    }

    /// <summary>Fades a text; the decline button's label is held back with the button.</summary>
    public IEnumerator ActivateText(Text t, bool isActive)
    {
        if (isActive && t.transform.parent?.gameObject.name == NoThanksName) yield return HoldBack();
        t.enabled = isActive || t.enabled;
        Fade(t, t, isActive, !isActive ? 0f : ReferenceEquals(t, txts.txt_csvCode) ? CsvCodeAlpha : 1f);
    }

    /// <summary>Writes the level's best time for the level-complete panel; none leaves the line empty.</summary>
    public void showBestTime(double? seconds)
    {
        if (txts.txt_bestTime == null) return;
        txts.txt_bestTime.text = seconds is { } s
            ? LocalizationManager.Best + " " + s.ToString("0.0", CultureInfo.InvariantCulture) + LocalizationManager.SecondsUnit
            : "";
    }

    public void openLevelCompPanel() => setActivePanel(panels.pnl_levelComp, true, 0.6f);
    public void closeLevelCompPanel() => setActivePanel(panels.pnl_levelComp, false, 1f);
    public void openEndGamePanel() => setActivePanel(panels.pnl_gameEnd, true, 1f);
    public void openRatePanel() => setActivePanel(panels.pnl_rate, true, 0.9f);
    public void closeRatePanel() => setActivePanel(panels.pnl_rate, false, 1f);
    public void closeSettingsPanel() => setActivePanel(panels.pnl_settings, false, 1f);

    // Scaled by the time scale so the delay is the same in real time.
    private WaitForSeconds HoldBack() => new(noThanksDelay * Time.timeScale);

    // The tween keeps the colour and changes only the alpha; closing disables the element once it is transparent.
    private static void Fade(Graphic graphic, Behaviour element, bool isActive, float alpha)
    {
        var c = graphic.color;
        Tween.Color(graphic, new Color(c.r, c.g, c.b, alpha), FadeDuration * Time.timeScale)
            .OnComplete(() => element.enabled = isActive && element.enabled);
    }
}
