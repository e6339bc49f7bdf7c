/*
 * Checks a small HTTP server that hands out level texts from one folder and refuses every path
 * that would lead elsewhere. The constructor fills a temporary folder and starts a server on it,
 * and since xUnit builds a new instance for each case, a case finds only its own requests in the
 * log. Requests go through an ordinary HTTP client, or through a bare socket where the client
 * would tidy the path first. The last tests skip that route: they call the path lookup directly,
 * or run the command line and look at its exit code and text.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Quorrel.Tests.Cli;

/// <summary>`level serve`: what it answers from its folder over real HTTP on 127.0.0.1, and what it never serves.</summary>
public sealed class LevelServeTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// A separate root, so that a link to it really leaves the served folder.
    /// </summary>
    private readonly TempFolder _outside = new();
    private readonly StringWriter _log = new();
    private readonly LevelServer _server;
    private readonly HttpClient _http = new();

    public LevelServeTests()
    {
        Directory.CreateDirectory(_dir["levels"]);
        // Number 007 exists under both extensions with different texts, so the body alone shows
        // which file was chosen.
        File.WriteAllText(Path.Combine(_dir["levels"], "_007.txt"), "seven as txt");
        File.WriteAllText(Path.Combine(_dir["levels"], "_007.csv"), "seven as csv");
        File.WriteAllText(Path.Combine(_dir["levels"], "_042.csv"), "forty-two");
        File.WriteAllText(Path.Combine(_dir["levels"], "_1234.txt"), "twelve thirty-four");
        // One level above the served folder: a path that climbs out with ".." would find it.
        File.WriteAllText(_dir["_008.txt"], "beside the folder");
        _outside.Write("secret.txt", "not a level");
        File.CreateSymbolicLink(Path.Combine(_dir["levels"], "_009.txt"), _outside["secret.txt"]);
        File.CreateSymbolicLink(Path.Combine(_dir["levels"], "_010.txt"), Path.Combine(_dir["levels"], "_042.csv"));
        // Port 0 lets the system pick a free port, so tests must take the address from BaseUrl or
        // Port.
        _server = new LevelServer(_dir["levels"], 0, _log);
    }

    public void Dispose()
    {
        // The server stops before its folders are deleted, so no request is served from a folder
        // half gone.
        _http.Dispose();
        _server.Dispose();
        _dir.Dispose();
        _outside.Dispose();
    }

    private (HttpStatusCode status, string body) Get(string path)
    {
        // GetAsync does not throw on a 404, which lets the refusal tests read status and body
        // alike.
        using var response = _http.GetAsync(_server.BaseUrl + path).GetAwaiter().GetResult();
        return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>A request line sent as written, past any normalising of the path by an HTTP client.</summary>
    private string Raw(string requestLine)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // This returns only once the server closes the connection; the request does not ask for
        // that, so a server keeping it open would hang the test here.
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
        // The path is escaped because "?t=1" holds a regex operator, and the log must show the
        // query too. Length stands for the byte count only while the texts are ASCII: "seven as
        // txt" gives 12. The optional \r is there because $ matches just before \n.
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

    /// <summary>
    /// "%30%30%37" is "007" in escapes, so a server that decoded the path before matching would
    /// answer 200 for it. The two 400 cases have a request line of two and of four words instead of
    /// three.
    /// </summary>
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

    /// <summary>
    /// A number has one accepted spelling: 42 is "_042", so "_0042" gives null although "_1234"
    /// shows that four digits can be valid.
    /// </summary>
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
        // The result must lie directly in the folder, not merely somewhere below it.
        if (found != null) Assert.Equal(Path.GetFullPath(_dir["levels"]), Path.GetDirectoryName(found));
    }

    /// <summary>
    /// The "." cases name a folder that exists, so the complaint can only come from what follows
    /// it. 70000 is above 65535, the highest port.
    /// </summary>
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
        // Nothing on the normal output shows that the arguments were refused before any address
        // was announced.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task The_verb_serves_until_stopped_and_a_taken_port_is_an_error()
    {
        using var stop = new CancellationTokenSource();
        var text = new StringWriter();
        var output = TextWriter.Synchronized(text);
        // Without this option the rest of the test could run inside SetResult, on the server's own
        // thread, and hold up Run in the middle of its callback.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Run blocks until the token is cancelled, hence the separate task. The callback may come
        // only once, as a second SetResult would throw.
        var run = Task.Run(() => LevelServer.Run([_dir["levels"], "--port", "0"], output, new StringWriter(), stop.Token,
            s => listening.SetResult(s.BaseUrl)));

        string url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
        // Checked right after the callback, so Run has to print the address before it reports that
        // it is listening.
        Assert.Contains(url + "/brelvik/levels/_NNN.csv", text.ToString());
        Assert.Equal("seven as txt", await _http.GetStringAsync(url + "/brelvik/levels/_007.csv"));

        stop.Cancel();
        // Cancelling is the normal way to end and gives the success code, not an error.
        Assert.Equal(LevelTools.ExitOk, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("GET /brelvik/levels/_007.csv -> 200", text.ToString());
        Assert.EndsWith("Stopped." + Environment.NewLine, text.ToString());

        var taken = new StringWriter();
        // The constructor's server still holds this port. Run must return by itself here, since
        // CancellationToken.None could never stop it.
        int code = LevelServer.Run([_dir["levels"], "--port", _server.Port.ToString()], new StringWriter(), taken, CancellationToken.None);
        Assert.Equal(LevelTools.ExitFailed, code);
        Assert.Contains("cannot listen on 127.0.0.1:" + _server.Port, taken.ToString());
    }
}
