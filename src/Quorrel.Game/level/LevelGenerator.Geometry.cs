using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

// Fitting the fixed scenery to the level just laid out.
public sealed partial class LevelGenerator
{
    /// <summary>Puts the finish line just beyond the far end and sets the height at which the progress bar is full.</summary>
    public void placeFinishLine()
    {
        var line = finishLine ?? throw new InvalidOperationException("The level builder has no finishLine set in the scene.");
        line.transform.position = new Vector3(0, startPos_y + 4, 0);
        PreserveZ(line.transform);
        UIManager.max_Y = startPos_y + 3;
    }

    /// <summary>Tells the floor and the platform material how far the level reaches, in whole units.</summary>
    public void AdjustPlatform()
    {
        int h = (int)startPos_y + 2;
        (floorMaterial ?? throw new InvalidOperationException("The level builder has no floorMaterial set in the scene.")).SetInt("_Height", h);
        Slot(5, "the platform").SetInt("_Height", h);
    }

    /// <summary>The ball takes the colour slot of the rows it starts among; the progress bar takes that theme colour.</summary>
    public void setPlayerColor()
    {
        if ((uint)colorSwapDif >= (uint)themeColors.Count)
            throw new LevelTextException($"Invalid colour offset {colorSwapDif} at the start of CSV: {levelNumber}: the theme has {themeColors.Count} colours.",
                0, 4, "colorSwapDif");
        playerColorIndex = colorSwapDif;
        playerColor = themeColors[colorSwapDif];
        var ball = playerController ?? throw new InvalidOperationException("The level builder has no playerController set in the scene.");
        ball.setColorAndShape(playerColor, playerColorIndex);
    }

    /// <summary>Sets the local depth to 0, keeping local x and y.</summary>
    public void PreserveZ(Transform transform) => transform.SetLocalPositionZ(0);

    /// <summary>Moves the saved level number on by one; the level on the field stays.</summary>
    public void OnLevelButtonClick() => SaveLoadManager.increaseLevel();
}
