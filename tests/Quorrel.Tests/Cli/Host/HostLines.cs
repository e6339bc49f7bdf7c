using System.Globalization;
using System.Text;

namespace Quorrel.Tests.Cli;

/// <summary>
/// Lines a host might send on the game's standard input, as bytes without their line feed: answers that pay out,
/// and garbage that never does (garbled and cut JSON, wrong types, huge numbers, half surrogate pairs as escapes
/// and as raw bytes, control characters, byte order marks, deep nesting, lines too long to take, unknown
/// commands, answers that do not pay). The same seed gives the same lines.
/// </summary>
public sealed class HostLineGenerator(int seed)
{
    private readonly Random _r = new(seed);

    /// <summary>Answers that pay out the pending callback, written in the ways a host may write them.</summary>
    public static readonly string[] Paying =
    [
        """{"cmd":"8","flag":"1"}""",
        """{"cmd":"9","flag":"1"}""",
        """{"flag":"1","cmd":"8"}""",
        """ { "cmd" : "9" , "flag" : "1" , "placement" : "continue" } """,
        """{"cmd":"\u0038","flag":"\u0031"}""",
        """{"cmd":"08","flag":"1"}""",
        "{\"cmd\":\"+9\",\"flag\":\"1\"}\r",
    ];

    private static readonly string[] Answers =
    [
        """{"cmd":"8","flag":"0"}""", """{"cmd":"9","flag":"0"}""", """{"cmd":"9"}""", """{"cmd":"6"}""", """{"cmd":"7","flag":"0"}""",
        """{"cmd":"12345","flag":"0"}""", """{"cmd":"-8","flag":"0"}""", """{"cmd":"2","exit":"0"}""", """{}""", """{"other":"x"}""",
        """{"cmd":"8","flag":"true"}""", """{"cmd":"8","flag":"yes"}""", """{"cmd":"8","flag":" 1"}""", """{"cmd":"8","flag":"01"}""",
    ];

    private static readonly string[] WrongShapes =
    [
        """{"cmd":8,"flag":"0"}""", """{"cmd":null}""", """{"cmd":null,"flag":"0"}""", """{"cmd":["8"]}""", """{"cmd":{"a":"b"}}""",
        """{"cmd":true}""", "[]", "null", "\"x\"", "42", """{"cmd":"8","flag":1}""", """{"cmd":"8","flag":null}""",
        """{"cmd":"99999999999999999999","flag":"0"}""", """{"cmd":"2147483648"}""", """{"cmd":"-2147483649"}""",
        """{"cmd":1e999}""", """{"cmd":"8.0","flag":"0"}""", """{"cmd":" 8","flag":"0"}""", """{"cmd":"0x8"}""",
        """{"cmd":"8","cmd":"7","flag":"0"}""", """{"cmd":"8","flag":"0"} trailing""", "{\"cmd\":\"8\"", "{cmd:8}",
        """{'cmd':'8'}""", "this is no JSON", "\r", "   ", "\t \r",
    ];

    /// <summary>A line of garbage: it never pays out, whatever the game makes of it.</summary>
    public byte[] Garbage()
    {
        while (true)
        {
            byte[] line = Candidate();
            // An answer pays only with the flag "1", written as "1" or as an escape of it; bytes that are not UTF-8
            // reach the game as U+FFFD, so the decoded text is what counts.
            string seen = new UTF8Encoding(false, false).GetString(line);
            if (!seen.Contains("\"1\"", StringComparison.Ordinal) && !seen.Contains("\\u0031", StringComparison.OrdinalIgnoreCase)) return line;
        }
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private byte[] Candidate()
    {
        switch (_r.Next(14))
        {
            case 0: return Utf8(Answers[_r.Next(Answers.Length)]);
            case 1:
            case 2: return Utf8(WrongShapes[_r.Next(WrongShapes.Length)]);
            case 3: return Mutated(Utf8(_r.Next(2) == 0 ? Paying[_r.Next(Paying.Length)] : Answers[_r.Next(Answers.Length)]));
            case 4:
                // Half a surrogate pair as an escape.
                string half = "\\u" + _r.Next(0xD800, 0xE000).ToString("x4", CultureInfo.InvariantCulture);
                return Utf8(_r.Next(2) == 0 ? $"{{\"cmd\":\"8{half}\",\"flag\":\"0\"}}" : $"{{\"{half}\":\"8\"}}");
            case 5:
                // Raw bytes that are no UTF-8: half a pair (CESU-8), an overlong form, bytes that never start a character.
                byte[] raw = _r.Next(3) switch
                {
                    0 => [0xED, (byte)_r.Next(0xA0, 0xC0), (byte)_r.Next(0x80, 0xC0)],
                    1 => [0xC0, 0xB8],
                    _ => [0xFF, 0xFE],
                };
                return [.. "{\"cmd\":\""u8, .. raw, .. "\",\"flag\":\"0\"}"u8];
            case 6:
                // Control characters, raw: NUL, escape sequences that would steer a terminal, a carriage return inside.
                string control = _r.Next(4) switch
                {
                    0 => "\0",
                    1 => "\u001b[2J\u001b[31m",
                    2 => "\r",
                    _ => ((char)_r.Next(1, 0x20) is var c && c != '\n' ? c : ' ').ToString(),
                };
                return Utf8(_r.Next(2) == 0 ? $"{{\"cmd\":\"9\"{control},\"flag\":\"0\"}}" : $"{{\"cmd\":\"{control}9\"}}");
            case 7:
                return [0xEF, 0xBB, 0xBF, .. Utf8(Answers[_r.Next(Answers.Length)])];
            case 8:
                int depth = _r.Next(2) == 0 ? 65 + _r.Next(100) : 10_000 + _r.Next(20_000);
                return Utf8(new string('[', depth) + new string(']', depth));
            case 9:
                // Around the longest line the host takes: longer ones are dropped, shorter ones read.
                int length = StdioHost.MaxLineLength + _r.Next(-200, 200);
                return Utf8("{\"cmd\":\"7\",\"pad\":\"" + new string('x', Math.Max(0, length - 20)) + "\"}");
            case 10:
                return Utf8("{\"cmd\":\"" + new string('9', 20 + _r.Next(5000)) + "\"}");
            case 11:
                var junk = new byte[_r.Next(1, 200)];
                _r.NextBytes(junk);
                return [.. junk.Select(b => b == (byte)'\n' ? (byte)' ' : b)];
            case 12:
                // Many members, the last one standing for "cmd".
                var sb = new StringBuilder("{");
                for (int i = 0, n = _r.Next(1, 2000); i < n; i++) sb.Append(CultureInfo.InvariantCulture, $"\"k{i}\":\"v\",");
                return Utf8(sb.Append("\"cmd\":\"7\"}").ToString());
            default:
                return Utf8(_r.Next(2) == 0 ? "" : new string(' ', _r.Next(1, 10)));
        }
    }

    private byte[] Mutated(byte[] line)
    {
        var list = line.ToList();
        for (int n = 1 + _r.Next(3); n > 0; n--)
        {
            int at = _r.Next(list.Count + 1);
            switch (_r.Next(4))
            {
                case 0 when at < list.Count: list[at] = (byte)_r.Next(256); break;
                case 1: list.Insert(at, (byte)_r.Next(256)); break;
                case 2 when at < list.Count: list.RemoveAt(at); break;
                default: list.RemoveRange(at, list.Count - at); break;
            }
        }
        return [.. list.Select(b => b == (byte)'\n' ? (byte)' ' : b)];
    }
}
