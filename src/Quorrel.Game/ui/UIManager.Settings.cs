using Quorrel.Engine;

namespace Quorrel.Game;

// The settings panel: opening it, the vibration and sound switches, and outside links. The switches keep no
// state of their own: each notification of a slider brings the icon, the sound sources and the store in line.
public sealed partial class UIManager
{
    public const string SettingsToggledLog = "UIManager: settings button pressed";

    /// <summary>Opens the settings panel when it is closed and closes it when it is open; asks for an interstitial either way.</summary>
    public void openSettingsPanel()
    {
        Log.Info(SettingsToggledLog);
        AdsManagerInfo.Instance?.AddInsertScreenAds(() => { });
        // The background is enabled from the start of an opening fade to the end of a closing one, so a press
        // during a closing fade closes again.
        bool open = panels.pnl_settings?.GetComponent<Image>() is { enabled: true };
        setActivePanel(panels.pnl_settings, !open, 1f);
    }

    public void toggleVibration(Slider slider)
    {
        bool on = IsOn(slider);
        imgs.img_vibrationLine?.gameObject.SetActive(!on);
        if (SaveLoadManager.vibrationActive() != on) SaveLoadManager.setVibrationStatus(on);
    }

    /// <summary>Moves the vibration slider to the other end; its notification stores the change.</summary>
    public void toggleVibrationWithButton()
    {
        if (slds.sld_vibration != null) slds.sld_vibration.value = SaveLoadManager.vibrationActive() ? 0 : 1;
    }

    public void toggleSound(Slider slider)
    {
        bool on = IsOn(slider);
        imgs.img_soundWaves?.gameObject.SetActive(on);
        var sounds = BallSounds();
        foreach (var source in new[] { sounds?.collision, sounds?.others })
            if (source != null) source.mute = !on;
        if (SaveLoadManager.soundActive() != on)
        {
            SaveLoadManager.setSoundStatus(on);
            // A sample of the new setting: switched off, it plays on a muted source.
            sounds?.PlayWinSound();
        }
    }

    /// <summary>Moves the sound slider to the other end; its notification stores the change.</summary>
    public void toggleSoundWithButton()
    {
        if (slds.sld_sound != null) slds.sld_sound.value = SaveLoadManager.soundActive() ? 0 : 1;
    }

    /// <summary>Hands the link, unchanged, to the desktop's handler.</summary>
    public void OpenLink(string link) => GameConfig.openUrl(link);

    private static bool IsOn(Slider slider) => Mathf.Approximately(slider.value, slider.maxValue);

    private static SoundManager? BallSounds() =>
        GameManager.instance is { isDestroyed: false } gm ? gm.levelGenerator?.playerController?.soundManager : null;
}
