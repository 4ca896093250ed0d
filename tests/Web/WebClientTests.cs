/*
 * Drives WebClient over loopback connections and checks how each ending shows in the request: an
 * error status, a body over the cap, no reply, a cancel. Where an answer is needed, a
 * LoopbackHttpServer is started whose handler fixes it. Get returns while the request is still
 * running, so a test blocks in WaitDone before it reads Result, Body or Error.
 */
using System.Diagnostics;
using Zorvak.Host;
using Zorvak.Tests.Web;

namespace Zorvak.Tests.Web;

public class WebClientTests
{
    /// <summary>Waits in real time for a request on the thread pool; fails the test if it never ends.</summary>
    internal static void WaitDone(WebRequest request, int seconds = 10)
    {
        // The loop gives up at the time limit, so a stuck request fails the assertion with its
        // address instead of hanging the run.
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(2);
        Assert.True(request.IsDone, $"the request to {request.Url} did not end");
    }

    [Fact]
    public void An_error_status_is_a_reply_with_its_body_and_the_request_is_not_chunked()
    {
        using var server = new LoopbackHttpServer(_ => ServerReply.Json("{\"status\":\"fail\"}", 500));
        var web = new WebClient();
        var request = web.Get(server.BaseAddress + "/json/?fields=a,b");
        WaitDone(request);

        Assert.Equal(WebResult.HttpStatus, request.Result);
        Assert.Equal(500, request.StatusCode);
        Assert.Equal("{\"status\":\"fail\"}", request.Body);
        // Assert.Single also proves that the error status caused no second request.
        Assert.Equal("/json/?fields=a,b", Assert.Single(server.Targets));
        Assert.False(Assert.Single(server.Headers).ContainsKey("transfer-encoding"));
    }

    [Theory]
    [InlineData(true)]   // announced by Content-Length: refused before reading
    [InlineData(false)]  // no length, the connection closes at the end: cut off while reading
    public void A_reply_over_the_cap_is_not_read(bool sendLength)
    {
        // Over 3 MiB of text, against the cap a new WebClient starts with.
        var big = "{\"country\":\"" + new string('x', 3 * 1024 * 1024) + "\"}";
        using var server = new LoopbackHttpServer(_ => new ServerReply(200, big, sendLength));
        var request = new WebClient().Get(server.BaseAddress + "/");
        WaitDone(request);

        // Size is reported apart from the result: the status did arrive, so this stays Success,
        // while the flag, the empty body and the error tell of the refusal.
        Assert.Equal(WebResult.Success, request.Result);
        Assert.True(request.BodyTooLarge);
        Assert.Equal("", request.Body);
        Assert.Contains("more than", request.Error);
    }

    [Fact]
    public void A_reply_just_under_the_cap_is_read_whole()
    {
        // The body is exactly as long as the cap, 1000 bytes, so the limit itself is still
        // allowed.
        var web = new WebClient { MaxBodyBytes = 1000 };
        var body = new string('a', 1000);
        using var server = new LoopbackHttpServer(_ => new ServerReply(200, body, SendLength: false));
        var request = web.Get(server.BaseAddress + "/");
        WaitDone(request);
        Assert.False(request.BodyTooLarge);
        Assert.Equal(body, request.Body);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void No_reply_is_a_network_error(string target)
    {
        // "refused" is swapped for a port that is bound but not listening; the other targets go in
        // as they are.
        string url = target == "refused" ? $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/" : target;
        var request = new WebClient().Get(url);
        WaitDone(request);
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void Cancelling_a_request_that_gets_no_answer_ends_it_and_hangs_up()
    {
        // Never completed, so the server holds its answer until the client hangs up.
        var never = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(_ => ServerReply.Hang(never.Task));
        var web = new WebClient();
        var request = web.Get(server.BaseAddress + "/");

        // Cancelling must wait until the server has the request; earlier, there might be no held
        // connection to abandon.
        var clock = Stopwatch.StartNew();
        while (server.Targets.IsEmpty && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        Assert.False(request.IsDone);

        request.Cancel();
        WaitDone(request);
        Assert.Equal(WebResult.NetworkError, request.Result);
        Assert.Equal("cancelled", request.Error);

        // The request can be done before the client's counter and the server's probe catch up, so
        // both are polled.
        clock.Restart();
        while ((web.InFlight > 0 || server.AbandonedByClient == 0) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        Assert.Equal(0, web.InFlight);
        Assert.Equal(1, server.AbandonedByClient);
    }
}
