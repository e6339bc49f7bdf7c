/*
 * Checks how RectTransform turns anchors, pivot, position, size and scale into rectangles. The
 * rigs use a 540 x 1200 screen, which gives a canvas of 1080 x 2400 units at scale 0.5, so screen
 * values are half the canvas values. Tests set the layout values directly and read the rectangles
 * back without running a frame.
 */
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void The_canvas_matches_the_screen_width_and_takes_its_height_from_the_aspect()
    {
        using var rig = new UiRig(540, 1200);

        Assert.Equal(0.5f, rig.canvas.scaleFactor);
        Assert.Equal(new Vector2(1080, 2400), rig.canvas.size);
        Assert.Equal(new Rect(0, 0, 1080, 2400), rig.canvas.GetComponent<RectTransform>()!.GetCanvasRect());
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect, on a 1080 x 2400 canvas.
    [Theory]
    [InlineData(new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100 }, new float[] { 490, 1150, 100, 100 })]
    [InlineData(new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 30, 40 }, new float[] { 10, 20, 30, 40 })]
    [InlineData(new float[] { 1, 1, 1, 1, 1, 1, -10, -20, 100, 50 }, new float[] { 970, 2330, 100, 50 })]
    [InlineData(new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40 }, new float[] { 10, 20, 1060, 2360 })]
    [InlineData(new float[] { 0, 0, 1, 0, .5f, 0, 0, 100, -100, 80 }, new float[] { 50, 100, 980, 80 })]
    [InlineData(new float[] { .25f, .5f, .75f, .5f, 0, 1, 5, 0, 0, 60 }, new float[] { 275, 1140, 540, 60 })]
    public void A_rect_follows_its_anchors_pivot_position_and_size(float[] layout, float[] expected)
    {
        // The size is the span between the anchors plus sizeDelta, and the pivot point sits at
        // anchoredPosition from the matching point of that span. In the last case the anchors span
        // 270 to 810, so the width is 540 and x is 270 + 5 = 275; with the pivot at the top, y is
        // 1200 − 60 = 1140.
        using var rig = new UiRig(540, 1200);
        var rt = Ui.Create("r", rig.root);
        rt.anchorMin = new(layout[0], layout[1]);
        rt.anchorMax = new(layout[2], layout[3]);
        rt.pivot = new(layout[4], layout[5]);
        rt.anchoredPosition = new(layout[6], layout[7]);
        rt.sizeDelta = new(layout[8], layout[9]);

        var want = new Rect(expected[0], expected[1], expected[2], expected[3]);
        Assert.Equal(want, rt.GetCanvasRect());
        Assert.Equal(new Rect(want.x / 2, want.y / 2, want.width / 2, want.height / 2), rt.GetScreenRect());
        // The local rectangle is measured from the pivot, so position and anchors do not shift it:
        // a centred 100 x 100 one starts at (-50, -50).
        Assert.Equal(new Rect(-rt.pivot.X * want.width, -rt.pivot.Y * want.height, want.width, want.height), rt.rect);
    }

    [Fact]
    public void A_scaled_object_scales_itself_and_its_children_about_its_pivot()
    {
        using var rig = new UiRig(540, 1200);
        var hand = rig.Box("hand", 100, 100, 200, 200).rectTransform;
        hand.pivot = new(0.5f, 0.5f);
        hand.anchoredPosition = new(200, 200); // pivot at (200, 200)
        // Unscaled, the hand covers 100 to 300 on both axes. Doubling the distances from the pivot
        // at 200 stretches that to 0 to 400.
        hand.transform.localScale = new Vector3(2, 2, 1);
        var fill = Ui.Create("fill", hand.transform);
        fill.Stretch();
        var corner = Ui.Create("corner", hand.transform, new Vector2(0, 0), new Vector2(50, 50));
        // Anchored by its top right corner, this covers 250 to 300 before scaling. Distances from
        // the hand's pivot at 200 double, which gives 300 to 400.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        // A plain object between two rects passes the layout through.
        var plain = SceneObject.Create("plain", hand.transform);
        var inner = Ui.Create("inner", plain.transform);
        inner.Stretch();

        Assert.Equal(new Rect(0, 0, 400, 400), hand.GetCanvasRect());
        Assert.Equal(new Rect(0, 0, 400, 400), fill.GetCanvasRect());
        Assert.Equal(new Rect(300, 300, 100, 100), corner.GetCanvasRect());
        Assert.Equal(new Rect(0, 0, 400, 400), inner.GetCanvasRect());
        Assert.Equal(new Rect(150, 150, 50, 50), corner.GetScreenRect());
        Assert.Equal(new Rect(-100, -100, 200, 200), hand.rect); // local and unscaled
    }
}
