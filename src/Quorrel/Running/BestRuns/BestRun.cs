using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Quorrel.Engine;

namespace Quorrel;

/// <summary>
/// A level's best run: the input of a winning attempt as the game saw it, frame by frame from the end of the level's
/// build, with what the play depends on. Its file is an input script (the header is comments): `runs/_NNN.txt` in the
/// state directory, NNN the level file number.
/// </summary>
public sealed record BestRun
{
    public required string Version { get; init; }
    /// <summary>The level file number, as the level order names it ("700").</summary>
    public required string LevelFile { get; init; }
    /// <summary>The level text's resource under Levels/: the device's prefix and the number ("_700", "l700").</summary>
    public required string LevelText { get; init; }
    /// <summary>SHA-256 of the level text, lower-case hexadecimal.</summary>
    public required string LevelHash { get; init; }
    /// <summary>The saved level number (the position in the order), which chooses the speed.</summary>
    public required int Level { get; init; }
    public required int LevelCycle { get; init; }
    public required int HighEnd { get; init; }
    /// <summary>The score carried into the attempt.</summary>
    public int Score { get; init; }
    public string Theme { get; init; } = "";
    /// <summary>The rig's speed factor at the round's start, which the level and cycle choose.</summary>
    public float Speed { get; init; }
    public required PixelSize Screen { get; init; }
    /// <summary>The seed of the level's build.</summary>
    public required int Seed { get; init; }
    /// <summary>The clocks where the recorded frames begin.</summary>
    public required ClockReading Clock { get; init; }
    /// <summary>Game seconds from the round's start to the finish.</summary>
    public required double GameTime { get; init; }
    /// <summary>The recorded frame (from 0) in which the finish was reached.</summary>
    public required int FinishFrame { get; init; }
    /// <summary>
    /// The recording begins with the build's own frame (the scene's start built the level, before the frame's input
    /// came in); else with the frame after it.
    /// </summary>
    public bool FromBuildFrame { get; init; }
    /// <summary>The input: one event a line, as <see cref="InputScript"/> reads it.</summary>
    public required IReadOnlyList<string> Lines { get; init; }

    public const string FolderName = "runs";

