using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using FsCheck.Xunit;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>`level serve`: what it answers from its folder over real HTTP on 127.0.0.1, and what it never serves.</summary>
public sealed class LevelServeTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TempFolder _outside = new();
    private readonly StringWriter _log = new();
    private readonly LevelServer _server;
    private readonly HttpClient _http = new();

    public LevelServeTests()
    {
        Directory.CreateDirectory(_dir["levels"]);
        File.WriteAllText(Path.Combine(_dir["levels"], "_007.txt"), "seven as txt");
        File.WriteAllText(Path.Combine(_dir["levels"], "_007.csv"), "seven as csv");
        File.WriteAllText(Path.Combine(_dir["levels"], "_042.csv"), "forty-two");
        File.WriteAllText(Path.Combine(_dir["levels"], "_1234.txt"), "twelve thirty-four");
        File.WriteAllText(_dir["_008.txt"], "beside the folder");
        _outside.Write("secret.txt", "not a level");
        File.CreateSymbolicLink(Path.Combine(_dir["levels"], "_009.txt"), _outside["secret.txt"]);
        File.CreateSymbolicLink(Path.Combine(_dir["levels"], "_010.txt"), Path.Combine(_dir["levels"], "_042.csv"));
        MakeLinks();
        _server = new LevelServer(_dir["levels"], 0, _log);
    }

    /// <summary>
    /// Links of every shape, each named for the level it answers: out of the folder and back into it, through
    /// `..` after a link, in chains and loops. The folder is also reached through a link of its own, "served".
    /// </summary>
    private void MakeLinks()
    {
        string levels = _dir["levels"];
        void FileLink(string name, string target) => File.CreateSymbolicLink(Path.Combine(levels, name), target);

        _outside.Write("passwd", "root:x:0:0");
        Directory.CreateDirectory(_outside["conf"]);
        _outside.Write(Path.Combine("conf", "inconf.txt"), "configuration");
        Directory.CreateDirectory(Path.Combine(levels, "inner"));
        File.WriteAllText(Path.Combine(levels, "inner", "deep.txt"), "deep inside");
        Directory.CreateDirectory(Path.Combine(levels, "inner", "innermost"));
        Directory.CreateSymbolicLink(Path.Combine(levels, "sub"), _outside["conf"]);
        Directory.CreateSymbolicLink(Path.Combine(levels, "inlink"), Path.Combine(levels, "inner"));
        Directory.CreateSymbolicLink(Path.Combine(levels, "deeplink"), Path.Combine(levels, "inner", "innermost"));
        Directory.CreateSymbolicLink(_dir["served"], levels);

        FileLink("_672.txt", "sub/../passwd");
        FileLink("_673.txt", "inner/../_042.csv");
        FileLink("_674.txt", "inner/deep.txt");
        FileLink("_675.txt", "_676.txt");
        FileLink("_676.txt", _outside["secret.txt"]);
        FileLink("_677.txt", "_010.txt");
        FileLink("_678.txt", "_679.txt");
        FileLink("_679.txt", "_678.txt");
        FileLink("_680.txt", "../levels/_042.csv");
        FileLink("_681.txt", "../_008.txt");
        FileLink("_682.txt", "sub/inconf.txt");
        FileLink("_683.txt", "inlink/../_042.csv");
        FileLink("_684.txt", "inlink/deep.txt");
        FileLink("_685.txt", Path.Combine(_dir["served"], "_042.csv"));
        FileLink("_686.txt", "missing.txt");
        File.WriteAllText(Path.Combine(levels, "_686.csv"), "eighty-six");
        FileLink("_687.txt", "deeplink/../../_042.csv");
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _dir.Dispose();
        _outside.Dispose();
    }

    private (HttpStatusCode status, string body) Get(string path)
    {
        using var response = _http.GetAsync(_server.BaseUrl + path).GetAwaiter().GetResult();
        return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>A request line sent as written, past any normalising of the path by an HTTP client.</summary>
    private string Raw(string requestLine) => RawBytes(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\n\r\n"));

    private string RawBytes(byte[] request)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        stream.Write(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Theory]
    [InlineData("/brelvik/levels/_007.csv", "seven as txt")] // the .txt first, as the game's own texts are named
    [InlineData("/brelvik/levels/_042.csv", "forty-two")]
    [InlineData("/brelvik/levels/_1234.csv", "twelve thirty-four")]
    [InlineData("/brelvik/levels/_010.csv", "forty-two")] // a link that stays inside the folder
    [InlineData("/brelvik/levels/_007.csv?t=1", "seven as txt")]
    public void A_level_request_gets_the_folder_s_text(string path, string text)
    {
        Assert.Equal((HttpStatusCode.OK, text), Get(path));
        Assert.Matches(new Regex($@"^\d\d:\d\d:\d\d GET {Regex.Escape(path)} -> 200 \(_\d+\.(txt|csv), {text.Length} bytes\)\r?$", RegexOptions.Multiline), _log.ToString());
    }

    [Theory]
    [InlineData("/brelvik/levels/_001.csv")] // no such file
    [InlineData("/brelvik/levels/_07.csv")]
    [InlineData("/brelvik/levels/_007.txt")]
    [InlineData("/brelvik/levels/_008.csv")] // beside the folder, not in it
    [InlineData("/brelvik/levels/_009.csv")] // a link leading out of the folder
    [InlineData("/levels/_007.csv")]
    public void Anything_else_is_not_found(string path)
    {
        var (status, body) = Get(path);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.DoesNotContain("seven", body);
        Assert.Contains(" -> 404", _log.ToString());
    }

    [Theory]
    [InlineData("GET /brelvik/levels/../../_008.txt HTTP/1.1", "404")]
    [InlineData("GET /brelvik/levels/_007.csv/../../../_008.txt HTTP/1.1", "404")]
    [InlineData("GET ../_008.txt HTTP/1.1", "404")]
    [InlineData("GET /brelvik/levels/%2e%2e/_008.txt HTTP/1.1", "404")]
    [InlineData("GET /brelvik/levels/_%30%30%37.csv HTTP/1.1", "404")]
    [InlineData("GET /brelvik/levels/_007.csv%00.txt HTTP/1.1", "404")]
    [InlineData("POST /brelvik/levels/_007.csv HTTP/1.1", "405")]
    [InlineData("GET /brelvik/levels/_007.csv", "400")]
    [InlineData("GET /brelvik/levels/_007.csv HTTP/1.1 extra", "400")]
    public void Raw_requests_that_leave_the_layout_are_refused(string requestLine, string status)
    {
        string answer = Raw(requestLine);
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        Assert.DoesNotContain("beside the folder", answer);
        Assert.DoesNotContain("seven", answer);
    }

    [Theory]
    [InlineData("/brelvik/levels/_007.csv", "_007.txt")]
    [InlineData("/brelvik/levels/_042.csv", "_042.csv")]
    [InlineData("/brelvik/levels/_042.csv/", null)]
    [InlineData("/brelvik/levels/_0042.csv", null)]
    [InlineData("/brelvik/levels/_12345678901.csv", null)]
    [InlineData("/brelvik/levels/_-42.csv", null)]
    [InlineData("/brelvik/levels/_../_008.csv", null)]
    [InlineData("//brelvik/levels/_007.csv", null)]
    [InlineData("/brelvik/levels/_007.csv\0", null)]
    public void The_request_path_names_a_file_of_the_folder_by_its_digits_alone(string path, string? file)
    {
        string? found = LevelServer.FileFor(_dir["levels"], path);
        Assert.Equal(file, found == null ? null : Path.GetFileName(found));
        if (found != null) Assert.Equal(Path.GetFullPath(_dir["levels"]), Path.GetDirectoryName(found));
    }

    /// <summary>Each row of <see cref="MakeLinks"/>, served from the folder and from a link to it.</summary>
    public static TheoryData<string, string?, bool> Links()
    {
        var rows = new (string number, string? text)[]
        {
            ("009", null), // a link to a file outside
            ("010", "forty-two"), // a link to a file inside, by its full path
            ("672", null), // sub/../passwd: `..` after a link to a folder outside leads outside
            ("673", "forty-two"), // inner/../_042.csv
            ("674", "deep inside"), // a file in a folder of the folder
            ("675", null), // a chain of links that ends outside
            ("676", null),
            ("677", "forty-two"), // a chain of links that ends inside
            ("678", null), // links in a loop
            ("680", "forty-two"), // ../levels/_042.csv: out by name and back in
            ("681", null), // ../_008.txt: beside the folder
            ("682", null), // through a link to a folder outside
            ("683", "forty-two"), // inlink/../_042.csv: `..` after a link to a folder inside
            ("684", "deep inside"), // through a link to a folder inside
            ("685", "forty-two"), // by a path through the folder's own link
            ("686", null), // a .txt link that leads nowhere: the .csv beside it does not stand in
            ("687", "forty-two"), // deeplink/../../_042.csv: by its text outside, on disk inside
        };
        var data = new TheoryData<string, string?, bool>();
        foreach (bool throughLink in new[] { false, true })
            foreach (var (number, text) in rows)
                data.Add(number, text, throughLink);
        return data;
    }

    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_link_is_served_only_when_its_real_path_is_inside_the_folder_s_real_path(string number, string? text, bool throughLink)
    {
        using var server = throughLink ? new LevelServer(_dir["served"], 0, new StringWriter()) : null;
        string url = (server ?? _server).BaseUrl + $"/brelvik/levels/_{number}.csv";
        using var response = await _http.GetAsync(url);
        string body = await response.Content.ReadAsStringAsync();
        if (text == null)
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain("root:", body);
            Assert.DoesNotContain("not a level", body);
            Assert.DoesNotContain("configuration", body);
            Assert.DoesNotContain("beside", body);
        }
        else Assert.Equal((HttpStatusCode.OK, text), (response.StatusCode, body));
        Assert.Equal(text == null, LevelServer.FileFor(throughLink ? _dir["served"] : _dir["levels"], $"/brelvik/levels/_{number}.csv") == null);
    }

    /// <summary>
    /// Random trees of folders, files and links (relative and absolute, through `.` and `..`, in chains and loops):
    /// every path through them resolves as the system's realpath resolves it, to the same path or to none.
    /// </summary>
    [LinuxTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_real_path_is_the_system_s(int seed)
    {
        var random = new Random(seed);
        string[] names = ["a", "b", "f", "l1", "l2", "l3", "l4", "..", ".", ""];
        string Parts(int most) => string.Join('/', Enumerable.Range(0, random.Next(1, most + 1)).Select(_ => names[random.Next(names.Length)]));
        for (int tree = 0; tree < 40; tree++)
        {
            using var top = new TempFolder();
            string root = top["t"];
            Directory.CreateDirectory(Path.Combine(root, "a", "b"));
            Directory.CreateDirectory(Path.Combine(root, "b"));
            File.WriteAllText(Path.Combine(root, "f"), "");
            File.WriteAllText(Path.Combine(root, "a", "f"), "");
            string[] folders = [root, Path.Combine(root, "a"), Path.Combine(root, "a", "b"), Path.Combine(root, "b")];
            foreach (var link in new[] { "l1", "l2", "l3", "l4" })
            {
                string target = Parts(4);
                if (target == "") target = ".";
                if (random.Next(4) == 0) target = root + "/" + target;
                File.CreateSymbolicLink(Path.Combine(folders[random.Next(folders.Length)], link), target);
            }
            for (int i = 0; i < 25; i++)
            {
                string path = root + "/" + Parts(5);
                Assert.True(Unix.RealPath(path) == FolderFile.RealPath(path), $"{path}: the system says {Unix.RealPath(path) ?? "none"}");
            }
        }
    }

    [LinuxTheory]
    [InlineData("fifo", false)]
    [InlineData("fifo", true)]
    [InlineData("socket", false)]
    [InlineData("socket", true)]
    [InlineData("folder", false)]
    [InlineData("folder", true)]
    public void Anything_but_a_regular_file_gets_404_at_once_and_the_next_request_is_answered(string kind, bool throughLink)
    {
        string levels = _dir["levels"];
        string entry = Path.Combine(levels, throughLink ? "thing" : "_050.txt");
        using var socket = kind == "socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        switch (kind)
        {
            case "fifo": Unix.MakeFifo(entry); break;
            case "socket": socket!.Bind(new UnixDomainSocketEndPoint(entry)); socket.Listen(); break;
            default: Directory.CreateDirectory(entry); break;
        }
        if (throughLink) File.CreateSymbolicLink(Path.Combine(levels, "_050.txt"), "thing");

        AnswersNotFoundAndGoesOn("/brelvik/levels/_050.csv");
    }

    [DeviceNodeFact]
    public void A_device_in_the_folder_gets_404_and_is_not_read()
    {
        Unix.MakeNullDevice(Path.Combine(_dir["levels"], "_051.txt"));
        AnswersNotFoundAndGoesOn("/brelvik/levels/_051.csv");
    }

    /// <summary>
    /// A 404 for <paramref name="path"/>, then a 200 for the next request. The time limit only keeps a server
    /// that blocks on the file from holding the test for good.
    /// </summary>
    private void AnswersNotFoundAndGoesOn(string path)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using (var response = _http.GetAsync(_server.BaseUrl + path, limit.Token).GetAwaiter().GetResult())
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal((HttpStatusCode.OK, "seven as txt"), Get("/brelvik/levels/_007.csv"));
        Assert.Contains($"GET {path} -> 404", _log.ToString());
    }

    [Theory]
    [InlineData("G\u001b[31mET /brelvik/levels/_007.csv HTTP/1.1", @"G\x1b[31mET /brelvik/levels/_007.csv -> 405")]
    [InlineData("X\r12:00:00 GET /brelvik/levels/_001.csv -> 200 HTTP/1.1", @"X\x0d12:00:00 GET -> 400")] // a fake line over the real one
    [InlineData("GET /brelvik/\u0007levels/\u0085_007.csv\u009b2J HTTP/1.1", @"GET /brelvik/\x07levels/\x85_007.csv\x9b2J -> 404")]
    [InlineData("GET /a\\x1b\u007f\u0000 HTTP/1.1", @"GET /a\\x1b\x7f\x00 -> 404")] // a backslash of the request is no escape
    [InlineData("GET /\u00c3\u00a9\u00e2\u0080\u00ae HTTP/1.1", @"GET /\xc3\xa9\xe2\x80\xae -> 404")] // é and a bidi override, in UTF-8
    public void A_request_s_control_characters_reach_the_log_escaped(string requestLine, string logged)
    {
        RawBytes(Encoding.Latin1.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\n\r\n"));
        string log = _log.ToString();
        Assert.Matches(new Regex($@"^\d\d:\d\d:\d\d {Regex.Escape(logged)}{Regex.Escape(Environment.NewLine)}\z"), log);
    }

    public static TheoryData<string, string> Escapes() => new()
    {
        { "/brelvik/levels/_007.csv?t=1", "/brelvik/levels/_007.csv?t=1" },
        { "a\\b", @"a\\b" },
        { "\u001b[2J\r\n\t\0", @"\x1b[2J\x0d\x0a\x09\x00" },
        { "\u007f\u0085\u009b\u00a0\u00e9", @"\x7f\x85\x9b\xa0\xe9" }, // C1 controls and everything else past ASCII
        { "\u202e\u2066\u200b\ufeff", @"\u202e\u2066\u200b\ufeff" }, // bidi override and isolate, invisible characters
        { "\ud800x\udfff", @"\ud800x\udfff" }, // lone surrogates
        { "\ud83d\ude00", @"\ud83d\ude00" },
        { new string('a', 250), new string('a', 200) + "...(50 more)" },
    };

    [Theory]
    [MemberData(nameof(Escapes), DisableDiscoveryEnumeration = true)]
    public void The_log_shows_printable_ascii_and_escapes_the_rest(string text, string shown) =>
        Assert.Equal(shown, LevelServer.Printable(text));

    [Property]
    public void The_escapes_are_printable_ascii_and_read_back_to_the_text(ushort[] units)
    {
        // Every third one from ASCII, where the backslash and the controls are.
        string text = new(units.Select((u, i) => i % 3 == 0 ? (char)(u % 128) : (char)u).ToArray());
        string shown = LevelServer.Printable(text, int.MaxValue);
        Assert.All(shown, c => Assert.InRange(c, ' ', '~'));
        Assert.Equal(text, ReadEscapes(shown));
    }

    private static string ReadEscapes(string shown)
    {
        var text = new StringBuilder();
        for (int i = 0; i < shown.Length; i++)
        {
            if (shown[i] != '\\') { text.Append(shown[i]); continue; }
            char kind = shown[++i];
            if (kind == '\\') { text.Append('\\'); continue; }
            int digits = kind switch { 'x' => 2, 'u' => 4, _ => throw new FormatException($"\\{kind}") };
            text.Append((char)Convert.ToInt32(shown.Substring(i + 1, digits), 16));
            i += digits;
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(new string[0], "needs a folder")]
    [InlineData(new[] { "missing-folder" }, "there is no folder")]
    [InlineData(new[] { ".", "--port", "70000" }, "not a port")]
    [InlineData(new[] { ".", "--port", "-1" }, "not a port")]
    [InlineData(new[] { ".", "--port" }, "needs a value")]
    [InlineData(new[] { ".", "--host", "0.0.0.0" }, "unknown option")]
    [InlineData(new[] { ".", "other" }, "unexpected argument")]
    public void Bad_command_lines_say_why_and_serve_nothing(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelTools.Run(["serve", .. args], output, error);
        Assert.Equal(LevelTools.ExitUsage, code);
        Assert.Contains(message, error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task The_verb_serves_until_stopped_and_a_taken_port_is_an_error()
    {
        using var stop = new CancellationTokenSource();
        var text = new StringWriter();
        var output = TextWriter.Synchronized(text);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var run = Task.Run(() => LevelServer.Run(_dir["levels"], 0, output, new StringWriter(), stop.Token,
            s => listening.SetResult(s.BaseUrl)));

        string url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
        Assert.Contains(url + "/brelvik/levels/_NNN.csv", text.ToString());
        Assert.Equal("seven as txt", await _http.GetStringAsync(url + "/brelvik/levels/_007.csv"));

        stop.Cancel();
        Assert.Equal(LevelTools.ExitOk, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("GET /brelvik/levels/_007.csv -> 200", text.ToString());
        Assert.EndsWith("Stopped." + Environment.NewLine, text.ToString());

        var taken = new StringWriter();
        int code = LevelServer.Run(_dir["levels"], _server.Port, new StringWriter(), taken, CancellationToken.None);
        Assert.Equal(LevelTools.ExitFailed, code);
        Assert.Contains("cannot listen on 127.0.0.1:" + _server.Port, taken.ToString());
    }
}

/// <summary>A theory that runs on Linux, where the tests make FIFOs and Unix sockets and ask libc for real paths.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (FIFOs, Unix sockets, libc's realpath)";
    }
}

/// <summary>A test that runs where this process may make a device node (Linux, as root with the right to).</summary>
public sealed class DeviceNodeFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> WhyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "device nodes are made on Linux only";
        string probe = Path.Combine(Path.GetTempPath(), "quorrel-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            Unix.MakeNullDevice(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            return "cannot make a device node: " + e.Message;
        }
        finally { File.Delete(probe); }
    });

    public DeviceNodeFactAttribute()
    {
        if (WhyNot.Value is { } why) Skip = why;
    }
}

internal static class Unix
{
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1a4 /* 0644 */) != 0) throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A character device like /dev/null (1, 3): read, it is empty.</summary>
    public static void MakeNullDevice(string path)
    {
        const uint characterDevice = 0x2000;
        if (mknod(path, characterDevice | 0x1a4, (1 << 8) | 3) != 0) throw new IOException($"mknod {path}: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The system's own resolution of a path, null where it has none.</summary>
    public static string? RealPath(string path)
    {
        nint resolved = realpath(path, 0);
        if (resolved == 0) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

    [DllImport("libc")]
    private static extern void free(nint pointer);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int mknod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);
}
