using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Tests.UI;

public class SliderTests
{
    [Fact]
    public void Setting_the_value_clamps_it_and_notifies_only_a_change()
    {
        using var rig = new UiRig();
        var slider = rig.Control<Slider>("s", 0, 0, 400, 50);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 0.25f;
        slider.value = 0.25f;   // same: no notification
        slider.value = 7f;      // clamped to 1
        slider.value = 1f;      // already 1
        slider.SetValueWithoutNotify(0.5f);
        slider.wholeNumbers = true; // 0.5 rounds to 0 (to even), a change
        slider.maxValue = 5;
        slider.value = 3.4f;
        Assert.Throws<ArgumentException>(() => slider.value = float.NaN);

        Assert.Equal(new[] { 0.25f, 1f, 0f, 3f }, seen);
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void Pressing_and_dragging_sets_the_value_from_the_pointer_and_places_fill_and_handle()
    {
        using var rig = new UiRig(540, 960); // half scale: the slider spans x 50 to 250 on screen
        var slider = rig.Control<Slider>("s", 100, 100, 400, 40);
        var fill = Ui.Create("fill", slider.transform);
        fill.anchorMin = new(0.3f, 0);
        fill.anchorMax = new(0.3f, 1);
        var handle = Ui.Create("handle", slider.transform, size: new Vector2(20, 40));
        slider.fillRect = fill;
        slider.handleRect = handle;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        rig.Down(100, 60);  // a quarter in
        rig.Move(100, 70);  // no change along x: no notification
        rig.Move(300, 70);  // beyond the right end: 1
        rig.Up();
        rig.Move(50, 60);   // moving without a press changes nothing

        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(new Vector2(0, 0), fill.anchorMin);
        Assert.Equal(new Vector2(1, 1), fill.anchorMax);
        Assert.Equal(new Vector2(1, 0.5f), handle.anchorMin);
        Assert.Equal(new Rect(245, 50, 10, 20), handle.GetScreenRect());
    }

    [Fact]
    public void A_switch_toggles_when_tapped_and_follows_the_pointer_when_dragged()
    {
        using var rig = new UiRig();
        var sw = rig.Control<Slider>("switch", 0, 0, 200, 80);
        sw.wholeNumbers = true;
        var seen = new List<float>();
        sw.onValueChanged.AddListener(seen.Add);

        rig.Tap(150, 40);                         // off -> on, wherever it is tapped
        rig.Down(20, 40); rig.Up();               // on -> off
        rig.Down(20, 40); rig.Move(25, 40); rig.Up(); // a small wobble is still a tap: on
        rig.Down(190, 40); rig.Move(10, 40); rig.Up(); // dragged to the left end: off, and no toggle on release
        rig.Down(20, 40); rig.Move(900, 40); rig.Up(); // released off the switch after a drag: on
        rig.Down(20, 40); rig.Move(20, 900); rig.Move(25, 40); rig.Up(); // wandered off across, not along: a tap, off
        rig.Down(20, 40); rig.Move(20, 900); rig.Up();  // released off the switch without a drag: nothing
        sw.interactable = false;
        rig.Tap(150, 40);                         // swallowed

        Assert.Equal(new[] { 1f, 0f, 1f, 0f, 1f, 0f }, seen);
    }
}
