using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// `level dump|check|view|serve`: tools for level authors. The first three build a level text in the game scene
/// through the level builder's own path (see <see cref="LevelSession"/>), so a text that passes here builds the same
/// in the game; `serve` hands texts to the game's level test mode (see <see cref="LevelServer"/>).
/// </summary>
public static class LevelTools
{
    /// <summary>A text builds (or, for dump, was built and described).</summary>
    public const int ExitOk = 0;
    /// <summary>check: at least one text stops at a failure report; view: the window could not run.</summary>
    public const int ExitFailed = 1;
    /// <summary>The command line cannot be used, or a file or folder cannot be read.</summary>
    public const int ExitUsage = 2;

    /// <summary>Runs `level` with these arguments through the program's command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => CommandLine.Run(["level", .. args], output, error);

    // dump

    public static int Dump(string file, LevelBuildOptions options, TextWriter output, TextWriter error)
    {
        if (!TryRead(file, error, out string text)) return ExitUsage;
        using var session = LevelSession.Build(text, LevelSession.LevelNameOf(file), options);
        output.WriteLine(LevelDump.Build(session, file).ToJsonString(LevelDump.Json));
        return ExitOk;
    }

    // check

    public static int Check(string target, LevelBuildOptions options, TextWriter output, TextWriter error)
    {
        if (ListTexts([target], "check", error) is not { } files) return ExitUsage;

        int failed = 0;
        foreach (var file in files)
        {
            string? problem = CheckOne(file, options);
            if (problem == null) continue;
            failed++;
            output.WriteLine($"{file}: {problem}");
        }
        output.WriteLine(failed == 0
            ? $"{Count(files.Count)} checked: all build."
            : $"{Count(files.Count)} checked: {failed} stop at a failure report.");
        return failed == 0 ? ExitOk : ExitFailed;

        static string Count(int n) => n == 1 ? "1 level text" : $"{n} level texts";
    }

    /// <summary>
    /// The level texts that <paramref name="targets"/> name, in their order: a file stands for itself, a folder for
    /// its *.txt sorted by name. Null, with the reason on <paramref name="error"/>, when a target is missing, a
    /// folder cannot be read or holds no text.
    /// </summary>
    public static List<string>? ListTexts(IEnumerable<string> targets, string verb, TextWriter error)
    {
        var files = new List<string>();
        foreach (var target in targets)
        {
            if (Directory.Exists(target))
            {
                string[] found;
                try { found = Directory.GetFiles(target, "*.txt").Order(StringComparer.Ordinal).ToArray(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"quorrel: level {verb}: the folder {target} cannot be read: {e.Message}");
                    return null;
                }
                if (found.Length == 0)
                {
                    error.WriteLine($"quorrel: level {verb}: there are no level texts (*.txt) in {target}");
                    return null;
                }
                files.AddRange(found);
            }
            else if (File.Exists(target)) files.Add(target);
            else
            {
                error.WriteLine($"quorrel: level {verb}: there is no file or folder {target}");
                return null;
            }
        }
        return files;
    }

    /// <summary>Null when the text builds to its end, else what stopped it.</summary>
    public static string? CheckOne(string file, LevelBuildOptions options)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {e.Message}";
        }
        using var session = LevelSession.Build(text, LevelSession.LevelNameOf(file), options);
        return session.failureReport;
    }

    /// <summary>Reads a level text; false, with the reason on <paramref name="error"/>, when it cannot be read.</summary>
    public static bool TryRead(string file, TextWriter error, out string text)
    {
        try
        {
            text = File.ReadAllText(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"quorrel: the level text {file} cannot be read: {e.Message}");
            text = "";
            return false;
        }
    }
}
