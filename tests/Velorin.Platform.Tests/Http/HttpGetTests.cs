/*
 * Runs HttpGet requests against a local StubServer and checks what the game sees of each reply or
 * failure. Send returns at once; the transfer goes on in the background and its result waits in
 * HttpSystem's queue until an engine step hands it over on the main thread. So a test must keep
 * stepping for IsDone to turn true: StepUntil does that, while WaitQueued holds the frames still
 * to look at the moment in between.
 */
using Velorin.Tests;
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velorin.Platform.Engine;
using Velorin.Platform.Http;
using Velorin.Platform.Tests.Engine;

namespace Velorin.Platform.Tests.Http;

public class HttpGetTests : EngineTestBase
{
    const string Json = "{\"code\":0,\"data\":{\"city\":\"Hangzhou\"}}";
    readonly StubServer _server = new();

    public HttpGetTests()
    {
        // These paths get a fixed reply. "/hang" is not set here, and the timeout and cancel tests
        // count on it staying unanswered.
        _server.Routes["/json"] = (200, Json);
        _server.Routes["/missing"] = (404, "nope");
    }

    // Replies come from the thread pool, which a busy machine can hold up for seconds: the waits are generous and
    // end as soon as their condition holds, and the requests that must succeed get as long.
    const float Patient = 60f;

    /// <summary>Steps frames with short real pauses until the condition holds; bounded by <see cref="Patient"/> seconds.</summary>
    void StepUntil(Func<bool> condition, double seconds = Patient)
    {
        var sw = Stopwatch.StartNew();
        // The step delivers queued results and the pause gives the background work time; without
        // the step, IsDone would stay false.
        while (!condition() && sw.Elapsed.TotalSeconds < seconds) { Engine.Step(); Thread.Sleep(5); }
        // Tested once more, so a condition met by the last step still passes after the time is up.
        Assert.True(condition(), "timed out waiting");
    }

    /// <summary>Waits without stepping until the background part has queued its result.</summary>
    static void WaitQueued(HttpSystem system, int count = 1)
    {
        var sw = Stopwatch.StartNew();
        while (system.Queued < count && sw.Elapsed.TotalSeconds < Patient) Thread.Sleep(5);
        // More results than expected fail as well.
        Assert.Equal(count, system.Queued);
    }

    /// <summary>
    /// A 404 is a full reply: status and body are kept, and Succeeded and Error mark it as a
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("/json", true, 200, Json, "")]
    [InlineData("/missing", false, 404, "nope", "HTTP 404 Not Found")]
    public void A_reply_gives_status_text_and_error(string path, bool succeeded, int status, string text, string error)
    {
        var r = HttpGet.Send(_server.Url(path), Patient);
        StepUntil(() => r.IsDone);
        Assert.Equal(succeeded, r.Succeeded);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(text, r.Text);
        Assert.Equal(error, r.Error);
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_timeout()
    {
        using var log = Log.Capture();
        // 0.5 s is this request's own limit, far below the 60 s StepUntil allows, so the request
        // ends first. No reply means status 0 and empty text.
        var r = HttpGet.Send(_server.Url("/hang"), 0.5f);
        StepUntil(() => r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Equal(0, r.StatusCode);
        Assert.Equal("", r.Text);
        Assert.Contains("Timed out", r.Error);
        Assert.True(log.ContainsText(_server.Url("/hang")));
    }

    [Fact]
    public void The_result_lands_on_the_main_thread_during_a_later_step_never_before()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var r = HttpGet.Send(_server.Url("/json"), Patient);
        var system = Engine.GetSystem<HttpSystem>()!;
        Assert.NotNull(system);
        int calls = 0, callbackThread = -1;
        long callbackFrame = -1;
        r.OnCompleted = req => { calls++; callbackThread = Environment.CurrentManagedThreadId; callbackFrame = Engine.Time.FrameCount; };
        WaitQueued(system);
        // The result is queued, but no step has run, so the request still counts as pending and
        // its handler has not been called.
        Assert.False(r.IsDone);
        Assert.Equal(0, calls);
        Assert.Equal(1, system.Pending);
        Engine.Step();
        Assert.True(r.IsDone && r.Succeeded);
        Assert.Equal(1, calls);
        Assert.Equal(mainThread, callbackThread);
        Assert.Equal(0, callbackFrame); // inside the first frame, before it was counted
        Assert.Equal(0, system.Pending);
        // A handler set afterwards runs at once.
        r.OnCompleted = _ => calls++;
        // One call from the step plus one from the late handler.
        Assert.Equal(2, calls);
    }

    public sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Text;
        public long ResumedFrame = -1;
        /// <summary>
        /// Start waits for the first frame, which lets the test set Url after AddComponent.
        /// </summary>
        protected internal override void OnStart() => StartRoutine(Run());
        IEnumerator Run()
        {
            var r = HttpGet.Send(Url, Patient);
            yield return r;
            Text = r.Text;
            ResumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_waits_on_the_request_and_resumes_with_the_reply()
    {
        var f = new SceneObject("Gate").AddComponent<Fetcher>();
        f.Url = _server.Url("/json");
        StepUntil(() => f.Text != null);
        Assert.Equal(Json, f.Text);
        // The request is sent in frame 0, so a higher number shows that the routine did wait.
        Assert.True(f.ResumedFrame > 0);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("refused")]
    public void Bad_addresses_and_refused_connections_fail_without_throwing(string url)
    {
        // Takes a free port, notes its number and lets it go, so that nothing listens there and
        // the connection is refused.
        if (url == "refused")
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"http://127.0.0.1:{port}/";
        }
        using var log = Log.Capture();
        var r = HttpGet.Send(url, 2);
        // Even text that is no URL is not done yet here; its failure also arrives with a step.
        Assert.False(r.IsDone);
        StepUntil(() => r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Equal(0, r.StatusCode);
        Assert.NotEqual("", r.Error);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Empty(_server.Seen);
    }

    [Fact]
    public void Disposing_a_pending_request_cancels_it()
    {
        var r = HttpGet.Send(_server.Url("/hang"), 10 * Patient); // cancelled long before it could time out
        // Waits for the server to see the request, so Dispose hits one in flight and not one still
        // unsent.
        StepUntil(() => _server.Seen.Count == 1);
        r.Dispose();
        // Cancelling, too, needs stepping before it shows in IsDone.
        StepUntil(() => r.IsDone);
        Assert.Equal("Cancelled.", r.Error);
    }

    public override void Dispose()
    {
        // The engine goes first, so no frame can run against a server that is gone.
        base.Dispose();
        _server.Dispose();
    }
}
