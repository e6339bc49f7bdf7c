using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quorrel.Engine;

namespace Quorrel;

/// <summary>`bench` on the command line, with the other benches below it.</summary>
public sealed class BenchCommand : Command
{
    private readonly Option<int> _objects = OptionKinds.Count("--objects", "updating objects in the frame bench", 2000);
    private readonly Option<int> _bodies = OptionKinds.Count("--bodies", "bodies in the physics bench", 500);
    private readonly Option<int> _frames = OptionKinds.Count("--frames", "frames measured in the frame bench", 600);
    // Two at least: the steps are reported in two halves.
    private readonly Option<int> _steps = OptionKinds.Count("--steps", "physics steps of 0.02 s measured, 2 or more", 600, minimum: 2);

    public BenchCommand() : base("bench",
        "measures the engine: without a command, its frame for many updating components and its physics step beside bare Jitter2 stepping the same bodies")
    {
        Add(_objects);
        Add(_bodies);
        Add(_frames);
        Add(_steps);
        Add(new RenderBenchCommand());
        Add(LevelBench.Command());
        Add(new RoundBenchCommand());
        Add(new StartupBenchCommand());
        Add(AllBench.Command());
        SetAction(result => Bench.Run(result.GetValue(_objects), result.GetValue(_bodies), result.GetValue(_frames), result.GetValue(_steps), result.Output(), new GoalSheet()));
    }
}

/// <summary>
/// `bench`: measures the engine's per-frame cost for many updating components, and its physics step beside bare
/// Jitter2 stepping the same bodies in the same run. `bench render` measures drawing in a window (<see cref="RenderBench"/>),
/// `bench level` the level build (<see cref="LevelBench"/>), `bench round` a round in play (<see cref="RoundBench"/>).
/// </summary>
public static class Bench
{
    public static int Run(int objects, int bodies, int frames, int steps, TextWriter output, GoalSheet sheet)
    {
        output.WriteLine($"Quorrel bench: {objects} updating objects over {frames} frames; {bodies} bodies over {steps} steps of 0.02 s");
        UpdateBench(objects, frames, output, sheet);
        PhysicsBench(bodies, steps, output, sheet);
        return 0;
    }

    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    private static void UpdateBench(int count, int frames, TextWriter output, GoalSheet sheet)
    {
        using var engine = new Runtime(new RuntimeOptions { LogToStandardError = false });
        var spinners = new List<Spinner>(count);
        var root = new SceneObject("root");
        for (int i = 0; i < count; i++)
        {
            var o = SceneObject.Create(i.ToString(CultureInfo.InvariantCulture), root.transform);
            spinners.Add(o.AddComponent<Spinner>());
        }
        // The frame time is below one physics step, so no step runs and the frame is the engine's own work.
        const float frameTime = 0.01f;
        engine.clock.fixedDeltaTime = 1f;
        for (int i = 0; i < 120; i++) engine.RunFrame(frameTime);

        var engineTimes = new double[frames];
        var bareTimes = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(frameTime);
            long t1 = Stopwatch.GetTimestamp();
            // Baseline: the same updates called directly from a list, with no engine around them.
            for (int i = 0; i < spinners.Count; i++) spinners[i].angle += frameTime;
            long t2 = Stopwatch.GetTimestamp();
            engineTimes[f] = Statistics.Milliseconds(t0, t1);
            bareTimes[f] = Statistics.Milliseconds(t1, t2);
        }
        output.WriteLine($"frame with {count} updates:     median {Statistics.Median(engineTimes):F4} ms  mean {engineTimes.Average():F4} ms");
        output.WriteLine($"  baseline, direct loop:      median {Statistics.Median(bareTimes):F4} ms  mean {bareTimes.Average():F4} ms");
        sheet.Report(new Goal("engine", $"frame of {count} updates, median", Statistics.Median(engineTimes), BenchGoals.UpdateFrameMs, "ms",
            $"direct loop {Statistics.Median(bareTimes):F4} ms"), output, 26);
    }

    private static void PhysicsBench(int count, int steps, TextWriter output, GoalSheet sheet)
    {
        const float dt = 0.02f;
        using var engine = new Runtime(new RuntimeOptions { LogToStandardError = false });
        var floor = new SceneObject("floor") { tag = "Floor" };
        floor.transform.position = new Vector3(0, 0, 0.5f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200, 200, 1);

        var bare = new World { Gravity = new JVector(0, 0, 9.81f) };
        var bareFloor = bare.CreateRigidBody();
        bareFloor.AddShape(new BoxShape(200, 200, 1));
        bareFloor.Position = new JVector(0, 0, 0.5f);
        bareFloor.MotionType = MotionType.Static;
        // Our colliders without a material touch with friction 0.6 and no bounce; the bare bodies get the same surfaces.
        float friction = PhysicMaterial.Default.friction;
        bareFloor.Friction = friction;

        // A grid of boxes and balls a little above the floor, close enough to knock into their neighbours.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3((i % side - side / 2) * 1.05f, (i / side - side / 2) * 1.05f, -0.6f - (float)random.NextDouble() * 2f);
            bool ball = i % 2 == 0;
            var o = new SceneObject(i.ToString(CultureInfo.InvariantCulture));
            o.transform.position = p;
            if (ball) o.AddComponent<SphereCollider>().radius = 0.5f; else o.AddComponent<BoxCollider>();
            var rb = o.AddComponent<Rigidbody>();
            rb.angularDrag = 0;
            rb.velocity = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0);

            var b = bare.CreateRigidBody();
            b.AddShape(ball ? new SphereShape(0.5f) : new BoxShape(1));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.SetMassInertia(1f);
            b.Damping = (0, 0);
            b.Friction = friction;
            b.Velocity = new JVector(rb.velocity.X, rb.velocity.Y, 0);
        }

        engine.clock.fixedDeltaTime = dt;
        engine.RunFrame(0); // creates the bodies

        var ours = new double[steps];
        var theirs = new double[steps];
        var physics = engine.physics;
        for (int s = 0; s < steps; s++)
        {
            // Alternate which world steps first, so that neither always finds the caches warm.
            if (s % 2 == 0) { Ours(); Theirs(); } else { Theirs(); Ours(); }

            void Ours()
            {
                var before = physics.stepTime;
                engine.RunFrame(dt);
                ours[s] = (physics.stepTime - before).TotalMilliseconds;
            }

            void Theirs()
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Step(dt, false);
                theirs[s] = Statistics.MillisecondsSince(t0);
            }
        }
        int split = Math.Min(150, steps / 2);
        void Line(string label, Range r)
        {
            double a = ours[r].Average(), b = theirs[r].Average();
            output.WriteLine($"{label,-28} ours {a:F4} ms  bare Jitter2 {b:F4} ms  ratio {a / b:F2}  (median ratio {Statistics.Median(ours[r]) / Statistics.Median(theirs[r]):F2})");
        }
        output.WriteLine($"physics step, {count} bodies:");
        Line($"  steps 1-{split} (falling, colliding)", 0..split);
        Line($"  steps {split + 1}-{steps} (resting)", split..);
        Line("  all steps", ..);
        sheet.Report(new Goal("engine", $"physics step of {count} bodies, ours / bare", ours.Average() / theirs.Average(), BenchGoals.PhysicsRatio, "ratio",
            $"bare Jitter2 {theirs.Average():F4} ms a step"), output, 26);
        bare.Dispose();
    }
}
