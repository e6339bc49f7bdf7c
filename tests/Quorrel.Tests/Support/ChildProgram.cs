using System.Globalization;
using Quorrel.Tests.Game;

namespace Quorrel.Tests.Support;

/// <summary>
/// The test assembly run as a program (<c>dotnet Quorrel.Tests.dll VERB ...</c>): the child processes of tests that need
/// processes of their own, because the engine is one per process. The test host never calls this.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args) => args switch
    {
        ["level-texts", var first, var count] => LevelTextCases.Run(int.Parse(first, CultureInfo.InvariantCulture), int.Parse(count, CultureInfo.InvariantCulture), Console.Out),
        ["level-text", var seed] => Write(LevelTextCases.Text(int.Parse(seed, CultureInfo.InvariantCulture))),
        ["attempt-trace"] => RepeatableAttemptTests.WriteTrace(Console.Out),
        // Stand-ins for a program that fails its parent: one that falls over, one that never ends.
        ["crash", ..] => Crash(),
        ["hang", ..] => Hang(),
        _ => Usage(),
    };

    private static int Write(string text)
    {
        Console.Out.Write(text);
        return 0;
    }

    private static int Crash()
    {
        Console.Error.WriteLine("a line before the fall");
        Console.Error.WriteLine("Unhandled exception. System.InvalidOperationException: the child fell over");
        Console.Error.WriteLine("   at Quorrel.Somewhere()");
        return 3;
    }

    private static int Hang()
    {
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Quorrel.Tests level-texts FIRST-SEED COUNT | level-text SEED (prints the text of a case) | attempt-trace | crash | hang");
        return 2;
    }
}
