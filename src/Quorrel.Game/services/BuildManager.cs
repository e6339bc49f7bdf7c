using System.Collections;
using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The level test mode: levels downloaded from a level server replace the stored ones while it is on, and its
/// panel picks the level, the forward speed, and steps to the next level. The download runs off the main
/// thread; the routine that waits for it applies the answer on the main thread.
/// </summary>
public sealed class BuildManager : Behaviour
{
    /// <summary>The text of the last level file downloaded successfully; null before the first download.</summary>
    public static string? csvText;

    /// <summary>The test mode is on; it stays on across reloads of the game scene.</summary>
    public static bool isBuildModeActive;

    /// <summary>The build button's colour after a download that brought no level text.</summary>
    public static readonly Color FailureColor = new(0.33f, 0.2f, 0.21f, 1f);

    /// <summary>The build button's colour after a download that brought a level text.</summary>
    public static readonly Color SuccessColor = new(0.3255f, 0.3255f, 0.3255f, 1f);

    /// <summary>The arrows keep the level number from 1 to this.</summary>
    public const int HighestArrowLevel = 999;

    public Button? nextLevelButton;
    public Button? prevLevelButton;
    public InputField? levelNoInput;
    public SceneObject? buildPanel;
    public LevelGenerator? levelGenerator;
    public Image? buildButtonImg;
    public Text? appVersionText;

    /// <summary>The camera-speed field, in hundredths of the speed factor.</summary>
    public InputField? camSpeedInput;

    /// <summary>The sensitivity field, which only ever answers "error".</summary>
    public InputField? sensitivityInput;

    /// <summary>Seconds a download may take, its answer included, before it counts as failed.</summary>
    public float downloadTimeout = 10f;

    /// <summary>The GET that the running download routine waits for; null when none runs.</summary>
    internal Task<LevelDownload.Result>? download { get; private set; }

    protected override void Start()
    {
        buildPanel?.SetActive(isBuildModeActive);
        int level = SaveLoadManager.getCustomLevel();
        ShowLevel(level);
        if (level > 1 && prevLevelButton != null) prevLevelButton.interactable = true;
        // The arrows' upper limit holds from the start too, for a number typed beyond it in an earlier run.
        if (nextLevelButton != null) nextLevelButton.interactable = level < HighestArrowLevel;
        if (appVersionText != null) appVersionText.text = GameConfig.applicationVersion;
    }

    /// <summary>Switches the test mode on or off and downloads the chosen level either way.</summary>
    public void BuildButtonOnClick()
    {
        isBuildModeActive = !isBuildModeActive;
        buildPanel?.SetActive(isBuildModeActive);
        int level = SaveLoadManager.getCustomLevel();
        ShowLevel(level);
        SetLevel(level);
    }

    /// <summary>Stores the level number and downloads its file; the arrows wait until the answer is in.</summary>
    public void SetLevel(int input)
    {
        SaveLoadManager.setCustomLevel(input);
        // Only the latest choice may reach the field: an older answer arriving later would replace it.
        StopRoutine(nameof(ApplyCSV));
        if (nextLevelButton != null) nextLevelButton.interactable = false;
        if (prevLevelButton != null) prevLevelButton.interactable = false;
        StartRoutine(nameof(ApplyCSV), LevelDownload.Address(GameConfig.levelServerBaseUrl, input));
    }

    /// <summary>+1 from the next button, −1 from the previous one.</summary>
    public void ArrowButtonsOnClick(int value)
    {
        int level = SaveLoadManager.getCustomLevel() + value;
        SetLevel(level);
        ShowLevel(level);
    }

    /// <summary>A typed level number: 0 or less becomes 1; there is no upper limit.</summary>
    public void OnLevelNoInput(string input)
    {
        if (input.Length == 0) return;
        int level = Math.Max(1, input.ToInt("level number of the level test mode"));
        ShowLevel(level);
        SetLevel(level);
    }

    /// <summary>A typed forward speed in hundredths: 250 plays at 2.5; 0 or less becomes 1.</summary>
    public void OnCameraSpeedInput(string input)
    {
        if (input.Length == 0) return;
        int value = Math.Max(1, input.ToInt("camera speed of the level test mode"));
        if (camSpeedInput != null) camSpeedInput.text = value.ToString(CultureInfo.InvariantCulture);
        GameManager.Instance.buildModeCamSpeed = value / 100f;
    }

    /// <summary>The steering's sensitivity is not the panel's to change.</summary>
    public void OnSensitivityInput(string input)
    {
        if (sensitivityInput != null) sensitivityInput.text = "error";
    }

    /// <summary>Completes the level as if the finish line had been reached.</summary>
    public void OnButtonClickNextLevel() => GameManager.Instance.nextLevel();

    public void TestAdType0() => AdManager.instance!.ShowTestInterstitial();

    public void TestAdType1() => AdManager.instance!.showRewarded();

    /// <summary>
    /// Downloads a level file and, when it holds a level text, plays it at once. A failed request, an error
    /// status, an empty answer or an error page ("&lt;" first) only colours the build button.
    /// </summary>
    private IEnumerator ApplyCSV(string url)
    {
        Log.Info("Level test mode: downloading " + url);
        var pending = LevelDownload.Get(url, TimeSpan.FromSeconds(downloadTimeout));
        download = pending;
        yield return new WaitUntil(() => pending.IsCompleted);
        if (download == pending) download = null;

        int level = SaveLoadManager.getCustomLevel();
        if (nextLevelButton != null) nextLevelButton.interactable = level < HighestArrowLevel;
        if (prevLevelButton != null) prevLevelButton.interactable = level >= 2;

        var result = pending.Result;
        string? problem = result.error
            ?? (string.IsNullOrWhiteSpace(result.text) ? "the answer is empty"
                : result.text.TrimStart().StartsWith('<') ? "the answer is a page, not a level text"
                : null);
        if (problem != null)
        {
            Log.Warning($"Level test mode: no level from {url}: {problem}.");
            if (buildButtonImg != null) buildButtonImg.color = FailureColor;
            yield break;
        }

        if (buildButtonImg != null) buildButtonImg.color = SuccessColor;
        csvText = result.text;
        Log.Info($"Level test mode: level {level} downloaded ({csvText!.Length} characters).");
        if (levelGenerator != null) levelGenerator.destroyLevel();
        else Log.Warning("Level test mode: no level builder is set; the downloaded level is not built.");
    }

    private void ShowLevel(int level)
    {
        if (levelNoInput != null) levelNoInput.text = level.ToString(CultureInfo.InvariantCulture);
    }
}
