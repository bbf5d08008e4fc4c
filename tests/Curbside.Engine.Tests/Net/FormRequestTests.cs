/*
 * Exercises FormRequest over real sockets against a LoopbackServer, with a HeadlessHost whose
 * frames and clock the tests advance by hand. Two kinds of time run side by side: socket work
 * proceeds in real time, while time-outs and the delivery of results follow the host. A typical
 * test posts a form, waits until nothing is on the wire, and steps the host, which completes the
 * request. The test framework creates a new instance, and so a new host and server, for each test
 * case.
 */
using System.Net;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;

namespace Curbside.Engine.Tests.Net;

public sealed class FormRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        // Disposing the server first lets held replies go before the host is torn down.
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>Lets the socket work finish in real time without moving the host's clock, then runs a frame.</summary>
    private void StepUntilDone(FormRequest request)
    {
        // A finished transfer is not enough, because the result is handed over only in a frame, so
        // each round waits for the wire and then steps. The limits of 100 frames and 10,000 short
        // pauses per frame turn a hang into a failed assertion.
        var service = _host.GetService<FormRequests>();
        for (int frame = 0; frame < 100 && !request.IsDone; frame++)
        {
            for (int i = 0; i < 10_000 && service.OnTheWire > 0; i++)
            {
                PauseForSockets();
            }

            _host.Step();
        }

        Assert.True(request.IsDone);
    }

    /// <summary>A real-time pause for the loopback socket work only; the host's clock does not move.</summary>
    private static void PauseForSockets() => Task.Delay(1).Wait();

    /// <summary>
    /// Takes names and values in turn, so their count must be even; a name without a value would
    /// index past the end of the array. Names may repeat, and their order is kept.
    /// </summary>
    private static WebForm Form(params string[] namesAndValues)
    {
        var form = new WebForm();
        for (int i = 0; i < namesAndValues.Length; i += 2)
        {
            form.Add(namesAndValues[i], namesAndValues[i + 1]);
        }

        return form;
    }

    [Fact]
    public void A_form_arrives_in_order_with_a_length_and_without_chunks_or_continue()
    {
        _server.Respond = _ => (200, "{\"ok\":1}");
        // The name b is sent twice, and the values contain "&", "=" and a non-ASCII letter, which
        // must be escaped to arrive intact.
        FormRequest request = FormRequest.PostForm(_server.Url + "/initialize", Form("b", "2 & 3", "a", "é=", "b", "again"), 5f);
        StepUntilDone(request);

        Assert.True(_server.Requests.TryDequeue(out LoopbackServer.Received? received));
        Assert.Equal("/initialize", received.Path);
        Assert.Equal(
            [new("b", "2 & 3"), new("a", "é="), new("b", "again")],
            received.Fields);
        Assert.StartsWith("application/x-www-form-urlencoded", received.ContentType, StringComparison.Ordinal);
        // Body.Length counts characters and ContentLength counts bytes. They agree only because an
        // encoded form is plain ASCII.
        Assert.Equal(received.Body.Length, received.ContentLength);
        // Null headers show that the body was not sent in chunks and that the client did not ask
        // for permission to continue.
        Assert.Null(received.TransferEncoding);
        Assert.Null(received.Expect);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"ok\":1}", request.Text);
    }

    [Fact]
    public void The_result_is_handed_over_on_the_main_thread_inside_a_frame()
    {
        FormRequest request = FormRequest.PostForm(_server.Url + "/x", Form("a", "1"));
        int? completedOnThread = null;
        int frameAtCompletion = -1;
        request.Completed += _ =>
        {
            completedOnThread = Environment.CurrentManagedThreadId;
            frameAtCompletion = _host.Time.FrameCount;
        };

        var service = _host.GetService<FormRequests>();
        Assert.True(SpinWait.SpinUntil(() => service.OnTheWire == 0, TimeSpan.FromSeconds(10)));
        // The transfer is over, but no frame has run since, so the result must still be pending.
        Assert.False(request.IsDone);
        int frameBefore = _host.Time.FrameCount;
        _host.Step();

        Assert.True(request.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOnThread);
        // The frame count has already gone up when the handler runs, so it sees frameBefore + 1.
        Assert.Equal(frameBefore + 1, frameAtCompletion);
    }

    [Fact]
    public void An_awaiting_method_resumes_on_the_main_thread()
    {
        int? resumedOn = null;
        async Task SendAsync()
        {
            FormRequest request = FormRequest.PostForm(_server.Url + "/x", Form("a", "1"));
            await request;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        _host.Step();
        Task running = SendAsync();
        // Blocking on the task here would never end: the request completes only when this same
        // thread steps the host.
        for (int i = 0; i < 2000 && !running.IsCompleted; i++)
        {
            PauseForSockets();
            _host.Step();
        }

        Assert.True(running.IsCompleted);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
    }

    /// <summary>
    /// A 500 is still a complete reply, so its code and body remain readable next to the error.
    /// </summary>
    [Fact]
    public void An_error_status_keeps_its_code_and_body()
    {
        _server.Respond = _ => (500, "down");
        FormRequest request = FormRequest.PostForm(_server.Url + "/x", Form("a", "1"), 5f);
        StepUntilDone(request);
        Assert.Equal(500, request.ResponseCode);
        Assert.Equal("down", request.Text);
        Assert.NotNull(request.Error);
        Assert.False(request.IsHttpOk);
    }

    [Fact]
    public void The_time_out_runs_on_the_host_clock()
    {
        _server.Hold();
        FormRequest request = FormRequest.PostForm(_server.Url + "/slow", Form("a", "1"), 5f);
        // 4.9 seconds stay just under the limit of 5, and the further 0.2 make 5.1. The held
        // server cannot answer first, and no real waiting is needed.
        _host.StepSeconds(4.9f);
        Assert.False(request.IsDone);
        _host.StepSeconds(0.2f);
        Assert.True(request.IsDone);
        // Code 0 means that no reply arrived.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(FormRequest.TimeoutError, request.Error);
        _server.Release();
    }

    [Fact]
    public void A_request_without_a_time_out_waits_as_long_as_the_server()
    {
        _server.Hold();
        // No time-out is passed here, so 120 seconds on the host clock must not end the request.
        FormRequest request = FormRequest.PostForm(_server.Url + "/slow", Form("a", "1"));
        _host.StepSeconds(120f);
        Assert.False(request.IsDone);
        _server.Release();
        StepUntilDone(request);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_refused_connection_is_an_error_without_a_code()
    {
        // The port was free a moment ago and nothing listens on it, so the connection is refused.
        int closedPort = LoopbackServer.FreePort();
        FormRequest request = FormRequest.PostForm("http://127.0.0.1:" + closedPort + "/x", Form("a", "1"), 5f);
        StepUntilDone(request);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_reply_larger_than_the_cap_is_an_error_and_no_text()
    {
        // The reply of 5000 bytes exceeds this cap of 1000 and is dropped as a whole, not cut off
        // at the limit.
        _host.GetService<FormRequests>().MaxReplyBytes = 1000;
        _server.Respond = _ => (200, new string('x', 5000));
        FormRequest request = FormRequest.PostForm(_server.Url + "/x", Form("a", "1"), 5f);
        StepUntilDone(request);
        Assert.NotNull(request.Error);
        Assert.Equal(string.Empty, request.Text);
        Assert.False(request.IsHttpOk);
    }

    [Theory]
    [InlineData("https://backend.example.com/tracker", true)]
    [InlineData("http://127.0.0.1:8080/tracker", true)]
    [InlineData("http://localhost:8080/tracker", true)]
    [InlineData("http://[::1]:8080/tracker", true)]
    [InlineData("http://backend.example.com/tracker", false)]
    [InlineData("http://10.0.0.2/tracker", false)]
    [InlineData("ftp://backend.example.com/tracker", false)]
    [InlineData("backend.example.com/tracker", false)]
    [InlineData("", false)]
    public void Only_https_or_loopback_http_addresses_are_allowed(string url, bool allowed)
    {
        Assert.Equal(allowed, WebAddressPolicy.IsAllowed(url));
    }

    [Fact]
    public void A_refused_address_is_never_contacted_and_fails_in_the_next_frame()
    {
        // The refusal is not thrown: the caller gets an ordinary request that fails in the next
        // frame, so its handling is the same as for other errors.
        FormRequest request = FormRequest.PostForm("http://example.invalid/x", Form("secretKey", "s3cr3t"), 5f);
        Assert.Equal(0, _host.GetService<FormRequests>().OnTheWire);
        Assert.False(request.IsDone);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.StartsWith("Address refused", request.Error, StringComparison.Ordinal);
        // The error text must not repeat the values of the form.
        Assert.DoesNotContain("s3cr3t", request.Error, StringComparison.Ordinal);
    }
}
