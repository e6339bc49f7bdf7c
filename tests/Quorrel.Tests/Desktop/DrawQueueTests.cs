/*
 * Checks how the draw queue orders and merges draws before they are rendered. A test adds draws
 * with a key, a transform and a depth, calls Build, and only then reads the sorted `transforms`
 * and the `batches` that index into them. Opaque draws are grouped to save calls, while
 * transparent ones must keep their order from far to near. Each transform carries a number as its
 * X translation, so the expected orders are lists of those marks.
 */
using System.Numerics;
using Quorrel.Desktop.Rendering;
using Quorrel.Engine;

namespace Quorrel.Tests.Desktop;

public sealed class DrawQueueTests
{
    private static readonly Mesh Box = Primitives.Box(), Ball = Primitives.Sphere(8, 4);

    /// <summary>
    /// The tint is opaque white, so a draw's colour and transparency here come from its material
    /// alone.
    /// </summary>
    private static DrawKey Key(Mesh mesh, Material material) => new(mesh, material, Color.white, material.shader);

    /// <summary>A draw marked by its x translation, so that the order of the transforms shows the order of the draws.</summary>
    private static Matrix4x4 Mark(float id) => Matrix4x4.CreateTranslation(id, 0, 0);

    private static float[] Order(DrawQueue q) => q.transforms.ToArray().Select(m => m.Translation.X).ToArray();

    [Fact]
    public void Opaque_draws_are_grouped_by_mesh_and_material_in_the_order_their_keys_first_came_nearest_first_within_a_group()
    {
        var red = new Material("red");
        var blue = new Material("blue");
        var q = new DrawQueue();
        // The keys first appear as red box, red ball, blue box, which fixes the order of the
        // groups even though the ball at depth 1 is nearest of all.
        q.Add(Key(Box, red), Mark(1), 5);
        q.Add(Key(Ball, red), Mark(2), 1);
        q.Add(Key(Box, blue), Mark(3), 9);
        q.Add(Key(Box, red), Mark(4), 2);
        q.Add(Key(Ball, red), Mark(5), 7);
        q.Build();

        // Nearest first inside a call, so the depth test spares the shading of what lies behind.
        Assert.Equal([4, 1, 2, 5, 3], Order(q));
        // `first` is the position in `transforms` where a batch begins: two boxes at 0, two balls
        // at 2, one blue box at 4.
        Assert.Equal(
            [(Box, red, 0, 2), (Ball, red, 2, 2), (Box, blue, 4, 1)],
            q.batches.Select(b => (b.key.mesh, b.key.material!, b.first, b.count)).ToArray());
        Assert.All(q.batches, b => Assert.False(b.transparent));
    }

    [Fact]
    public void Transparent_draws_follow_the_opaque_ones_from_far_to_near_and_keep_their_order_on_equal_depth()
    {
        var wall = new Material("wall");
        var glass = new Material("glass") { color = new Color(1, 1, 1, 0.5f) };
        var tinted = new Material("tinted") { transparent = true };
        var q = new DrawQueue();
        q.Add(Key(Box, glass), Mark(1), 3);
        q.Add(Key(Box, wall), Mark(2), 1);    // opaque, nearest of all: still first
        q.Add(Key(Box, tinted), Mark(3), 8);
        q.Add(Key(Ball, glass), Mark(4), 3);  // ties with 1, added after it
        q.Add(Key(Box, glass), Mark(5), -2);  // behind the camera's position still sorts by depth
        q.Add(Key(Box, glass), Mark(6), float.NaN);
        q.Build();

        // The transparent depths are 8, 3, 3, 0 for the NaN, and -2. Marks 1 and 4 tie at 3 but
        // differ in mesh, so they stay separate calls, which makes four transparent batches after
        // the opaque one.
        Assert.Equal([2, 3, 1, 4, 6, 5], Order(q));
        Assert.Equal([false, true, true, true, true], q.batches.Select(b => b.transparent).ToArray());
        Assert.Equal(2, q.batches[^1].count); // 6 (no depth, taken as 0) and 5 are neighbours of one key
    }

    [Fact]
    public void Neighbouring_transparent_draws_of_one_key_share_a_call_but_never_across_another()
    {
        var glass = new Material("glass") { transparent = true };
        var smoke = new Material("smoke") { transparent = true };
        var q = new DrawQueue();
        q.Add(Key(Box, glass), Mark(1), 10);
        q.Add(Key(Box, glass), Mark(2), 9);
        q.Add(Key(Box, smoke), Mark(3), 8);
        q.Add(Key(Box, glass), Mark(4), 7);
        q.Build();

        Assert.Equal([1, 2, 3, 4], Order(q));
        // Mark 4 has the key of 1 and 2, but joining them would draw it before the smoke that lies
        // behind it, and the blending would come out wrong.
        Assert.Equal([2, 1, 1], q.batches.Select(b => b.count).ToArray());
    }

    [Theory]
    // material alpha, material transparent flag, tint alpha -> transparent
    [InlineData(1f, false, 1f, false)]
    [InlineData(0.99f, false, 1f, true)]
    [InlineData(1f, true, 1f, true)]
    [InlineData(1f, false, 0.5f, true)]   // a sprite's own colour
    public void A_draw_is_transparent_by_its_material_flag_or_any_alpha_below_one(float alpha, bool flag, float tintAlpha, bool expected)
    {
        var m = new Material("m") { color = new Color(1, 1, 1, alpha), transparent = flag };
        var key = new DrawKey(Box, m, new Color(1, 1, 1, tintAlpha), MaterialShader.Lit);
        Assert.Equal(expected, key.isTransparent);
    }

    [Fact]
    public void The_colour_drawn_is_the_materials_times_the_tint_and_a_missing_material_is_white()
    {
        var m = new Material("m") { color = new Color(0.5f, 1, 0.2f, 1) };
        // Channel by channel: 0.5 * 0.5 = 0.25, 1 * 0.5 = 0.5, 0.2 * 1 = 0.2 and alpha 1 * 0.5 =
        // 0.5.
        Assert.Equal(new Color(0.25f, 0.5f, 0.2f, 0.5f), new DrawKey(Box, m, new Color(0.5f, 0.5f, 1, 0.5f), MaterialShader.Unlit).color);
        Assert.Equal(new Color(1, 0, 0, 1), new DrawKey(Box, null, new Color(1, 0, 0, 1), MaterialShader.Unlit).color);
    }

    [Fact]
    public void A_cleared_queue_starts_over_and_grows_past_its_first_size()
    {
        var m = new Material("m");
        var q = new DrawQueue();
        q.Add(Key(Box, m), Mark(1), 0);
        q.Build();
        q.Clear();
        // Even marks are boxes and odd ones balls, with the depth equal to the mark. The box group
        // therefore comes first and reads 0, 2, 4 up to 998; a draw left over from before Clear
        // would make the count 1001.
        for (int i = 0; i < 1000; i++) q.Add(Key(i % 2 == 0 ? Box : Ball, m), Mark(i), i);
        q.Build();

        Assert.Equal(1000, q.count);
        Assert.Equal(2, q.batches.Count);
        Assert.Equal(500, q.batches[0].count);
        Assert.Equal(Enumerable.Range(0, 500).Select(i => (float)(2 * i)), Order(q).Take(500));
    }
}
