using System.Numerics;
using Quorrel.Engine;
using static Quorrel.Game.Scenes.InterfaceKit;

namespace Quorrel.Game;

/// <summary>
/// The pause of a desktop game. <see cref="Key"/> pauses a running round and resumes it; such a pause lasts
/// until the key again, whatever the window does meanwhile. While the game stands still by the player's hand or
/// because the window is in the background, the field is dimmed under one line of text, and the dimming takes
/// every press so that none reaches the field, and a finger held through the pause does not steer by the way it
/// moved meanwhile. An ad's own pause shows the ad instead.
///
/// Outside a running round (the menu, the panels, the slow motion after a game over) the key does nothing:
/// there time stands still only while the window is away. Neither does it while an input field has the
/// focus, where it is a letter being typed.
/// </summary>
public sealed class PauseOverlay : Behaviour
{
    /// <summary>Above the game's interface, below the desktop host's ads.</summary>
    public const int SortingOrder = 900;

    public const string Key = "P";

    /// <summary>The pauses that the overlay shows.</summary>
    public const PauseReason Shown = PauseReason.Hand | PauseReason.Focus;

    public static readonly Color Dim = new(0.02f, 0.02f, 0.06f, 0.55f);

    private SceneObject _dim = null!;
    private Text _label = null!;

    public bool shown => _dim.activeSelf;
    public string text => _label.text;

    /// <summary>The overlay's dimming, which takes the presses while it shows.</summary>
    public Image dimming => _dim.GetComponent<Image>()!;

    public static PauseOverlay Create()
    {
        var canvas = Ui.CreateCanvas("Pause", SortingOrder);
        var overlay = canvas.gameObject.AddComponent<PauseOverlay>();
        var dim = Ui.Create<Image>("Dim", canvas.transform);
        dim.rectTransform.Stretch();
        dim.color = Dim;
        dim.raycastTarget = true;
        overlay._dim = dim.gameObject;
        // On a band of its own, so that no text of the field shows through the line.
        var band = Shape("Band", dim.transform, Vector2.Zero, new Vector2(640, 200), Look.Face, 100);
        overlay._label = LocalizedText.Bind(
            Label("Label", band.transform, Vector2.Zero, new Vector2(640, 200), LocalizationManager.Paused, 110, Look.Text),
            () => LocalizationManager.Paused);
        dim.gameObject.SetActive(false);
        return overlay;
    }

    protected override bool runsWhilePaused => true;

    protected override void Update()
    {
        var engine = Runtime.Current;
        if (Input.GetKeyDown(Key) && engine.ui.focusedField == null)
        {
            if (engine.IsPausedFor(PauseReason.Hand))
            {
                engine.ReleasePause(PauseReason.Hand);
                Log.Info("Resumed by hand.");
            }
            else if (GameManager.isRunning)
            {
                engine.HoldPause(PauseReason.Hand);
                Log.Info("Paused by hand.");
            }
        }
        bool show = engine.IsPausedFor(Shown);
        if (show != _dim.activeSelf) _dim.SetActive(show);
        if (engine.gamePaused) HoldFinger();
    }

    // A finger held through the pause steers from where it is when the game goes on, not from where it was.
    private static void HoldFinger()
    {
        if (GameManager.instance is { isDestroyed: false } gm && gm.levelGenerator?.playerController?.touchController is { } steering
            && Input.GetPointer())
            steering.lastMousePos = Input.pointerPosition;
    }

    // A pause by hand belongs to the round it paused; a new scene does not inherit it.
    protected override void OnDestroy()
    {
        if (Runtime.HasCurrent) Runtime.Current.ReleasePause(PauseReason.Hand);
    }
}
