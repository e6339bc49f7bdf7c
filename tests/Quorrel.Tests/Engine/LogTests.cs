/*
 * Checks how EngineLog and LogText treat text that could garble a log: lone surrogates, control
 * characters, bidi marks and separators. The theory sends one message through a real log and
 * compares three outlets: the history in Recent, the LineWritten event and the file on disk. The
 * fact calls LogText.Escape directly, for clean text and for the stricter mode without layout.
 */
using Quorrel.Engine;

namespace Quorrel.Tests.Engine;

public class LogTests
{
    public static TheoryData<string, string> Messages => new()
    {
        // what is logged (with {hi} and {lo} for halves of a pair, which test data cannot carry), what the line holds
        { "plain text, 最好 and 😀 stay", "plain text, 最好 and 😀 stay" },
        { "half a pair: {hi}.", "half a pair: \\uD83D." },
        { "the second half alone: {lo}, reversed: {lo}{hi}", "the second half alone: \\uDE00, reversed: \\uDE00\\uD83D" },
        { "a terminal escape \u001b[2J and a bell \u0007", "a terminal escape \\u001B[2J and a bell \\u0007" },
        { "a fake line\r2026-01-01 [info] all is well", "a fake line\\u000D2026-01-01 [info] all is well" },
        { "C1 \u0085 and \u009b, bidi \u202e and \u2066, separators \u2028", "C1 \\u0085 and \\u009B, bidi \\u202E and \\u2066, separators \\u2028" },
        { "tabs\tand line\nfeeds stay, as does a Windows\r\nline end, and a \\ backslash", "tabs\tand line\nfeeds stay, as does a Windows\r\nline end, and a \\ backslash" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Any_text_reaches_the_log_file_and_the_history_escaped_and_never_throws(string message, string expected)
    {
        // The halves are put in only here. A row with {lo}{hi} gives DE00 before D83D, which forms
        // no pair, so both must come out escaped.
        message = message.Replace("{hi}", "\ud83d", StringComparison.Ordinal).Replace("{lo}", "\ude00", StringComparison.Ordinal);
        string file = Path.Combine(Path.GetTempPath(), $"quorrel-log-{Guid.NewGuid():N}.log");
        try
        {
            var seen = new List<string>();
            // The log is disposed at the end of this block, before the file is read back and later
            // deleted.
            using (var log = new EngineLog { WriteToStandardError = false })
            {
                log.OpenFile(file);
                log.LineWritten += seen.Add;
                log.Error(message);
                // A second, plain line shows that the odd message did not stop the log from
                // writing on.
                log.Info("the next line");
                Assert.Equal([expected, "the next line"], log.Recent);
            }
            Assert.Equal([expected, "the next line"], seen);
            string written = File.ReadAllText(file);
            Assert.Contains("[error] " + expected, written, StringComparison.Ordinal);
            Assert.Contains("[info] the next line", written, StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Escaping_leaves_clean_text_as_the_same_instance()
    {
        string clean = "Run ended after 300 frames. 最好 😀";
        Assert.Same(clean, LogText.Escape(clean));
        // With keepLayout false a line feed is escaped too, so the result stays on one line.
        Assert.Equal("a\\u000Ab", LogText.Escape("a\nb", keepLayout: false));
    }
}
