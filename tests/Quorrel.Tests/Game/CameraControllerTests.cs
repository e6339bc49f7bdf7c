/*
 * Runs the game's camera rig inside a loaded level and checks how it fits the view to the screen,
 * finds the view's edges, keeps the bottom barrier in place, and moves and resets. Each test
 * builds its own LevelRig, writes a level and only then loads it, so that the rig's values are
 * read after its setup has run.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Engine;

namespace Quorrel.Tests.Game;

public class CameraControllerTests
{
    [Theory]
    [InlineData(1080, 1920, 6.6667f)]
    [InlineData(1080, 2340, 8.125f)]
    [InlineData(1440, 1440, 6.6667f)] // wider than portrait: the view fills the screen's portrait column
    public void The_view_is_seven_and_a_half_units_wide_on_every_screen(int width, int height, float size)
    {
        using var rig = new LevelRig(width, height);
        rig.WriteLevel("_700", LevelRig.Level(4, 8));
        rig.Load();

        // The half height is 3.75 divided by the aspect: 3.75 × 1920 / 1080 = 6.6667, and 3.75 ×
        // 2340 / 1080 = 8.125.
        Assert.Equal(size, rig.Cam.orthographicSize, 3);
        Assert.Equal(7.5f, 2 * rig.Cam.orthographicSize * rig.Cam.aspect, 3);
        Assert.Equal(new Vector3(0, -6.5f, -9.4f), rig.Rig.rigid!.position);
        // The stage label stands 2 units below the view's half height.
        Assert.Equal(size - 2, rig.Ui.txts.txt_welcome!.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    public void The_edges_of_the_view_are_found_on_the_floor_and_the_barrier_keeps_to_the_bottom_one(float inset)
    {
        using var rig = new LevelRig(1080, 1920, safeArea: new Rect(0, inset, 1080, 1920 - inset));
        rig.WriteLevel("_700", LevelRig.Level(4, 8));
        rig.Load();

        // Without an inset the bottom lies at −6.5 − 6.6667 = −13.1667; an inset of 60 pixels,
        // each 0.00694 units, raises it by 0.4167 to −12.75.
        float half = 1920f / 1080 * 3.75f, unitsPerPixel = 2 * half / 1920;
        float bottom = -6.5f - half + inset * unitsPerPixel;
        Assert.Equal(bottom, rig.Rig.mostBottom.Y, 3);
        Assert.Equal(4f, rig.Rig.mostBottom.Z, 3);
        // The rig stands at y = −6.5, the view's top edge half a view above it.
        Assert.Equal(half, rig.Rig.mostTop, 3);
        var limit = rig.Rig.bottomLimit!;
        Assert.Equal(bottom + 0.07f, limit.position.Y, 3);

        // Pushes the barrier off its place; a single frame must bring it back, so the rig has to
        // set the position again as it runs.
        limit.localPosition += new Vector3(1, 2, 0);
        rig.T.Run(1);
        Assert.Equal(rig.Rig.mostBottomLocal, limit.localPosition);
    }

    [Fact]
    public void Without_a_floor_the_top_stays_zero_and_the_barrier_goes_to_the_origin_row()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(4, 8));
        rig.Load(floor: false);

        Assert.Equal(0f, rig.Rig.mostTop);
        Assert.Equal(Vector3.Zero, rig.Rig.mostBottom);
        Asserts.Near(new Vector3(0, 0.07f, 0), rig.Rig.bottomLimit!.position);
    }

    [Fact]
    public void The_rig_moves_at_the_speed_factor_and_a_reset_brings_it_back_to_rest()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(4, 8));
        rig.Load();
        var body = rig.Rig.rigid!;

        rig.Rig.setSpeed(2.5f);
        Assert.Equal(new Vector3(0, 5.4f, 0), body.velocity);
        rig.T.Run(30);
        Assert.True(body.position.Y > -6.5f + 2);

        rig.Rig.setSpeed(0);
        Assert.Equal(Vector3.Zero, body.velocity);
        // The rig is set moving again because a reset from a standstill could not show that the
        // velocity is cleared.
        rig.Rig.setSpeed(1);
        rig.Rig.resetCamera();
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(rig.Rig.initPos, body.position);
    }
}
