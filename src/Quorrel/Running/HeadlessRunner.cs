using Quorrel.Engine;

namespace Quorrel;

/// <summary>Sets the pointer and keys of one frame, counting frames from 0.</summary>
public delegate void FrameInput(int frame, InputState input);

/// <summary>How a run of the frame loop ended.</summary>
public sealed record RunOutcome(int FramesRun, Exception? Error)
{
    public bool Succeeded => Error == null;
}

/// <summary>
/// Runs the frame loop without a window: a fixed frame time of 1/60 s, so that the same input gives the same run.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Runs that many frames, each one: forget the last frame's edges, apply this frame's input, run the frame.
    /// An exception that escapes the engine ends the run; it is logged and returned, not thrown. With
    /// <paramref name="realTime"/> each frame also waits for its moment on the clock, so that a host outside meets
    /// the game at the pace of play; the frame time stays fixed. <paramref name="afterFirstFrame"/> hears when the first
    /// frame has run. <paramref name="frameTime"/>, when given, is each frame's time in place of the fixed one.
    /// </summary>
    public static RunOutcome Run(Runtime engine, int frames, FrameInput? input, bool realTime = false, Action? afterFirstFrame = null,
        Func<int, float>? frameTime = null)
    {
        int frame = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (; frame < frames; frame++)
            {
                if (realTime)
                {
                    var due = TimeSpan.FromSeconds(frame * (double)FrameTime) - clock.Elapsed;
                    if (due > TimeSpan.Zero) Thread.Sleep(due);
                }
                engine.input.BeginFrame();
                input?.Invoke(frame, engine.input);
                engine.RunFrame(frameTime?.Invoke(frame) ?? FrameTime);
                if (frame == 0) afterFirstFrame?.Invoke();
                if (engine.quitRequested) { frame++; break; }
            }
            return new RunOutcome(frame, null);
        }
        catch (Exception e)
        {
            engine.log.Exception(e, $"the frame loop at frame {frame}");
            return new RunOutcome(frame, e);
        }
    }

    /// <summary>Frames to run when the command line does not say: the script's last frame and 60 more, else 600.</summary>
    public static int DefaultFrames(InputScript? script) =>
        script == null ? 600 : (int)Math.Min(int.MaxValue, (long)script.LastFrame + 1 + 60);
}
