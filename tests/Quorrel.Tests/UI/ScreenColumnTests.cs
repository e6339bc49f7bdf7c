using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Tests.UI;

/// <summary>A screen wider than the portrait reference shows the canvas and the camera in a centred column.</summary>
public class ScreenColumnTests
{
    // Screen width, height -> the column's left edge and width in pixels (the column always takes the full height).
    public static TheoryData<int, int, float, float> Screens => new()
    {
        { 1080, 1920, 0, 1080 },   // the reference itself
        { 540, 960, 0, 540 },
        { 540, 1200, 0, 540 },     // taller than the reference: the whole screen, as before
        { 720, 1279, 0, 720 },     // within a pixel of the reference's shape: the whole screen, as before
        { 600, 960, 30, 540 },     // a portrait screen wider than the reference
        { 1000, 1000, 219, 562 },  // square: 1000 * 9 / 16 = 562.5, rounded to even
        { 900, 700, 253, 394 },
        { 1280, 720, 437, 405 },
        { 1920, 1080, 656, 608 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_canvas_scales_by_the_column_and_covers_it_and_the_camera_draws_in_the_same_column(int width, int height, float x, float columnWidth)
    {
        using var rig = new UiRig(width, height);
        var camera = SceneObject.Create("Camera").AddComponent<Camera>();
        var column = new Rect(x, 0, columnWidth, height);
        float scale = columnWidth / 1080f;

        Assert.Equal(column, rig.canvas.pixelRect);
        Assert.Equal(scale, rig.canvas.scaleFactor, 5);
        Assert.Equal(1080, rig.canvas.size.X);
        Assert.Equal(height / scale, rig.canvas.size.Y, 2);
        Assert.Equal(column.x, rig.canvas.GetComponent<RectTransform>()!.GetScreenRect().x, 3);
        Assert.Equal(column.width, rig.canvas.GetComponent<RectTransform>()!.GetScreenRect().width, 3);

        // A box in the canvas's top right corner lands in the column's top right corner, scaled as in portrait.
        var box = rig.Box("corner", 980, 0, 100, 100);
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = box.rectTransform.pivot = new Vector2(0, 1);
        box.rectTransform.anchoredPosition = new Vector2(980, 0);
        var r = box.rectTransform.GetScreenRect();
        Assert.Equal(x + 980 * scale, r.x, 2);
        Assert.Equal(x + columnWidth, r.xMax, 2);
        Assert.Equal(height, r.yMax, 2);
        Assert.Equal(100 * scale, r.height, 3);

        // The camera sees as much of the world as in a portrait screen, and its centre is the column's.
        Assert.Equal(column, camera.pixelRect);
        Assert.Equal(columnWidth / height, camera.aspect, 5);
        var ahead = camera.transform.position + camera.transform.forward * 5;
        var centre = camera.WorldToScreenPoint(ahead);
        Assert.Equal(x + columnWidth / 2, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
        var edge = camera.ScreenPointToRay(new Vector3(x + columnWidth, height / 2f, 0)).origin;
        Assert.Equal(camera.orthographicSize * camera.aspect, Vector3.Dot(edge - camera.transform.position, camera.transform.right), 3);
    }

    [Fact]
    public void In_a_landscape_screen_a_button_takes_the_press_where_it_is_drawn_and_the_sides_reach_the_game()
    {
        using var rig = new UiRig(1280, 720); // column 437..842, 0.375 pixels a canvas unit
        var clicks = 0;
        var button = rig.Control<Button>("button", 40, 100, 200, 200);
        button.onClick.AddListener(() => clicks++);
        rig.Frame();

        var drawn = rig.engine.ui.BuildDrawList().Single(d => d.graphic.gameObject == button.gameObject);
        Assert.Equal(new Rect(437 + 15, 37.5f, 75, 75), drawn.screenRect);
        Assert.Equal(0.375f, drawn.scale);

        rig.Tap(460, 50);
        Assert.Equal(1, clicks);

        // Where the button would be without the column, and beside the column: nothing of the interface is there.
        foreach (var (px, py) in new[] { (20f, 50f), (100f, 360f), (1200f, 360f) })
        {
            rig.Down(px, py);
            Assert.Contains('D', rig.game.last);
            rig.Up();
        }
        Assert.Equal(1, clicks);
    }
}
