/*
 * Checks what the interface reports for drawing: the labels recorded during OnGUI, the draw list
 * of canvas elements and the list of world texts. The tests put objects into a UiRig of a chosen
 * screen size and compare the lists with values worked out by hand for that size. Two small
 * behaviours, one that draws a label and one that throws, serve the OnGUI test.
 */
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Tests.UI;

public class DrawingTests
{
    private sealed class Readout : Behaviour
    {
        public string text = "16.7 ms (60 fps)";

        protected internal override void OnGUI()
        {
            // Integer arithmetic: 1920 * 2 / 100 is 38, with 38.4 cut off. The test expects that
            // 38 as both the label's height and its font size.
            int s = Screen.height * 2 / 100;
            var style = new GUIStyle { alignment = TextAnchor.UpperLeft, fontSize = s, textColor = Color.white };
            GUI.Label(new Rect(0, 0, Screen.width, s), text, style);
        }
    }

    private sealed class Broken : Behaviour
    {
        protected internal override void OnGUI() => throw new InvalidOperationException("gui broke");
    }

    /// <summary>
    /// Broken is added before Readout on the same object, so Readout's label shows that one failing
    /// OnGUI does not stop the other. Two frames run but a single label is expected: labels from an
    /// earlier frame must not pile up.
    /// </summary>
    [Fact]
    public void OnGUI_records_this_frames_labels_for_enabled_behaviours_and_a_failure_is_logged()
    {
        using var rig = new UiRig(1080, 1920);
        var host = SceneObject.Create("fps");
        host.AddComponent<Broken>();
        var readout = host.AddComponent<Readout>();
        rig.Frames(2);

        var label = Assert.Single(rig.engine.ui.guiLabels);
        Assert.Equal(new GuiLabel(new Rect(0, 0, 1080, 38), "16.7 ms (60 fps)", 38, TextAnchor.UpperLeft, Color.white), label);
        Assert.Contains(rig.test.LogLines, l => l.Contains("gui broke") && l.Contains("OnGUI"));

        readout.enabled = false;
        rig.Frame();
        Assert.Empty(rig.engine.ui.guiLabels);
        // The call throws because no OnGUI pass is running at this point.
        Assert.Throws<InvalidOperationException>(() => GUI.Label(new Rect(0, 0, 1, 1), "outside"));
    }

    [Fact]
    public void The_draw_list_holds_the_visible_elements_in_draw_order_with_their_tinted_colours()
    {
        using var rig = new UiRig(540, 960);
        var top = Ui.CreateCanvas("Top", 2);
        // Top comes first in the hierarchy but has the higher sorting order, so its place at the
        // end of the list can only come from that order.
        top.transform.SetAsFirstSibling();
        var onTop = rig.Box("onTop", 0, 0, 100, 100, top.transform);
        var back = rig.Box("back", 0, 0, 200, 200);
        var button = back.gameObject.AddComponent<Button>();
        button.interactable = false;
        var label = Ui.Create<Text>("label", back.transform);
        label.text = "开始";
        var empty = Ui.Create<Text>("empty", back.transform);
        var faded = rig.Box("faded", 0, 0, 10, 10);
        faded.color = Color.white with { a = 0 };
        var off = rig.Box("off", 0, 0, 10, 10);
        off.enabled = false;
        var unfilled = rig.Box("unfilled", 0, 0, 10, 10);
        unfilled.type = ImageType.Filled;
        unfilled.fillAmount = 0;
        var hiddenParent = rig.Box("hiddenParent", 0, 0, 10, 10);
        rig.Box("hiddenChild", 0, 0, 10, 10, hiddenParent.transform);
        hiddenParent.gameObject.SetActive(false);
        rig.Frame();

        var list = rig.engine.ui.BuildDrawList();

        Assert.Equal(new[] { "back", "label", "onTop" }, list.Select(i => i.graphic.name));
        var backItem = list[0];
        // The scale is 540 / 1080 = 0.5, so 200 canvas units become 100 pixels.
        Assert.Equal(new Rect(0, 0, 100, 100), backItem.screenRect);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), backItem.color); // greyed: not interactable
        Assert.Equal(0.5f, backItem.scale);
        Assert.Equal(Color.white, back.color); // the tint never touches the own colour
        // The grey tint stays on the button's own image; the label, a child of it, keeps its
        // white.
        Assert.Equal(Color.white, list[1].color);
    }

    [Fact]
    public void A_world_text_is_placed_through_the_main_camera_and_scaled_with_the_screen_width()
    {
        using var rig = new UiRig(540, 960);
        var text = SceneObject.Create("welcome", null, new Vector3(1, 2, 5)).AddComponent<WorldText>();
        text.text = "第 3 关";
        text.fontSize = 80;
        // Without a camera there is no position, and a text without a position is left out of the
        // list.
        Assert.Null(text.GetScreenPosition());
        Assert.Empty(rig.engine.ui.BuildWorldTextList());

        var cam = SceneObject.Create("cam", null, new Vector3(0, 0, -10)).AddComponent<Camera>();
        cam.orthographicSize = 8; // 16 units high, 9 wide on 540 x 960
        var p = text.GetScreenPosition()!.Value;
        // 960 pixels over 16 units is 60 pixels a unit, so (1, 2) lies 60 right of and 120 above
        // the screen's middle at (270, 480). The depth is 5 − (−10) = 15.
        Assert.Equal(270 + 60, p.X, 3);
        Assert.Equal(480 + 120, p.Y, 3);
        Assert.Equal(15, p.Z, 3);
        var item = Assert.Single(rig.engine.ui.BuildWorldTextList());
        Assert.Equal(40f, item.fontSize);

        text.transform.position = new Vector3(0, 0, -20); // behind the camera
        Assert.Null(text.GetScreenPosition());
    }
}
