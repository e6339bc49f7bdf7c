using System.Collections;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Runs the loading scene: marks the new launch for the rating prompt, loads the game scene half a second
/// later, and switches the hidden admin mode when the toggle button is pressed after more than
/// <see cref="PressThreshold"/> presses of the counting button.
/// </summary>
public sealed class SceneTransmission : Behaviour
{
    /// <summary>
    /// Counting presses that must be exceeded. Three taps on one corner and one on the other fit into the half
    /// second the scene is on screen only when meant; a larger count could not be reached by hand in that time.
    /// </summary>
    public const int PressThreshold = 2;

    /// <summary>Game seconds from the scene start to the load of the game scene.</summary>
    public const float LoadDelay = 0.5f;

    private int _pressCount;

    /// <summary>Shown after a toggle; its image's tint tells the new state.</summary>
    public SceneObject? adminIndicator;

    public int pressCount => _pressCount;

    protected override void Start()
    {
        if (SaveLoadManager.getRateStatus() == 1) SaveLoadManager.setRateStatus(0);
        StartRoutine(LoadGame());
    }

    private static IEnumerator LoadGame()
    {
        yield return new WaitForSeconds(LoadDelay);
        SceneManager.LoadScene(Scenes.GameScene.Name);
    }

    public void OnCountButton() => _pressCount++;

    public void OnToggleButton()
    {
        if (_pressCount <= PressThreshold)
        {
            _pressCount = 0;
            return;
        }

        bool nowAdmin = SaveLoadManager.getAdminRights() != SaveLoadManager.AdminMarker;
        SaveLoadManager.setAdminRights(nowAdmin ? SaveLoadManager.AdminMarker : SaveLoadManager.OrdinaryMarker);
        if (adminIndicator == null || adminIndicator.isDestroyed) return;
        adminIndicator.SetActive(true);
        if (adminIndicator.GetComponent<Image>() is { } sprite)
            sprite.color = nowAdmin ? Color.white : Color.red;
    }
}