    /// <summary>The file of level file <paramref name="levelFile"/>'s best run under <paramref name="stateDirectory"/>.</summary>
    public static string PathOf(string stateDirectory, string levelFile) => Path.Combine(stateDirectory, FolderName, $"_{levelFile}.txt");

    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string R(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("# Quorrel best run: an input script; frame 0 is the level's build frame or the one after it.\n");
        void H(string key, string value) => sb.Append("# ").Append(key).Append(": ").Append(value).Append('\n');
        H("version", Version);
        H("level-file", LevelFile);
        H("level-text", LevelText);
        H("level-sha256", LevelHash);
        H("level", Level.ToString(CultureInfo.InvariantCulture));
        H("level-cycle", LevelCycle.ToString(CultureInfo.InvariantCulture));
        H("high-end", HighEnd.ToString(CultureInfo.InvariantCulture));
        H("score", Score.ToString(CultureInfo.InvariantCulture));
        H("theme", Theme);
        H("speed", Speed.ToString("R", CultureInfo.InvariantCulture));
        H("screen", Screen.ToString());
        H("seed", Seed.ToString(CultureInfo.InvariantCulture));
        H("clock", $"{R(Clock.time)} {R(Clock.fixedTime)} {R(Clock.unscaledTime)} {R(Clock.realtimeSinceStartup)}");
        H("game-time", R(GameTime));
        H("finish-frame", FinishFrame.ToString(CultureInfo.InvariantCulture));
        H("recording-from", FromBuildFrame ? "build-frame" : "next-frame");
        foreach (var line in Lines) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    private static readonly Regex HeaderLine = new(@"^#\s*([a-z0-9-]+):\s*(.*?)\s*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Reads a run file's text; throws <see cref="FormatException"/> naming <paramref name="file"/> and the line for a
    /// header value that does not read, a missing header value, or an input line the script reader refuses.
    /// </summary>
    public static BestRun Parse(string text, string file)
    {
        var values = new Dictionary<string, (string value, int line)>(StringComparer.Ordinal);
        var lines = new List<string>();
        var all = text.Split('\n');
        for (int n = 0; n < all.Length; n++)
        {
            string line = all[n].TrimEnd('\r');
            if (line.TrimStart().StartsWith('#'))
            {
                if (HeaderLine.Match(line.Trim()) is { Success: true } m) values.TryAdd(m.Groups[1].Value, (m.Groups[2].Value, n + 1));
                continue;
            }
            if (line.Trim().Length > 0) lines.Add(line.Trim());
        }

        try { InputScript.Parse(text); }
        catch (FormatException e) { throw new FormatException($"{file}: {e.Message}"); }

        (string value, int line) Need(string key) =>
            values.TryGetValue(key, out var v) ? v : throw new FormatException($"{file}: the header has no \"{key}\" line");
        T Read<T>(string key, Func<string, T?> read, string what) where T : struct
        {
            var (value, line) = Need(key);
            return read(value) ?? throw new FormatException($"{file} line {line}: \"{key}\" is \"{value}\", not {what}");
        }
        static int? Int(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
        static double? Real(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : null;
        static PixelSize? Size(string s) => s.Split('x') is [var w, var h] && Int(w) is > 0 and int W && Int(h) is > 0 and int H ? new PixelSize(W, H) : null;
        static ClockReading? Clocks(string s)
        {
            var p = s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Real).ToArray();
            return p.Length == 4 && p.All(v => v is >= 0) ? new ClockReading(p[0]!.Value, p[1]!.Value, p[2]!.Value, p[3]!.Value) : null;
        }

        string version = Need("version").value;
        string levelFile = Need("level-file").value;
        if (!Regex.IsMatch(levelFile, "^[0-9A-Za-z]+$")) throw new FormatException($"{file} line {Need("level-file").line}: \"level-file\" is \"{levelFile}\", not a level file number");
        string levelText = Need("level-text").value;
        if (levelText != "_" + levelFile && levelText != "l" + levelFile)
            throw new FormatException($"{file} line {Need("level-text").line}: \"level-text\" is \"{levelText}\", not _{levelFile} or l{levelFile}");
        string hash = Need("level-sha256").value;
        if (!Regex.IsMatch(hash, "^[0-9a-f]{64}$")) throw new FormatException($"{file} line {Need("level-sha256").line}: \"level-sha256\" is not 64 hexadecimal digits");
        return new BestRun
        {
            Version = version,
            LevelFile = levelFile,
            LevelText = levelText,
            LevelHash = hash,
            Level = Read("level", Int, "a whole number"),
            LevelCycle = Read("level-cycle", Int, "a whole number"),
            HighEnd = Read("high-end", Int, "a whole number"),
            Score = values.ContainsKey("score") ? Read("score", Int, "a whole number") : 0,
            Theme = values.TryGetValue("theme", out var theme) ? theme.value : "",
            Speed = values.ContainsKey("speed") ? (float)Read<double>("speed", Real, "a speed factor") : 0,
            Screen = Read("screen", Size, "a size like 1080x1920"),
            Seed = Read("seed", Int, "a whole number"),
            Clock = Read("clock", Clocks, "four clock readings in seconds"),
            GameTime = Read<double>("game-time", s => Real(s) is >= 0 and double v ? v : null, "a time in seconds"),
            FinishFrame = Read<int>("finish-frame", s => Int(s) is >= 0 and int v ? v : null, "a frame number"),
            FromBuildFrame = Read<bool>("recording-from", s => s switch { "build-frame" => true, "next-frame" => false, _ => null }, "build-frame or next-frame"),
            Lines = lines,
        };
    }

    /// <summary>The game time of the run stored at <paramref name="path"/>, or null when there is none that reads.</summary>
    public static BestRun? TryLoad(string path, EngineLog? log)
    {
        try { return File.Exists(path) ? Parse(File.ReadAllText(path), path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log?.Warning($"The stored best run {path} does not read ({e.Message}); a new best replaces it.");
            return null;
        }
    }
}
