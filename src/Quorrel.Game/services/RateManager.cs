using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>The rating prompt: when to ask, and opening it.</summary>
public sealed class RateManager : Behaviour
{
    /// <summary>The levels at which the prompt may come.</summary>
    public static readonly int[] PromptLevels = [3, 10, 20];

    /// <summary>Parent of the five star images, left to right.</summary>
    public Transform? starHolder;
    /// <summary>The colour of a chosen star and of an unchosen one.</summary>
    public Color filledStar = new(1f, 0.8f, 0.25f);
    public Color emptyStar = new(0.42f, 0.45f, 0.55f);

    /// <summary>The prompt is due: at level 3, 10 or 20, never asked before, or asked at another level while the player still rates.</summary>
    public static bool isCooledDown()
    {
        int level = SaveLoadManager.getLevel();
        if (Array.IndexOf(PromptLevels, level) < 0) return false;
        int last = SaveLoadManager.getLastRate();
        if (last == 0) return true;
        int status = SaveLoadManager.getRateStatus();
        return (status == 1 || status == 2) && last != level;
    }

    /// <summary>Records the prompt at this level and opens it with every star empty.</summary>
    public void Rate()
    {
        SaveLoadManager.setLastRate(SaveLoadManager.getLevel());
        SaveLoadManager.setRateStatus(1);
        if (starHolder != null)
            for (int i = 0; i < 5 && i < starHolder.childCount; i++) SetStar(starHolder.GetChild(i), emptyStar);
        var ui = GameManager.Instance.uiManager ?? throw new InvalidOperationException("The round manager has no uiManager set in the scene.");
        ui.openRatePanel();
    }

    private static void SetStar(Transform star, Color look)
    {
        // The panel's fades own the alpha.
        if (star.gameObject.GetComponent<Image>() is { } image)
            image.color = new Color(look.r, look.g, look.b, image.color.a);
    }
}
