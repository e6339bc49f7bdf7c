using Quorrel.Desktop;
using Quorrel.Engine;
using Quorrel.Tests.Support;
using Raylib_cs;
using Image = Quorrel.Engine.Image;

namespace Quorrel.Tests.Desktop;

public class UiPainterTests
{
    [Theory]
    // method, origin, fill -> the filled part of a 200 x 100 bar whose top-left corner is at (10, 20)
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 10, 20, 50, 100)]   // grows from the left
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 160, 20, 50, 100)]  // grows from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, 10, 70, 200, 50)]      // grows up from the bottom (y grows down in the window)
    [InlineData(FillMethod.Vertical, 1, 0.5f, 10, 20, 200, 50)]      // grows down from the top
    [InlineData(FillMethod.Horizontal, 0, 0f, 10, 20, 0, 100)]
    public void A_bar_fills_from_its_origin_side(FillMethod method, int origin, float fill, float x, float y, float w, float h)
    {
        using var t = new TestEngine();
        var img = SceneObject.Create("bar").AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = fill;

        var part = UiPainter.FillPart(img, new Rectangle(10, 20, 200, 100));

        Assert.Equal(new Rectangle(x, y, w, h), part);
    }

    [Fact]
    public void An_outline_maps_into_the_image_rectangle_with_y_turned_downward_and_too_few_corners_draw_the_rectangle()
    {
        using var t = new TestEngine();
        var img = SceneObject.Create("play").AddComponent<Image>();
        var r = new Rectangle(10, 20, 200, 100);
        Assert.Null(UiPainter.OutlinePoints(img, r));

        img.outline = [new(0, 0), new(1, 0.5f), new(0, 1)];
        Assert.Equal(new System.Numerics.Vector2[] { new(10, 120), new(210, 70), new(10, 20) }, UiPainter.OutlinePoints(img, r));

        img.outline = [new(0, 0), new(1, 1)];
        Assert.Null(UiPainter.OutlinePoints(img, r));
    }

    [Fact]
    public void Screen_rectangles_and_colours_turn_into_window_ones()
    {
        // Bottom-left origin in the engine, top-left in the window: a strip at the bottom of a 960-high screen.
        Assert.Equal(new Rectangle(0, 900, 540, 60), UiPainter.ToRaylib(new Rect(0, 0, 540, 60), 960));
        Assert.Equal(new Raylib_cs.Color(255, 128, 0, 0), UiPainter.ToRaylib(new Quorrel.Engine.Color(1.2f, 0.5f, -1f, 0f)));
        Assert.Equal((HAlign.Right, VAlign.Bottom), UiPainter.Align(TextAnchor.LowerRight));
        Assert.Equal((HAlign.Center, VAlign.Middle), UiPainter.Align(TextAnchor.MiddleCenter));
    }
}
