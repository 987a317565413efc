/*
 * Tests HttpGet against a LoopbackHttpServer on the same machine, so no outside network is
 * involved. Run() starts a request and steps the host until isDone is set; the tests then read
 * error, text and responseCode. The failure cases cover error statuses, timeouts, refused
 * connections, unusable URLs and aborts.
 */
using System.Net;
using System.Net.Sockets;

namespace Quorvane.Engine.Tests.Net;

public class HttpGetTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LoopbackHttpServer server = new(path => path switch
    {
        "/version.txt" => new(200, "123|Back soon ü"),
        "/slow" => new(200, "", Hang: true),
        _ => new(404, "no such file"),
    });

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    HttpGet Run(string url, float timeout = 5f)
    {
        var get = new HttpGet(url, timeout);
        Assert.False(get.isDone); // never completes inside the constructor
        // The frame limit turns a request that never finishes into a failed assertion instead of
        // an endless run.
        Assert.True(host.StepUntil(() => get.isDone, maxFrames: 2000));
        return get;
    }

    [Fact]
    public void ATextFileArrivesOnAFrame()
    {
        var get = Run(server.Url("/version.txt"));
        Assert.Null(get.error);
        Assert.Equal("123|Back soon ü", get.text);
        Assert.Equal(200, get.responseCode);
        Assert.Equal(0, host.Engine.InFlightOperations);
    }

    [Fact]
    public void AnErrorStatusIsAnErrorWithTheBody()
    {
        // An error status still delivers the body and the code; error is set to the status line.
        var get = Run(server.Url("/missing"));
        Assert.Equal("HTTP/1.1 404 Not Found", get.error);
        Assert.Equal("no such file", get.text);
        Assert.Equal(404, get.responseCode);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        var get = Run(server.Url("/slow"), timeout: 0.3f);
        Assert.Equal(HttpGet.TimeoutError, get.error);
        // No status line ever arrived, so the code stays 0.
        Assert.Equal(0, get.responseCode);
    }

    [Fact]
    public void ARefusedConnectionIsReported()
    {
        // Port 0 lets the system pick a free port. Opening and closing it yields a number that
        // refuses connections.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop(); // nothing listens there now

        var get = Run($"http://127.0.0.1:{port}/version.txt");
        Assert.Equal("Cannot connect to destination host", get.error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/version.txt")]
    [InlineData("not a url")]
    public void OnlyHttpUrlsAreFetched(string url)
    {
        // Even a URL that cannot be fetched is not done straight after construction, as Run()
        // asserts, so callers can wait for it like any other.
        var get = Run(url);
        Assert.StartsWith("Invalid URL", get.error);
    }

    [Fact]
    public void AbortEndsAHangingRequest()
    {
        // With a 30 s timeout, the error can be told apart as coming from Abort.
        var get = new HttpGet(server.Url("/slow"), 30f);
        host.Step(2);
        get.Abort();
        Assert.True(host.StepUntil(() => get.isDone, maxFrames: 2000));
        Assert.Equal(HttpGet.AbortedError, get.error);
    }
}
