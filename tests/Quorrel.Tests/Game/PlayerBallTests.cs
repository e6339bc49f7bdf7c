/*
 * Checks what the ball does when it touches something, bursts or shrinks away, and how a shed
 * shell fades. Four of the five cases build a RoundScene, set the round state or time scale,
 * trigger the behaviour directly and step frames with Run. They then read the scene, the log of
 * played sounds and statics such as LevelGenerator.gameOverLine and GameManager.isRunning. The
 * burst case builds its own TestEngine and ball so that it can predict the random draws. A contact
 * counts only once startGame has been called.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>The ball's contacts, its burst and its shrink, and the shell it sheds.</summary>
public class PlayerBallTests
{
    /// <summary>
    /// Used as a number of frames to run. The shrink case relies on a tenth of a second being 6 of
    /// them.
    /// </summary>
    private const int Second = RoundScene.Second;

    /// <summary>
    /// The first four names double as object tags. Missing is no tag: it stands for an enemy
    /// destroyed before the contact is reported.
    /// </summary>
    public enum Other { Floor, Friend, Neutral, Enemy, Missing }

    /// <summary>A contact reported by the engine, as its physics step would report it.</summary>
    private static void Contact(RoundScene s, SceneObject other, Vector3 relativeVelocity)
    {
        var ball = s.Ball;
        // The collider comes from the other object, so a caller must add one before reporting the
        // contact.
        var c = new Collision(other.GetComponent<Collider>()!, relativeVelocity);
        // Going through Engine.Call sends an exception from the handler to the log instead of the
        // test, which is why the cases below look for failures there.
        s.T.Engine.Call(ball, "OnCollisionEnter", () => ((Behaviour)ball).OnCollisionEnter(c));
    }

    [Theory]
    [InlineData(Other.Floor, "0", true, 5f, -1f, 60, 10)]
    [InlineData(Other.Friend, "3", false, 5f, -1f, 60, 10)] // no round runs: ignored entirely
    [InlineData(Other.Enemy, "17", false, 5f, -1f, 60, 10)]
    [InlineData(Other.Missing, "17", true, 5f, -1f, 60, 10)]
    [InlineData(Other.Friend, "3", true, 11f, 1f, 60, 10)] // 121 / 120, kept to full volume
    [InlineData(Other.Neutral, "3", true, 5f, 25f / 120, 60, 10)]
    [InlineData(Other.Enemy, "17", true, 5f, 25f / 120, 18, 42)]
    [InlineData(Other.Enemy, "17", true, 2f, 4f / 120, 18, 50, 50)] // a better best stays
    [InlineData(Other.Enemy, "", true, 5f, 25f / 120, 1, 59)] // the empty name counts as row 0
    public void A_contact_plays_by_its_speed_and_an_enemy_ends_the_round_at_the_row_after_its_own(
        Other other, string name, bool running, float speed, float volume, int gameOverLine, int best, int bestBefore = 10)
    {
        using var s = new RoundScene(RoundScene.Level(60));
        // The expected lines and best heights are worked out from 60 rows, so this guards the
        // numbers in the table.
        Assert.Equal(60, s.Builder.data_column_length);
        if (running) s.Gm.startGame();
        s.Run();
        s.Builder.bestHeight = bestBefore;
        var o = SceneObject.Create(name, null, new Vector3(0, 20, 0));
        // A missing object carries the enemy tag too, so its row differs from the plain enemy only
        // in that the object is gone.
        o.tag = other == Other.Missing ? "Enemy" : other.ToString();
        o.AddComponent<BoxCollider>();
        if (other == Other.Missing)
        {
            Objects.Destroy(o);
            // One frame passes so that the destruction has taken effect before the contact.
            s.Run();
        }
        int Hits() => s.Audio.plays.Count(p => p.clip == "collision");
        // Counted beforehand, so that a collision sound already played by the set-up is not taken
        // for this one.
        int hits = Hits();

        // (0.6, -0.8, 0) has length 1, so the relative speed is exactly the given speed: 5 gives
        // (3, -4, 0), whose squared length is 25.
        Contact(s, o, new Vector3(0.6f, -0.8f, 0) * speed);

        Assert.Equal(volume < 0 ? hits : hits + 1, Hits());
        if (volume >= 0) Assert.Equal(volume, s.Audio.plays.Last(p => p.clip == "collision").volume, 5);
        // A line equal to the column length of 60 means that no enemy has ended the round.
        bool over = gameOverLine != 60;
        Assert.Equal(gameOverLine, LevelGenerator.gameOverLine);
        Assert.Equal(best, s.Builder.bestHeight);
        Assert.Equal(running && !over, GameManager.isRunning);
        Assert.Equal(over, s.Ball.fracturedBall != null);
        Assert.False(s.LoggedException);
    }

    /// <summary>
    /// These names cannot be read as a whole number. A single space fails as well, unlike the empty
    /// name, which counts as row 0.
    /// </summary>
    [Theory]
    [InlineData("x7")]
    [InlineData("17.5")]
    [InlineData(" ")]
    public void An_enemy_whose_name_is_no_row_fails_with_the_conversion_error_and_the_round_goes_on(string name)
    {
        using var s = new RoundScene(RoundScene.Level(60));
        s.Gm.startGame();
        s.Run();
        s.Builder.bestHeight = 10;
        var o = SceneObject.Create(name);
        o.tag = "Enemy";
        o.AddComponent<BoxCollider>();

        Contact(s, o, new Vector3(0, 3, 0));

        Assert.Contains(s.Log, l => l.Contains($"Invalid conversion: string (\"{name}\") to int (Collided enemy name: {name})", StringComparison.Ordinal));
        // Neither value may have moved, because the conversion fails before the round's end is
        // recorded.
        Assert.Equal((60, 10), (LevelGenerator.gameOverLine, s.Builder.bestHeight));
        Assert.True(GameManager.isRunning);
        Assert.True(s.Ball.gameObject.activeSelf);
        Assert.Equal("collision", s.Audio.plays.Last().clip); // the sound comes before the name is read
        // Two more seconds show that no delayed end of the round follows either.
        s.Run(Second * 2);
        Assert.True(GameManager.isRunning);
    }

    // The burst.

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_burst_pieces_fly_with_the_balls_velocity_scaled_per_axis_and_outward_from_the_centre(bool soundOn)
    {
        const int seed = 7;
        var ballVelocity = new Vector3(3f, -2f, 1.5f);
        float[] draws;
        // A first engine with the same seed yields the draws in advance. Each piece takes four:
        // three from 1 to 2, one per axis, then one from 0.5 to 1.5 for the outward push. ToArray
        // takes them while this engine is still alive. Changing the number, order or ranges of the
        // draws in the burst breaks the prediction.
        using (new TestEngine(new RuntimeOptions { Seed = seed }))
            draws = Enumerable.Range(0, 40).Select(i => i % 4 == 3 ? Rand.Range(0.5f, 1.5f) : Rand.Range(1f, 2f)).ToArray();

        // The same seed starts the same sequence again, so nothing in the set-up below may draw a
        // random number before the burst.
        using var t = new TestEngine(new RuntimeOptions { Seed = seed });
        SaveLoadManager.setSoundStatus(soundOn);
        // The parent sits away from the origin, so a copy placed by local instead of world
        // position would be noticed.
        var start = SceneObject.Create("Ball Start", null, new Vector3(1, -1, 3.68f));
        var ballObject = SceneObject.Create("Ball", start.transform, new Vector3(0.5f, 2f, 0));
        var look = new Material("ball look");
        ballObject.AddComponent<MeshRenderer>().sharedMaterial = look;
        var body = ballObject.AddComponent<Rigidbody>();
        var steering = ballObject.AddComponent<TouchController>();
        steering.rb = body;
        var ball = ballObject.AddComponent<PlayerController>();
        ball.touchController = steering;
        var offsets = new[] { new Vector3(0.1f, 0, 0), new Vector3(-0.05f, 0.1f, 0.02f), new Vector3(0, 0, -0.3f), new Vector3(0.07f, -0.07f, 0.07f) };
        ball.fracturedBallPref = new Template("pieces", () =>
        {
            var root = new SceneObject("Fractured Ball");
            root.AddComponent<AudioSource>();
            root.AddComponent<Rigidbody>(); // the root is a piece too
            foreach (var p in offsets)
            {
                var piece = SceneObject.Create("Piece", root.transform, p);
                piece.AddComponent<MeshRenderer>();
                piece.AddComponent<Rigidbody>();
            }
            return root;
        });
        // Set before the burst, because the pieces take their speed from this body.
        body.velocity = ballVelocity;

        ball.fractureAnimation();

        Assert.False(ballObject.activeSelf);
        var copy = ball.fracturedBall!;
        Assert.Same(start.transform, copy.transform.parent);
        Assert.Equal(ballObject.transform.position, copy.transform.position);
        Assert.Equal(!soundOn, copy.GetComponent<AudioSource>()!.mute);
        // Piece i is matched with draws 4i to 4i + 3, so this order must be the one in which the
        // burst visits the pieces.
        var pieces = copy.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        Assert.Equal(offsets.Length + 1, pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            float r1 = draws[4 * i], r2 = draws[4 * i + 1], r3 = draws[4 * i + 2], r4 = draws[4 * i + 3];
            // For a piece at (0.1, 0, 0) the outward direction is (1, 0, 0), so its x speed is 3 *
            // r1 + r4, between 3.5 and 7.5. The root's local position is the ball's own offset
            // (0.5, 2, 0) from its parent, so it is pushed that way.
            var expected = new Vector3(ballVelocity.X * r1, ballVelocity.Y * r2, ballVelocity.Z * r3)
                + Vector3.Normalize(p.transform.localPosition) * r4;
            Assert.True(Vector3.Distance(expected, p.velocity) < 1e-4f, $"piece {i}: {p.velocity} instead of {expected}");
            // The root has no renderer and is passed over here.
            if (p.GetComponent<MeshRenderer>() is { } r) Assert.Same(look, r.sharedMaterial);
        }
    }

    // The shrink.

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)] // the game-over slow motion does not slow it
    public void The_shrink_takes_50_steps_of_a_tenth_of_a_real_second_down_to_nothing(float timeScale)
    {
        using var s = new RoundScene();
        Time.timeScale = timeScale;
        var scales = new List<(int frame, float scale)>();
        float last = 1f;

        s.Ball.StartRoutine(nameof(PlayerController.dropAnimation));
        // The shake is there before any frame has run, so the routine starts it in its first
        // stretch.
        var shake = Assert.Single(CameraShaker.Instance!.ShakeInstances);
        Assert.Equal((CameraShakePresets.Drop.magnitude, CameraShakePresets.Drop.rotationInfluence), (shake.magnitude, shake.rotationInfluence));
        // Fifty steps 6 frames apart end at frame 294. Running on to 420 shows that no further
        // step comes.
        for (int frame = 0; frame < 7 * Second; frame++)
        {
            // The scale is read before the frame runs, so an entry at frame 0 means that the first
            // step happened as the routine started.
            float now = s.Ball.transform.localScale.X;
            if (now != last) scales.Add((frame, now));
            last = now;
            s.Run();
        }

        Assert.Equal(50, scales.Count);
        Assert.Equal(0.98f, scales[0].scale, 5);
        Assert.Equal(0, scales[0].frame);
        Assert.All(scales.Zip(scales.Skip(1)), pair =>
        {
            Assert.Equal(6, pair.Second.frame - pair.First.frame);
            Assert.Equal(0.02f, pair.First.scale - pair.Second.scale, 4);
        });
        // Fifty steps of 0.02 add up to 1; the small margin is for rounding, and the scale must
        // not go below zero.
        Assert.InRange(scales[^1].scale, 0f, 0.001f);
    }

    // The shell.

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_shed_shell_fades_in_game_time_and_is_gone_after_about_143_game_seconds(float timeScale)
    {
        using var s = new RoundScene();
        var shell = Objects.Instantiate(s.Ball.ballShellPref!, Vector3.Zero, Quaternion.Identity);
        var fade = shell.GetComponent<ShellFadeOut>()!;
        var material = shell.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The fade writes to the very material that the renderer shows, so the test can follow it
        // there.
        Assert.Same(material, fade.fractureMat);
        fade.color = new Color(0.9f, 0.2f, 0.1f, 1f);
        Time.timeScale = timeScale;
        double begin = Time.time;

        // 0.75 game seconds take 45 frames at full speed and 90 at half speed.
        s.Run((int)(0.75f * Second / timeScale));
        var half = material.GetColor("_Color");
        Assert.Equal((0.9f, 0.2f, 0.1f), (half.r, half.g, half.b));
        Assert.Equal(0.5f, half.a, 2);

        s.T.RunUntil(() => !shell.Exists(), maxFrames: 4 * Second);
        // Alpha falls by 0.5 in 0.75 s, so it reaches 0.05 after about 0.95 * 1.5 = 1.425 s, and
        // the shell goes then.
        Assert.InRange(Time.time - begin, 1.42, 1.45);
        // The material can still be read after the shell is gone, and its last alpha is not under
        // the limit of 0.05.
        Assert.True(material.GetColor("_Color").a >= 0.05f);
    }
}
