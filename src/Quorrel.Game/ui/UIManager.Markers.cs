using System.Globalization;
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

// The level numbers, the stage label and the progress markers laid into the field.
public sealed partial class UIManager
{
    /// <summary>Writes the bar's two level numbers and the stage label.</summary>
    public void setLevelTexts(int i)
    {
        if (txts.txt_lvlStart != null) txts.txt_lvlStart.text = i.ToString(CultureInfo.InvariantCulture);
        if (txts.txt_lvlEnd != null) txts.txt_lvlEnd.text = (i + 1).ToString(CultureInfo.InvariantCulture);
        writeStageLabels();
    }

    private void writeStageLabels()
    {
        string label = LocalizationManager.Stage + SaveLoadManager.getLevel().ToString(CultureInfo.InvariantCulture);
        if (txts.txt_continueStage != null) txts.txt_continueStage.text = label;
        if (txts.txt_welcome != null) txts.txt_welcome.text = label;
        if (txts.txt_restartStage != null) txts.txt_restartStage.text = label;
    }

    public void set25LineHeight(float height, float width) => PlaceMarker(txts.line25, height, width);
    public void set50LineHeight(float height, float width) => PlaceMarker(txts.line50, height, width);
    public void set75LineHeight(float height, float width) => PlaceMarker(txts.line75, height, width);

    /// <summary>Places the best marker in the ball's colour and hides a percentage marker that would stand on it.</summary>
    public void setBestLineHeight(float height, Color playerColor, float width)
    {
        PlaceMarker(txts.bestLine, height, width);
        if (Math.Abs(percentage - 25) <= 2) txts.line25?.gameObject.SetActive(false);
        if (Math.Abs(percentage - 50) <= 2) txts.line50?.gameObject.SetActive(false);
        if (Math.Abs(percentage - 75) <= 2) txts.line75?.gameObject.SetActive(false);
        if (txts.bestLine != null)
        {
            txts.bestLine.text = LocalizationManager.Best;
            txts.bestLine.color = playerColor;
        }
    }

    /// <summary>Hides the four markers until the next build places them again.</summary>
    public void closePercentageTexts()
    {
        txts.line25?.gameObject.SetActive(false);
        txts.line50?.gameObject.SetActive(false);
        txts.line75?.gameObject.SetActive(false);
        txts.bestLine?.gameObject.SetActive(false);
    }

    /// <summary>Places the stage label over the field at that height.</summary>
    public void setWelcomeTextHeight(float f)
    {
        if (txts.txt_welcome == null) return;
        txts.txt_welcome.transform.position = new Vector3(0, f, 0);
        PreserveZ(txts.txt_welcome.transform);
    }

    /// <summary>Sets the local depth to 0, keeping local x and y.</summary>
    public void PreserveZ(Transform transform) => transform.SetLocalPositionZ(0);

    // Just inside the right edge of the view, at the centre of the marker's row.
    private void PlaceMarker(WorldText? marker, float height, float width)
    {
        if (marker == null) return;
        marker.gameObject.SetActive(true);
        marker.transform.position = new Vector3(width - 0.05f, height, 0);
        PreserveZ(marker.transform);
    }
}
