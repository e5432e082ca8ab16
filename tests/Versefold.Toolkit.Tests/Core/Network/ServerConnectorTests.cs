/*
 * Checks ServerConnector against a real loopback server while a headless host is stepped by hand.
 * A test starts a request, then Wait or RunRealTime sleeps and runs frames until the awaited
 * result is there, and the asserts read what OnOk and OnFailed collected in _ok and _failed. Both
 * callbacks also check that they run on the thread that built the test class. xUnit creates a new
 * instance for every test case, so host, server, connector and lists start fresh.
 */
using System.Collections;
using System.Text;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Network;
using Versefold.Toolkit.Core.Routines;

namespace Versefold.Toolkit.Tests.Core.Network;

public sealed class ServerConnectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EchoServer _server = new();
    private readonly ServerConnector _connector = new();
    private readonly List<string> _ok = new();
    private readonly List<string> _failed = new();
    private int _mainThread;

    public ServerConnectorTests()
    {
        _mainThread = Environment.CurrentManagedThreadId;
    }

    public void Dispose()
    {
        // The connector is disposed first, while the server and the host are still up.
        _connector.Dispose();
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void AJsonGetSendsTheJsonHeadersAndACallersHeaderReplacesOne()
    {
        // The call asks for JSON headers and also passes its own Content-Type. The caller's
        // "text/csv" has to win, while Accept, which the caller leaves alone, keeps the JSON
        // value.
        _connector.Get(_server.Url("/echo"), OnOk, OnFailed, isJson: true, [new("Content-Type", "text/csv"), new("X-Test", "1")]);
        Wait();

        var lines = Assert.Single(_ok).Split('\n');
        Assert.Equal(["GET", "Content-Type=text/csv", "Accept=application/json", "X-Test=1"], lines[..4]);
        Assert.Empty(_failed);
        Assert.True(_host.Log.Contains(LogLevel.Info, "通信開始" + _server.Url("/echo")));
    }

    [Fact]
    public void APostSendsItsFormFieldsInOrderWithoutJsonHeaders()
    {
        _connector.Post(_server.Url("/echo"), OnOk, OnFailed, [new("name", "古池 や"), new("b", "1&2")], null);
        Wait();

        var lines = Assert.Single(_ok).Split('\n');
        Assert.Equal("POST", lines[0]);
        Assert.Equal("Content-Type=application/x-www-form-urlencoded", lines[1]);
        Assert.Equal("Accept=", lines[2]);
        Assert.Equal("name=%E5%8F%A4%E6%B1%A0+%E3%82%84&b=1%262", lines[4]);
    }

    /// <summary>
    /// An HTTP error status still means that an answer arrived, so the body goes to OnOk; OnFailed
    /// is kept for requests that got no usable answer.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusIsASuccessWithItsBody(int status)
    {
        _connector.Get(_server.Url($"/status/{status}"), OnOk, OnFailed);
        Wait();

        Assert.Equal(["status body"], _ok);
    }

    /// <summary>
    /// The first value is a target and the second a text its error must contain. "unreachable" and
    /// "/huge" are keys that the test turns into URLs, because their ports are not known when this
    /// static data is built.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "unreachable", "" },
        { "not a url", "Invalid URL" },
        { "ftp://127.0.0.1/x", "Invalid URL" },
        { "/huge", "too large" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ANetworkErrorReachesOnFailedWithItsText(string target, string text)
    {
        var url = target switch
        {
            "unreachable" => $"http://127.0.0.1:{EchoServer.FreePort()}/",
            "/huge" => _server.Url("/huge"),
            _ => target,
        };
        _connector.Get(url, OnOk, OnFailed);
        Wait();

        Assert.Empty(_ok);
        var error = Assert.Single(_failed);
        Assert.NotEmpty(error);
        Assert.Contains(text, error);
    }

    [Fact]
    public void AHeaderWithALineBreakIsRefusedInsteadOfSent()
    {
        // Sent as it stands, the line break would end X-Test and start a second header, "X-Evil".
        // The connector has to report the failure through OnFailed.
        _connector.Get(_server.Url("/echo"), OnOk, OnFailed, headers: [new("X-Test", "a\r\nX-Evil: 1")]);
        Wait();

        Assert.Empty(_ok);
        Assert.Contains("Invalid header", Assert.Single(_failed));
    }

    [Fact]
    public void FramesGoOnWhileARequestIsUnderWayAndAbsentCallbacksAreSkipped()
    {
        // The cast gives the null literal the type Action<string>. This request has no callbacks
        // to call, so the wait below depends on the second one alone.
        _connector.Get(_server.Url("/slow"), (Action<string>?)null, null);
        _connector.Get(_server.Url("/slow"), OnOk, OnFailed);
        var frames = RunRealTime(() => _ok.Count > 0);

        // The server holds its answer for 1000 ms and a frame is run after each 5 ms sleep, giving
        // up to about 200 frames. The bound of 20 leaves room for coarse timers, yet fails if a
        // request blocks the frame loop.
        Assert.True(frames > 20, "frames went on while waiting: " + frames);
        Assert.Equal(["slow"], _ok);
    }

    [Fact]
    public void GetRoutineResumesItsCallerWhenTheBodyHasArrived()
    {
        var owner = new SceneObject("Caller").AddComponent<RoutineOwnerStub>();
        byte[]? body = null;
        var after = false;
        IEnumerator Caller()
        {
            // The outer routine yields the connector's routine and must not go on until that has
            // finished. Since after becomes true only if body is already set, resuming too early
            // would leave it false and run into the time limit.
            yield return _connector.GetRoutine(_server.Url("/status/200"), b => body = b, OnFailed);
            after = body != null;
        }

        owner.StartRoutine(Caller());
        RunRealTime(() => after);

        Assert.Equal("status body", Encoding.UTF8.GetString(body!));
    }

    private void OnOk(string text)
    {
        // A failed assert here shows that the connector called back from another thread, where the
        // lists would not be guarded either.
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _ok.Add(text);
    }

    private void OnFailed(string error)
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _failed.Add(error);
    }

    /// <summary>
    /// Returns at the first answer of either kind, so a test that expects success does not sit out
    /// the time limit when the request fails.
    /// </summary>
    private void Wait() => RunRealTime(() => _ok.Count + _failed.Count > 0);

    /// <summary>Runs frames about every 5 ms of real time (requests take real time) until <paramref name="done"/>; returns the frames run.</summary>
    private int RunRealTime(Func<bool> done, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            // Gives up after the limit with a message instead of looping forever. The condition is
            // tested before the first frame, so one that already holds returns 0.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "no answer within " + seconds + " s");
            Thread.Sleep(5);
            _host.RunFrame();
            frames++;
        }

        return frames;
    }

    private sealed class RoutineOwnerStub : Component
    {
    }
}
