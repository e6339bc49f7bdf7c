/*
 * Tries members of the game manager, of obstacle motion, of the height markers and of the ball's
 * colour on a level that a LevelRig writes as file "_700" and then loads. The file has to be
 * written before Load, since the manager, the obstacles and the interface objects are taken from
 * the loaded rig. Each test builds its own rig and disposes it at the end, so clocks and materials
 * changed by one test are set up anew for the next.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Engine;

namespace Quorrel.Tests.Game;

public class RoundMembersTests
{
    private static LevelRig Loaded()
    {
        var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(2, 8, (r, lane) => lane == 1 ? LevelRig.Cell() : ""));
        return rig.Load();
    }

    [Fact]
    public void The_round_manager_publishes_itself_and_sets_the_clocks_and_speed_table_when_created()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(3, 8));
        // Both clocks start at values other than the expected 1 and 0.02, so the assertions pass
        // only if loading sets them.
        Time.timeScale = 0.2f;
        Time.fixedDeltaTime = 0.004f;
        rig.Load();
        Assert.Same(rig.Gm, GameManager.instance);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.Equal(new[] { 200, 250, 260, 270, 280 }, rig.Gm.speedList);
        Assert.Equal(1.0f, rig.Gm.buildModeCamSpeed);
    }

    /// <summary>
    /// Speed counts 0.083 per unit, the first angle turns from +y towards +x, and the second tilts
    /// the vector towards negative z. For 20, 0, 30 the length is 1.66, so y is 1.66 * cos 30 =
    /// 1.4376 and z is -1.66 * sin 30 = -0.83.
    /// </summary>
    [Theory]
    [InlineData(10, 90, 0, 0f, 0.83f, 0f)]
    [InlineData(20, 0, 30, 1.4376f, 0f, -0.83f)]
    [InlineData(0, 45, 45, 0f, 0f, 0f)]
    public void The_speed_vector_points_along_the_floor_and_up_out_of_it(int speed, int xy, int z, float x, float y, float up)
    {
        using var rig = Loaded();
        var m = rig.Built[0].AddComponent<CustomMotion>();
        m.setSpeedVector(speed, xy, z);
        Asserts.Near(new Vector3(x, y, up), m.spdVec);
    }

    /// <summary>
    /// The second argument has two meanings: with a boomerang of 0 it is friction, where 5 gives a
    /// drag of 0.5, and otherwise it is kept as the pattern and drag stays 0. A surface of -1
    /// stands for no shared material.
    /// </summary>
    [Theory]
    [InlineData(40, 1, 2f, 0f, 0)]
    [InlineData(0, 5, 0f, 0.5f, -1)]
    [InlineData(0, 0, 0f, 0f, 0)]
    public void A_path_or_a_flight_sets_drag_and_surface(int boomerang, int friction, float bmrg, float drag, int surface)
    {
        using var rig = Loaded();
        var obstacle = rig.Built[0];
        var m = obstacle.AddComponent<CustomMotion>();
        m.setDelay(15);
        m.setSpeedVector(10, 90, 0);
        m.setAngularVelocity(new Vector3(6, 12, -6));
        m.setBoomerangOrFriction(boomerang, friction);

        Assert.Equal(1.5f, m.delay, 5);
        Asserts.Near(new Vector3(1, 2, -1), m.rot);
        Assert.Equal(bmrg, m.bmrg);
        var body = obstacle.GetComponent<Rigidbody>()!;
        Assert.Equal(drag, body.drag, 5);
        Assert.Equal(drag, body.angularDrag, 5);
        var expected = surface < 0 ? null : rig.PhysMats[surface];
        Assert.Same(expected, obstacle.GetComponent<Collider>()!.sharedMaterial);
        if (boomerang != 0)
        {
            Assert.Equal(friction, m.pattern);
            // The path keeps the vector from setSpeedVector(10, 90, 0), so the speed has to be set
            // before this call.
            Asserts.Near(new Vector3(0.83f, 0, 0), m.cntrVec);
        }
        Assert.False(m.enabled);
    }

    /// <summary>
    /// The percentage decides, not the height: 48 and 52 lie two away from 50 and hide its marker,
    /// 47 and 53 leave it shown.
    /// </summary>
    [Theory]
    [InlineData(48, false)]
    [InlineData(52, false)]
    [InlineData(47, true)]
    [InlineData(53, true)]
    public void The_best_marker_hides_a_percentage_marker_it_would_stand_on(int percentage, bool fiftyShown)
    {
        using var rig = Loaded();
        var t = rig.Ui.txts;
        rig.Ui.set50LineHeight(10, 3.75f);
        rig.Ui.set25LineHeight(20, 3.75f);
        rig.Ui.percentage = percentage;
        rig.Ui.setBestLineHeight(12, Color.red, 3.75f);
        Assert.Equal(fiftyShown, t.line50!.gameObject.activeSelf);
        Assert.True(t.line25!.gameObject.activeSelf);
        Assert.Equal(Color.red, t.bestLine!.color);
        Asserts.Near(new Vector3(3.7f, 12, 0), t.bestLine.transform.position);

        rig.Ui.closePercentageTexts();
        Assert.All(new[] { t.line25, t.line50, t.line75!, t.bestLine }, w => Assert.False(w.gameObject.activeSelf));
    }

    [Fact]
    public void A_colour_slot_outside_the_materials_is_refused_and_leaves_the_ball_as_it_was()
    {
        using var rig = Loaded();
        var before = rig.Ball.GetComponent<Renderer>()!.sharedMaterial;
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Ball.setColorAndShape(Color.red, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Ball.setColorAndShape(Color.red, -1));
        // The refusal has to come before any assignment, or the ball would be left half changed.
        Assert.Same(before, rig.Ball.GetComponent<Renderer>()!.sharedMaterial);
        rig.Ball.setColorAndShape(Color.green, 3);
        Assert.Same(rig.Materials[3], rig.Ball.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(Color.green, rig.Ui.imgs.img_bar!.color);
    }
}
