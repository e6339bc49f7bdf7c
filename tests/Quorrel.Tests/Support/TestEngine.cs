using Quorrel.Engine;

namespace Quorrel.Tests.Support;

/// <summary>An engine for one test: quiet log, in-memory preferences, fixed frame time.</summary>
public sealed class TestEngine : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestEngine(RuntimeOptions? options = null)
    {
        Engine = new Runtime((options ?? new RuntimeOptions()) with { LogToStandardError = false });
    }

    public Runtime Engine { get; }

    /// <summary>Runs n frames of the given real duration each.</summary>
    public void Run(int frames = 1, float frameTime = Frame)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(frameTime);
    }

    /// <summary>Runs frames until the condition holds, failing after a limit.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = Frame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.RunFrame(frameTime);
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {maxFrames} frames");
    }

    public IReadOnlyList<string> LogLines => Engine.log.Recent;

    public void Dispose() => Engine.Dispose();
}
