using System.Collections;
using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Fixes the target frame rate and, on the first launch in a window only, measures the frame rate over the first
/// rounds: the first round warms up, the second and third are sampled, and a device that averaged above
/// <see cref="UpgradeAverage"/> with no frame at or below <see cref="MinimumFps"/> counts as high end ("highEnd"
/// 1, quality level 3). One lives for the whole run; it must be created before the level builder starts, which
/// ends the first launch by moving the level cycle from −1 to 0.
///
/// A run without a window (a test, a script, a first start on a machine without a display) measures nothing
/// and stores no device class, since its frame times say nothing about the device. It plays with the default
/// class, and the first launch in a window measures, also after such runs have ended the first launch: no device
/// class is stored yet then.
/// </summary>
public sealed class QualityController : Behaviour
{
    public const int TargetFrameRate = 60;
    /// <summary>The quality level of the first launch until the verdict (the renderer's low-end preset).</summary>
    public const int MeasuringQuality = 2;
    /// <summary>The quality level of a positive verdict (the renderer's full preset).</summary>
    public const int HighEndQuality = 3;
    public const float MinimumFps = 45f;
    public const float UpgradeAverage = 55f;
    /// <summary>Rounds after the warm-up round that reach the verdict when no frame falls too low.</summary>
    public const int MeasuredRounds = 3;

    public static QualityController? instance;

    public bool isCalculating;
    public float fpsTotal;
    public float minFps;
    public int totalUpdate;

    protected override void Awake()
    {
        if (instance is { isDestroyed: false } live && !ReferenceEquals(live, this))
        {
            Objects.Destroy(gameObject);
            return;
        }
        instance = this;
        SceneManager.DontDestroyOnLoad(gameObject);
        Screen.targetFrameRate = TargetFrameRate;
        HighEndDeviceCheck();
        enabled = false;
    }

    public void HighEndDeviceCheck()
    {
        bool undecided = SaveLoadManager.getLevelCycle() < 0 || !SaveLoadManager.hasHighEndDevice();
        if (!undecided || !Screen.drawnInWindow)
        {
            Objects.Destroy(gameObject);
            return;
        }
        SaveLoadManager.setHighEndDevice(0);
        QualitySettings.SetQualityLevel(MeasuringQuality);
        StartRoutine(nameof(FpsControl));
    }

    protected override void Update()
    {
        if (!isCalculating) return;
        // A frame in which no game time passed has no rate; counting it would add an infinity to the sum.
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        float fps = 1f / dt;
        totalUpdate++;
        fpsTotal += fps;
        if (fps < minFps) minFps = fps;
    }

    private IEnumerator FpsControl()
    {
        int i = 0;
        while (true)
        {
            yield return new WaitUntil(() => GameManager.isRunning);
            isCalculating = true;
            Log.Info("logging fps");
            yield return new WaitUntil(() => !GameManager.isRunning);
            isCalculating = false;
            Log.Info(Number(average));
            if (i == 0)
            {
                minFps = 999999f;
                enabled = true;
            }
            if (minFps < MinimumFps) break;
            i++;
            if (i >= MeasuredRounds) break;
        }

        bool upgrade = average > UpgradeAverage && minFps > MinimumFps;
        Log.Info("Minimum FPS: " + Number(minFps) + " | Average FPS: " + Number(average) + " | Upgrading quality: " + (upgrade ? "True" : "False"));
        if (upgrade)
        {
            QualitySettings.SetQualityLevel(HighEndQuality);
            SaveLoadManager.setHighEndDevice(1);
        }
        enabled = false;
    }

    /// <summary>The mean of the sampled frame rates; not a number before any frame was sampled.</summary>
    public float average => fpsTotal / totalUpdate;

    private static string Number(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
