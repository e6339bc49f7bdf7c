/*
 * Checks the arithmetic of Transform and Rotation: local against world values, parenting, and
 * Euler angles. Most transform tests hang objects under the fixed pose built by Parent and compare
 * with positions worked out by hand. One theory instead recomputes world values from the local
 * ones with FromLocals and its companions, after reading them once and then changing something
 * higher up. Rotations are compared as rotations where different numbers can describe the same
 * turn.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class TransformTests
{
    private static readonly Quaternion QuarterZ = Rotation.AngleAxis(90, Vector3.UnitZ);
    private static readonly Quaternion QuarterX = Rotation.AngleAxis(90, Vector3.UnitX);

    /// <summary>At (10, 0, 0), a quarter turn about Z (X to Y), scaled by 2.</summary>
    private static Transform Parent()
    {
        var p = new SceneObject("parent").transform;
        p.localPosition = new Vector3(10, 0, 0);
        p.localRotation = QuarterZ;
        p.localScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void World_values_go_through_a_moved_rotated_scaled_parent()
    {
        using var t = new TestEngine();
        var parent = Parent();
        // Local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and shifted by the parent's
        // position to (10, 2, 0).
        var child = SceneObject.Create("child", parent, new Vector3(1, 0, 0)).transform;
        child.localRotation = QuarterX;
        child.localScale = new Vector3(1, 3, 1);

        Asserts.Near(new Vector3(10, 2, 0), child.position);
        Asserts.SameRotation(QuarterZ * QuarterX, child.rotation);
        // The child's own quarter turn about X comes first: forward (Z) goes to -Y, then the parent's turns -Y to X.
        Asserts.Near(Vector3.UnitX, child.forward);
        Asserts.Near(new Vector3(2, 6, 2), child.lossyScale);
        // Own scale first, then own rotation, own position, and the parent's scale, rotation and position.
        Asserts.Near(new Vector3(10, 4, 0), child.TransformPoint(new Vector3(1, 0, 0)));
        // Traced through: own scale gives (0, 3, 0), own turn (0, 0, 3), own position (1, 0, 3),
        // the parent's scale (2, 0, 6), its turn (0, 2, 6) and its position (10, 2, 6).
        Asserts.Near(new Vector3(10, 2, 6), child.TransformPoint(new Vector3(0, 1, 0)));
        Asserts.Near(new Vector3(0, 1, 0), child.InverseTransformPoint(new Vector3(10, 2, 6)));
    }

    [Fact]
    public void Writing_world_values_under_a_parent_sets_the_matching_local_ones()
    {
        using var t = new TestEngine();
        var parent = Parent();
        var child = SceneObject.Create("child", parent).transform;
        var turn = Rotation.Euler(10, 20, 30);

        // The setter undoes the parent step by step: less its position this is (0, 4, 2), turned
        // back (4, 0, 2), and halved (2, 0, 1).
        child.position = new Vector3(10, 4, 2);
        child.rotation = turn;

        Asserts.Near(new Vector3(2, 0, 1), child.localPosition);
        Asserts.Near(new Vector3(10, 4, 2), child.position);
        Asserts.SameRotation(Quaternion.Inverse(QuarterZ) * turn, child.localRotation);
        Asserts.SameRotation(turn, child.rotation);
        Asserts.Near(new Vector3(2, 0, 1), parent.InverseTransformPoint(new Vector3(10, 4, 2)));
    }

    [Fact]
    public void SetParent_keeping_the_world_pose_changes_the_local_values()
    {
        using var t = new TestEngine();
        var parent = Parent();
        var o = new SceneObject("o").transform;
        o.position = new Vector3(10, 4, 2);
        o.rotation = QuarterX;

        // To stay in place under a parent scaled by 2, the object takes half its scale and the
        // local position (2, 0, 1).
        o.SetParent(parent, worldPositionStays: true);

        Assert.Same(parent, o.parent);
        Asserts.Near(new Vector3(10, 4, 2), o.position);
        Asserts.SameRotation(QuarterX, o.rotation);
        Asserts.Near(Vector3.One, o.lossyScale);
        Asserts.Near(new Vector3(2, 0, 1), o.localPosition);
        Asserts.Near(new Vector3(0.5f, 0.5f, 0.5f), o.localScale);

        // Leaving the parent must undo this exactly: the world pose stays and the local scale
        // returns to one.
        o.SetParent(null, worldPositionStays: true);
        Assert.Null(o.parent);
        Asserts.Near(new Vector3(10, 4, 2), o.position);
        Asserts.SameRotation(QuarterX, o.rotation);
        Asserts.Near(Vector3.One, o.localScale);
    }

    [Fact]
    public void SetParent_without_keeping_the_world_pose_keeps_the_local_values()
    {
        using var t = new TestEngine();
        var parent = Parent();
        var o = new SceneObject("o").transform;
        o.localPosition = new Vector3(1, 0, 0);
        o.localRotation = QuarterX;

        // Now the local values are kept, so the object jumps in the world, from (1, 0, 0) to (10,
        // 2, 0).
        o.SetParent(parent, worldPositionStays: false);

        Asserts.Near(new Vector3(1, 0, 0), o.localPosition);
        Asserts.SameRotation(QuarterX, o.localRotation);
        Asserts.Near(new Vector3(10, 2, 0), o.position);
        Asserts.SameRotation(QuarterZ * QuarterX, o.rotation);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        using var t = new TestEngine();
        var parent = Parent();
        var child = SceneObject.Create("child", parent, new Vector3(1, 0, 0)).transform;

        // Only position and turn are replaced; the parent's scale of 2 remains, which puts the
        // child at (2, 0, 0) + (0, 0, 5).
        parent.position = new Vector3(0, 0, 5);
        parent.rotation = Quaternion.Identity;

        Asserts.Near(new Vector3(2, 0, 5), child.position);
    }

    /// <summary>The world matrix worked out afresh from the local values up the chain, in the transform's order.</summary>
    private static Matrix4x4 FromLocals(Transform t)
    {
        // System.Numerics multiplies row vectors, so the leftmost factor applies first: scale,
        // rotation, translation, and then the parent's matrix on the right.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? m : m * FromLocals(t.parent);
    }

    /// <summary>
    /// Quaternions compose the other way round from the matrices, the right-hand one first, so the
    /// parent stands on the left. The product is normalized at each level, and the test compares it
    /// exactly.
    /// </summary>
    private static Quaternion RotationFromLocals(Transform t) =>
        t.parent == null ? t.localRotation : Quaternion.Normalize(RotationFromLocals(t.parent) * t.localRotation);

    /// <summary>
    /// A plain product per axis that takes no account of rotations between the levels.
    /// </summary>
    private static Vector3 ScaleFromLocals(Transform t) => t.parent == null ? t.localScale : ScaleFromLocals(t.parent) * t.localScale;

    public static TheoryData<string> ChangesAbove => new()
    {
        "grandparent moved", "parent turned", "parent rescaled", "reparented", "parent destroyed", "body stepped",
    };

    [Theory]
    [MemberData(nameof(ChangesAbove))]
    public void World_values_read_before_a_change_above_are_those_of_the_new_pose_after_it(string change)
    {
        using var t = new TestEngine();
        var grand = Parent();
        var parent = SceneObject.Create("parent2", grand, new Vector3(1, 2, 3)).transform;
        parent.localRotation = QuarterX;
        var body = SceneObject.Create("body", parent, new Vector3(0, 1, -4)).transform;
        body.localScale = new Vector3(1, 3, 1);
        var tip = SceneObject.Create("tip", body, new Vector3(0.5f, 0, 0)).transform;
        tip.localRotation = Rotation.Euler(10, 20, 30);
        var renderer = tip.gameObject.AddComponent<MeshRenderer>();
        // Two opposite corners are enough, since the test uses only the bounds of the mesh.
        renderer.mesh = new Mesh("cube", [new(-0.5f), new(0.5f)], []);
        // Only this case adds a body, so physics moves nothing in the others. The first frame runs
        // before the values are read, so those readings come from a simulation already under way.
        if (change == "body stepped")
        {
            body.gameObject.AddComponent<SphereCollider>();
            body.gameObject.AddComponent<Rigidbody>();
            t.Run(1);
        }
        var boundsBefore = renderer.bounds;
        // Reading everything once gives any remembered value the chance to go stale; without these
        // reads the test could not catch a change that fails to reach the transforms below.
        _ = (tip.position, tip.rotation, tip.lossyScale, tip.localToWorldMatrix, body.position, parent.position);

        switch (change)
        {
            case "grandparent moved": grand.position += new Vector3(0, 5, 0); break;
            // Multiplying on the left adds the 45 degrees after the turn the parent already has.
            case "parent turned": parent.localRotation = Rotation.Euler(0, 0, 45) * parent.localRotation; break;
            case "parent rescaled": parent.localScale = new Vector3(2, 1, 0.5f); break;
            // The body keeps its local values but skips one level, so the parent's part drops out
            // of its world pose.
            case "reparented": body.SetParent(grand, worldPositionStays: false); break;
            // Destruction is complete after a frame, and it detaches the parent from the
            // grandparent. The chain now ends at the destroyed parent, so its world values must
            // equal its local ones.
            case "parent destroyed": Objects.Destroy(parent.gameObject); t.Run(1); Assert.Null(parent.parent); break;
            case "body stepped": t.Run(10); break; // falls along +Z: the pose comes back from the physics world
        }

        foreach (var tr in new[] { parent, body, tip })
        {
            // The comparisons are exact, not within a tolerance, so the helpers must multiply in
            // the same order as the transform; a mere regrouping could differ in the last bits.
            Assert.Equal(FromLocals(tr), tr.localToWorldMatrix);
            Assert.Equal(tr.parent == null ? tr.localPosition : Vector3.Transform(tr.localPosition, FromLocals(tr.parent)), tr.position);
            Assert.Equal(RotationFromLocals(tr), tr.rotation);
            Assert.Equal(ScaleFromLocals(tr), tr.lossyScale);
        }
        // Makes sure the change really reached the tip; if nothing had moved, the other checks
        // could pass on the old values.
        Assert.NotEqual(boundsBefore, renderer.bounds);
        Assert.Equal(Bounds.Transformed(new Vector3(-0.5f), new Vector3(0.5f), FromLocals(tip)), renderer.bounds);
    }

    [Fact]
    public void Multiplying_quaternions_applies_the_right_hand_one_first()
    {
        // Z first: X goes to Y; then X: Y goes to Z.
        Asserts.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, QuarterX * QuarterZ));
        // X first: X stays; then Z: X goes to Y.
        Asserts.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, QuarterZ * QuarterX));
    }

    [Theory]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    // X goes to Y under Z, to Z under X, and back to X under Y; the other order would give -X.
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    // X turns Y to Z, then Y turns Z to X; the other order would give Z.
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    public void Euler_turns_about_Z_then_X_then_Y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Rotation.Euler(x, y, z);

        Asserts.Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // Read from right to left, the product turns about Z, then X, then Y, and so states the
        // order of Euler for arbitrary angles.
        Asserts.SameRotation(Rotation.AngleAxis(y, Vector3.UnitY) * Rotation.AngleAxis(x, Vector3.UnitX) * Rotation.AngleAxis(z, Vector3.UnitZ), q);
    }

    /// <summary>
    /// At x = 90 or -90 the turns about Y and Z share one axis, so many angle triples give the same
    /// rotation; rows such as (179, 0, 1) have a second triple as well. The test therefore rebuilds
    /// the rotation and does not compare angles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 200, -170)]
    [InlineData(45, 0, 45)]
    [InlineData(80, 135, 10)]
    [InlineData(89.5f, 10, 20)]
    [InlineData(-89.5f, 40, -60)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 0)]
    [InlineData(90, 30, 45)]
    [InlineData(179, 0, 1)]
    public void ToEuler_gives_angles_that_build_the_same_rotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);

        var e = Rotation.ToEuler(q);

        Asserts.SameRotation(q, Rotation.Euler(e));
        // Negative inputs come back as their equivalents from 0 to 360, so -30 may return as 330
        // but not as itself.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
    }

    /// <summary>
    /// In these rows x stays within 90 degrees of zero, 350 being -10, where one triple in the 0 to
    /// 360 range belongs to each rotation and the angles themselves can be compared.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    [InlineData(60, 0, 270)]
    public void ToEuler_gives_back_the_angles_away_from_the_poles(float x, float y, float z)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));

        Asserts.Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void Euler_angles_of_a_transform_read_and_write_through_the_rotation()
    {
        using var t = new TestEngine();
        var parent = Parent();
        var child = SceneObject.Create("child", parent).transform;

        // The parent is already turned by 90 about the same axis, so a local 30 reads as 120 in
        // the world.
        child.localEulerAngles = new Vector3(0, 0, 30);
        Asserts.Near(new Vector3(0, 0, 120), child.eulerAngles, 0.01f);

        // In the other direction the parent's 90 is taken off: 45 - 90 is -45, which reads back as
        // 315.
        child.eulerAngles = new Vector3(0, 0, 45);
        Asserts.Near(new Vector3(0, 0, 315), child.localEulerAngles, 0.01f);
    }
}
