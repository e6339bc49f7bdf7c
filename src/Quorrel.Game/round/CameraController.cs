using System.Globalization;
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The camera rig: sizes the orthographic view to 7.5 units across on every screen, finds where the view's
/// bottom and top edges meet the floor, keeps the barrier at the bottom edge, and drives the rig forward.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Width of the view in world units on every screen.</summary>
    public const float ViewWidth = 7.5f;

    public Rigidbody? rigid;
    public Transform? bottomLimit;
    public Camera? mainCam;
    /// <summary>How far ahead of the rig the top edge of the view meets the floor.</summary>
    public float mostTop;
    /// <summary>Base forward speed, scaled by the speed factor and the physics step.</summary>
    public const float speed = 108f;
    public Vector3 initPos;
    /// <summary>Where the bottom edge of the usable view meets the floor; zero when nothing was hit.</summary>
    public Vector3 mostBottom;
    public Vector3 mostBottomLocal;

    protected override void Start() => SetCamera();

    public void SetCamera()
    {
        var body = Need(rigid, nameof(rigid));
        var cam = Need(mainCam, nameof(mainCam));
        initPos = new Vector3(0, -6.5f, -9.4f);
        body.position = initPos;

        var view = cam.pixelRect;
        float width = view.width, height = view.height;
        cam.orthographicSize = (width > 0 ? height / width : 1f) * ViewWidth * 0.5f;

        float b = bannerHeight(), middle = view.x + width * 0.5f;
        if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(middle, b, 0)), out var bottom))
            mostBottom = bottom.point;
        if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(middle, cam.pixelHeight, 0)), out var top))
            mostTop = top.point.Y + 6.5f;

        GameManager.Instance.uiManager?.setWelcomeTextHeight(cam.orthographicSize - 2f);

        if (bottomLimit != null)
        {
            bottomLimit.position = mostBottom + new Vector3(0, 0.07f, 0);
            mostBottomLocal = bottomLimit.localPosition;
        }
    }

    // Whatever pushes the barrier, it stays at the bottom edge of the view.
    protected override void Update()
    {
        if (bottomLimit != null) bottomLimit.localPosition = mostBottomLocal;
    }

    /// <param name="f">The speed factor; 0 stops the rig.</param>
    public void setSpeed(float f) => Need(rigid, nameof(rigid)).velocity = new Vector3(0, speed * f * Time.fixedDeltaTime, 0);

    public void resetCamera()
    {
        setSpeed(0);
        var body = Need(rigid, nameof(rigid));
        body.position = initPos;
        body.velocity = Vector3.Zero;
    }

    /// <summary>Pixels reserved at the bottom of the screen: the safe-area inset plus a density term.</summary>
    public float bannerHeight()
    {
        var dpi = GetDPI();
        float s = (dpi.X + dpi.Y) / 2f / 160f;
        float density = Screen.height > 400f * s ? s * 55f : s * 32f;
        return SafeAreaAddition() + density;
    }

    /// <summary>The bottom inset of the screen's safe area in pixels.</summary>
    public float SafeAreaAddition() => Screen.safeArea.y;

    /// <summary>Display density (horizontal, vertical dots per inch); unknown here, so (0, 0).</summary>
    public Vector2 GetDPI() => Vector2.Zero;

    /// <summary>Whether a screen of this density is at least 7 inches across its diagonal.</summary>
    public bool isItTablet(Vector2 dpi)
    {
        double inches = Math.Sqrt(Math.Pow(Screen.width / dpi.X, 2) + Math.Pow(Screen.height / dpi.Y, 2));
        Log.Info("Getting device inches: " + inches.ToString(CultureInfo.InvariantCulture));
        return inches >= 7;
    }

    private T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The camera rig has no {field} set in the scene.");
}
