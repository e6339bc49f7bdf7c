/*
 * Runs the game's switch fetch against real HTTP on the loopback address and checks the resulting
 * flags, the log lines and the request sent. Each test puts an address in
 * GameConfig.switchServerBaseUrl, starts AdsManagerInfo.RequestServer as a routine on a test
 * engine, and steps frames until it ends. LoopbackServer answers one request from its own thread,
 * so game frames and network run side by side. The switches, the address and the timeout are
 * static state, which is why the constructor and Dispose both reset class state around each test
 * case.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>The switch-server fetch against a server on the loopback address, and the addresses it refuses.</summary>
public sealed class SwitchServerTests : IDisposable
{
    /// <summary>A one-answer HTTP server on 127.0.0.1 that records what it was sent.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Thread _thread;

        /// <summary>
        /// Listens as soon as the constructor returns, so a test may fetch at once. When holdAnswer
        /// is given, the request is read and recorded but the answer waits until the event is set,
        /// which plays a server that accepts and then stays silent.
        /// </summary>
        public LoopbackServer(int status, byte[] body, ManualResetEventSlim? holdAnswer = null)
        {
            // HttpListener needs an explicit port in its prefix, so a socket bound to port 0 first
            // lets the system pick a free one, and is stopped before the listener takes that
            // number.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            _thread = new Thread(() =>
            {
                // Closing the listener while GetContext waits, or a client hanging up during the
                // answer, throws on this thread. Those exceptions are swallowed because one left
                // unhandled on a plain thread would end the whole test process.
                try
                {
                    var context = _listener.GetContext();
                    Method = context.Request.HttpMethod;
                    Path = context.Request.Url!.AbsolutePath;
                    ContentType = context.Request.ContentType;
                    using (var reader = new StreamReader(context.Request.InputStream)) Body = reader.ReadToEnd();
                    // The request's details are stored before the wait and before the answer goes
                    // out, so a test that has received the answer finds them filled in.
                    holdAnswer?.Wait();
                    context.Response.StatusCode = status;
                    context.Response.ContentLength64 = body.Length;
                    context.Response.OutputStream.Write(body);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
            }) { IsBackground = true };
            _thread.Start();
        }

        public string BaseUrl { get; }
        public string? Method { get; private set; }
        public string? Path { get; private set; }
        public string? ContentType { get; private set; }
        public string? Body { get; private set; }

        /// <summary>
        /// Closing makes a pending GetContext throw, which ends the thread. The join is bounded, so
        /// a thread still waiting on an unset event delays the test by five seconds at most.
        /// </summary>
        public void Dispose()
        {
            _listener.Close();
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private readonly TestEngine _t;
    private readonly AdsManagerInfo _bridge;

    /// <summary>
    /// xUnit builds a new instance for each data row, so each row starts from the same switches,
    /// 0001 in the order Switches gives them.
    /// </summary>
    public SwitchServerTests()
    {
        ClassState.ResetForNewRun();
        _t = new TestEngine();
        using (_t.Engine.BeginBatch()) _bridge = SceneObject.Create("AdsManagerInfo").AddComponent<AdsManagerInfo>();
        // A mix, so that untouched switches show.
        Const.autoVedio = true;
    }

    public void Dispose()
    {
        _t.Dispose();
        ClassState.ResetForNewRun();
    }

    /// <summary>Runs the fetch to its end: frames go on while the request is out, so this waits on the clock too.</summary>
    private void Fetch()
    {
        var routine = _bridge.StartRoutine(_bridge.RequestServer())!;
        // The limit is in clock time, not frames, because the answer depends on the network. It
        // turns a hung fetch into a failed assertion instead of a test run that never ends.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!routine.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the fetch did not end");
            _t.Run();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Packs the four flags into one string, so a single comparison also catches a switch that
    /// changed when it should not have. With only autoVedio on it gives 0001.
    /// </summary>
    private static string Switches() =>
        string.Concat(new[] { Const.adShow, Const.permanent_banner, Const.forceToExit, Const.autoVedio }.Select(b => b ? '1' : '0'));

    private int LogCount(string text) => _t.LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The top status "1" alone turns adShow on; 1002 drives permanent_banner, 1011 forceToExit and
    /// 1014 autoVedio. Naming only 1011 therefore turns 0001 into 1011: adShow and forceToExit go
    /// on, autoVedio keeps its earlier value. Unknown ids such as 9999 are passed over.
    /// </summary>
    [Theory]
    // adShow, permanent_banner, forceToExit, autoVedio; before the fetch 0001.
    [InlineData("""{"status":"1","data":{"1002":{"status":"1"},"1011":{"status":"1"},"1014":{"status":"0"}}}""", "1110")]
    [InlineData("""{"status":"1","data":{"1011":{"status":"1"}}}""", "1011")]
    [InlineData("""{"gameid":"1086","status":"1","data":{"1002":{"status":"1"},"9999":{"status":"1"}},"Versionnumber":"1100"}""", "1101")]
    [InlineData("""{"status":"1"}""", "1001")]
    [InlineData("""{"status":"1","data":null}""", "1001")]
    [InlineData("""{"status":"1","data":{}}""", "1001")]
    [InlineData("""{"status":"0","data":{"1011":{"status":"1"}}}""", "0001")]
    [InlineData("""{"status":"","data":{"1011":{"status":"1"}}}""", "0001")]
    [InlineData("""{"data":{"1011":{"status":"1"}}}""", "0001")]
    public void An_answer_of_status_1_sets_the_switches_it_names_and_any_other_changes_nothing(string answer, string switches)
    {
        using var server = new LoopbackServer(200, Encoding.UTF8.GetBytes(answer));
        GameConfig.switchServerBaseUrl = server.BaseUrl;

        Fetch();

        Assert.Equal(switches, Switches());
        Assert.Equal(1, LogCount(AdsManagerInfo.SwitchAnswerLog + answer));
        Assert.Equal(("POST", "/s/SwitchingState.aspx"), (server.Method, server.Path));
        Assert.Equal("application/x-www-form-urlencoded", server.ContentType);
        Assert.Equal("gameid=1086&platid=1117&versionnumber=1100", server.Body);
    }

    /// <summary>
    /// Covers three kinds of failure: an HTTP status other than 200 even when the body is well
    /// formed, a body that does not parse into the expected shape, and a status of the wrong JSON
    /// type or with text that is not a number.
    /// </summary>
    [Theory]
    [InlineData(500, "oops", "HTTP 500")]
    [InlineData(404, """{"status":"1"}""", "HTTP 404")]
    [InlineData(302, "", "HTTP 302")] // redirects are not followed
    [InlineData(200, "<html>Service unavailable</html>", "the answer cannot be read")]
    [InlineData(200, """["1"]""", "the answer cannot be read")]
    [InlineData(200, """{"status":1}""", "\"status\" is not a JSON string")]
    [InlineData(200, """{"status":"one"}""", "the answer cannot be read")]
    public void A_failed_or_unreadable_answer_is_logged_and_changes_nothing(int status, string answer, string logged)
    {
        using var server = new LoopbackServer(status, Encoding.UTF8.GetBytes(answer));
        GameConfig.switchServerBaseUrl = server.BaseUrl;

        Fetch();

        Assert.Equal("0001", Switches());
        Assert.Equal(1, LogCount(AdsManagerInfo.SwitchErrorLog));
        Assert.Equal(1, LogCount(logged));
    }

    /// <summary>
    /// Values are applied one by one, not as a whole. The status and 1002 take effect, the number
    /// under 1011 stops the reading, and 1014 is never reached, so autoVedio stays on and the
    /// result is 1101.
    /// </summary>
    [Fact]
    public void A_value_that_cannot_be_read_keeps_the_switches_set_before_it()
    {
        const string answer = """{"status":"1","data":{"1002":{"status":"1"},"1011":{"status":1},"1014":{"status":"0"}}}""";
        using var server = new LoopbackServer(200, Encoding.UTF8.GetBytes(answer));
        GameConfig.switchServerBaseUrl = server.BaseUrl;

        Fetch();

        Assert.Equal("1101", Switches());
        Assert.Equal(1, LogCount("\"1011.status\" is not a JSON string"));
    }

    [Fact]
    public void An_answer_larger_than_a_mebibyte_is_a_failure()
    {
        // Padding with spaces keeps the body valid JSON, so only its size can cause the refusal.
        // The text around the padding takes it 14 bytes over the limit.
        byte[] body = Encoding.UTF8.GetBytes("{\"status\":\"1\"" + new string(' ', ServerFetch.MaxAnswerBytes) + "}");
        using var server = new LoopbackServer(200, body);
        GameConfig.switchServerBaseUrl = server.BaseUrl;

        Fetch();

        Assert.Equal("0001", Switches());
        Assert.Equal(1, LogCount("the answer is larger than 1024 KiB"));
        Assert.Equal(0, LogCount(AdsManagerInfo.SwitchAnswerLog + "{"));
    }

    [Fact]
    public void The_frames_go_on_while_the_request_is_out()
    {
        // Declared before the server so that it is disposed after it: the server's thread may
        // still be waiting on this event while the server shuts down.
        using var hold = new ManualResetEventSlim();
        using var server = new LoopbackServer(200, Encoding.UTF8.GetBytes("""{"status":"1"}"""), hold);
        GameConfig.switchServerBaseUrl = server.BaseUrl;
        var routine = _bridge.StartRoutine(_bridge.RequestServer())!;

        int frame = Time.frameCount;
        // The answer is held back here, so a fetch that blocked the game thread would never let
        // these thirty frames finish.
        _t.Run(30);
        Assert.Equal(frame + 30, Time.frameCount);
        Assert.False(routine.isDone);
        Assert.False(Const.adShow);

        hold.Set();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!routine.isDone && DateTime.UtcNow < deadline) { _t.Run(); Thread.Sleep(1); }
        Assert.True(Const.adShow);
    }

    [Theory]
    [InlineData("", "no switch server address is set")]
    [InlineData("http://example.com", "must use https")]
    [InlineData("ftp://127.0.0.1", "must use https")]
    [InlineData("example.com", "is not an absolute address")]
    public void Without_a_usable_address_the_fetch_fails_at_once_without_a_request(string address, string logged)
    {
        GameConfig.switchServerBaseUrl = address;
        var routine = _bridge.StartRoutine(_bridge.RequestServer())!;

        // Two frames are enough because the address is checked before any network work, so there
        // is no need for the clock-bound wait in Fetch.
        _t.Run(2);

        Assert.True(routine.isDone);
        Assert.Equal(1, LogCount(AdsManagerInfo.SwitchErrorLog));
        Assert.Equal(1, LogCount(logged));
        Assert.Equal("0001", Switches());
    }

    [Fact]
    public void A_refused_connection_and_a_silent_server_are_failures()
    {
        // Binding and releasing a port gives a number where nothing listens, so the connection is
        // refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        GameConfig.switchServerBaseUrl = $"http://127.0.0.1:{port}";
        Fetch();
        Assert.Equal(1, LogCount(AdsManagerInfo.SwitchErrorLog + $"http://127.0.0.1:{port}/s/SwitchingState.aspx: "));

        using var hold = new ManualResetEventSlim();
        using var silent = new LoopbackServer(200, Encoding.UTF8.GetBytes("""{"status":"1"}"""), hold);
        GameConfig.switchServerBaseUrl = silent.BaseUrl;
        // Shortened so that the held answer runs into the time limit quickly. The event is set
        // only after the fetch has given up, to let the server's thread finish.
        ServerFetch.timeout = TimeSpan.FromMilliseconds(300);
        Fetch();
        hold.Set();
        Assert.Equal(1, LogCount("no answer within 0.3 s"));
        Assert.Equal("0001", Switches());
    }

    /// <summary>
    /// CheckAddress returns null for an accepted address and the reason otherwise. The whole
    /// 127.x.x.x range and ::1 count as loopback, but the host must match as a whole:
    /// localhost.example.com only begins like a loopback name and is refused.
    /// </summary>
    [Theory]
    [InlineData("https://switch.example.com", null)]
    [InlineData("http://127.0.0.1:8080", null)]
    [InlineData("http://localhost:8080", null)]
    [InlineData("http://[::1]:8080", null)]
    [InlineData("http://127.5.6.7", null)]
    [InlineData("http://192.168.1.2", "must use https")]
    [InlineData("http://localhost.example.com", "must use https")]
    [InlineData("file:///etc/passwd", "must use https")]
    [InlineData("", "no address is set")]
    public void Only_https_or_plain_http_to_a_loopback_address_is_accepted(string address, string? problem)
    {
        string? found = ServerFetch.CheckAddress(address);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
