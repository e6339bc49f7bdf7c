using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

/// <summary>
/// The input's journal as a recording takes it, written as script lines and read back: a replay of the lines gives
/// each running frame the input the recorded one had, edges included, bit for bit.
/// </summary>
public sealed class InputJournalTests
{
    private sealed record Seen(Vector3 position, bool held, bool wentDown, bool wentUp, bool left, bool space);

    private static Seen See(InputState s) =>
        new(s.pointerPosition, s.pointerHeld, s.pointerWentDown, s.pointerWentUp, s.GetKey("Left"), s.GetKeyDown("Space"));

    /// <summary>Takes the journal at each running frame's start, as lines of that frame, and what the frame saw.</summary>
    private sealed class Recorder(Runtime engine) : IFrameObserver
    {
        public readonly List<string> lines = new();
        public readonly List<Seen> seen = new();

        public void FrameStarting(float realDeltaTime, bool paused)
        {
            if (paused) return;
            foreach (var e in engine.input.TakeJournal()) lines.Add(InputScript.Line(seen.Count, e)!);
            seen.Add(See(engine.input));
        }

        public void FrameEnded(bool paused) { }
    }

    [Fact]
    public void Paused_frames_carry_the_state_they_leave_to_the_next_running_frame_but_not_their_edges()
    {
        using var t = new TestEngine();
        var engine = t.Engine;
        var recorder = new Recorder(engine);
        engine.input.journalKept = true;
        engine.frameObserver = recorder;

        var frames = new (bool paused, Action<InputState> input)[]
        {
            (false, s => s.PointerDown(10.5f, 20.25f)),
            (true, s => { s.PointerMove(30, 40); s.KeyDown("Left"); }),
            // Let go and pressed again, and a key tapped, all while paused: the next running frame sees a held
            // pointer that did not just go down, and no tap.
            (true, s => { s.PointerUp(); s.PointerDown(50, 60); s.KeyPress("Space"); }),
            (false, s => s.PointerMove(70, 80)),
            (false, s => { s.PointerMove(70, 80); s.PointerDown(70, 80); s.KeyDown("Left"); }),   // no change at all
            (false, s => { s.PointerUp(); s.KeyUp("Left"); s.KeyPress("Space"); }),
            (true, s => s.PointerDown(1f / 3, 2f / 3)),
            (true, s => s.PointerUp()),
            (false, s => s.PointerMove(5, 5)),
        };
        foreach (var (paused, input) in frames)
        {
            if (paused) engine.HoldPause(PauseReason.Focus);
            else engine.ReleasePause(PauseReason.Focus);
            engine.input.BeginFrame();
            input(engine.input);
            engine.RunFrame(TestEngine.Frame);
        }

        Assert.Equal(5, recorder.seen.Count);
        Assert.Equal(new Seen(new Vector3(70, 80, 0), true, false, false, true, false), recorder.seen[1]);
        // A frame whose calls changed nothing adds no line.
        Assert.DoesNotContain(recorder.lines, l => l.StartsWith("2 ", StringComparison.Ordinal));

        var script = InputScript.Parse(string.Join('\n', recorder.lines));
        var replay = new InputState();
        for (int f = 0; f < recorder.seen.Count; f++)
        {
            replay.BeginFrame();
            script.Apply(f, replay);
            Assert.Equal(recorder.seen[f], See(replay));
        }
    }

    [Theory]
    [InlineData(540f, 600f)]
    [InlineData(1f / 3, 2f / 3)]
    [InlineData(1e-7f, 16777215f)]
    [InlineData(-0.1f, 1080.0001f)]
    public void A_written_pointer_position_reads_back_bit_for_bit(float x, float y)
    {
        var script = InputScript.Parse(InputScript.Line(3, new InputEvent(InputEventKind.Down, x, y))!);
        var state = new InputState();
        script.Apply(3, state);
        Assert.Equal(BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(state.pointerPosition.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(y), BitConverter.SingleToInt32Bits(state.pointerPosition.Y));
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    [InlineData(0.0166667f)]
    [InlineData(0.33333334f)]
    public void A_written_frame_time_reads_back_bit_for_bit(float seconds)
    {
        var script = InputScript.Parse(InputScript.FrameTimeLine(12, seconds));
        Assert.Equal(BitConverter.SingleToInt32Bits(seconds), BitConverter.SingleToInt32Bits(script.FrameTime(12)!.Value));
        Assert.Null(script.FrameTime(11));
        Assert.Equal(12, script.LastFrame);
    }

    [Theory]
    [InlineData("4 dt fast", "input script line 1: \"fast\" is not a frame time in seconds")]
    [InlineData("4 dt -0.5", "input script line 1: \"-0.5\" is not a frame time in seconds")]
    [InlineData("4 dt 0.01\n4 dt 0.02", "input script line 2: frame 4 has a frame time already")]
    [InlineData("4 hold", "input script line 1: expected")]
    public void A_bad_frame_time_or_key_line_names_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith(message, e.Message);
    }
}
