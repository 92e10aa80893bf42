/*
 * Covers the life of a form post made with HttpFormClient, from the address check through the
 * reply to timeout and abort. A ScriptedHttpTransport stands in for the network: a test enqueues
 * replies for an address, posts, and reads back both the request's fields and what the transport
 * recorded. Failures are reported through Error and Result on a finished request, not by
 * exceptions. One test also runs a routine on a GameHost to show that yielding a request suspends
 * it across frames.
 */
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Core.Nodes;

namespace Orvane.Core.Tests.Net;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// Log.Recent is shared static state.
/// </summary>
[Collection(nameof(UnoPorProceso))]
public class HttpFormClientTests
{
    const string Login = "https://orvane.example/engine/BR/login_v2.php";

    internal sealed class Runner : Component { }

    /// <summary>
    /// Field initializers run from top to bottom, so the host exists before the runner's node is
    /// created; keep this order.
    /// </summary>
    readonly GameHost host = new();
    readonly Runner runner = Node.Create("red").AddComponent<Runner>();
    readonly ScriptedHttpTransport transport = new();
    readonly HttpFormClient client;

    public HttpFormClientTests()
    {
        client = new HttpFormClient(transport);
        Log.ClearRecent();
    }

    static FormData LoginForm() => new FormData().Add("Username", "ana").Add("Password", "pw").Add("V", "1.0").Add("P", "ANDROID");

    [Theory]
    [InlineData("http://orvane.example/engine/BR/login_v2.php")]
    [InlineData("http://192.168.0.2/")]
    [InlineData("ftp://orvane.example/")]
    [InlineData("orvane.example/engine")]
    public void PlainHttpToAnotherMachineIsRefusedWithoutSendingAnything(string url)
    {
        var request = client.Post(url, LoginForm());

        // There is no Wait before this: a refused address must give back a request that is already
        // finished.
        Assert.True(request.IsDone);
        Assert.Empty(transport.Posts);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.NotNull(request.Error);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains(url));
    }

    [Fact]
    public void ARoutineWaitsForTheReplyOverFramesAndResumesOnTheMainThread()
    {
        var pending = transport.EnqueuePending(Login);
        var thread = Environment.CurrentManagedThreadId;
        long resumedAt = -1;
        string? text = null;
        int resumeThread = 0;
        HttpRequest? sent = null;

        IEnumerator<object?> Exchange()
        {
            var request = sent = client.Post(Login, LoginForm());
            // Yielding the request parks the routine until the request is done; the host checks
            // this as it steps.
            yield return request;
            resumedAt = host.FrameCount;
            resumeThread = Environment.CurrentManagedThreadId;
            text = request.Text;
        }

        runner.StartRoutine(Exchange());
        for (int i = 0; i < 5; i++) host.Step(1f / 60);
        Assert.Equal(-1, resumedAt);

        pending.Complete(HttpReply.Ok("{\"Respuesta\":\"OK\"}"));
        // The request is done as soon as the reply completes, but the routine resumes only in the
        // next Step. Five steps passed while waiting, so it resumes in frame 6.
        Assert.True(sent!.IsDone);
        host.Step(1f / 60);

        Assert.Equal("{\"Respuesta\":\"OK\"}", text);
        Assert.Equal(thread, resumeThread);
        Assert.Equal(6, resumedAt);
        var post = Assert.Single(transport.PostsTo(Login));
        Assert.Equal("Username=ana&Password=pw&V=1.0&P=ANDROID", post.Body);
    }

    [Fact]
    public void TheFormIsCopiedWhenThePostStarts()
    {
        transport.Enqueue(Login, "ok");
        var form = LoginForm();
        var request = client.Post(Login, form);
        // Changing the form after Post must not reach the request, which keeps its own four
        // fields.
        form.Add("Extra", "late");
        Assert.True(request.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal("Username=ana&Password=pw&V=1.0&P=ANDROID", transport.Posts[0].Body);
        Assert.Equal(4, request.Form!.Count);
    }

    /// <summary>
    /// A 302 counts as a success and its body is handed over as it is. From the 404 and 500 rows,
    /// an HTTP error puts the status line in Error but still leaves the body in Text, as "boom"
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(200, "1234", null, HttpResult.Success)]
    [InlineData(200, "", null, HttpResult.Success)]
    [InlineData(302, "moved", null, HttpResult.Success)]
    [InlineData(404, "", "HTTP/1.1 404 Not Found", HttpResult.ProtocolError)]
    [InlineData(500, "boom", "HTTP/1.1 500 Internal Server Error", HttpResult.ProtocolError)]
    public void StatusBodyAndErrorComeFromTheReply(int status, string body, string? error, HttpResult result)
    {
        transport.Enqueue(Login, body, status);
        var request = client.Post(Login, LoginForm());
        Assert.True(request.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Text);
        Assert.Equal(error, request.Error);
        Assert.Equal(result, request.Result);
    }

    [Fact]
    public async Task RepliesAreTakenInOrderAndAnUnscriptedPostFails()
    {
        transport.Enqueue(Login, "uno");
        transport.EnqueueFailure(Login, "Cannot connect to destination host");
        var a = client.Post(Login, LoginForm());
        var b = client.Post(Login, LoginForm());
        var c = client.Post(Login, LoginForm());
        // Failed requests must still complete this task normally, since a faulted Completion would
        // make the await throw before the asserts run.
        await Task.WhenAll(a.Completion, b.Completion, c.Completion).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("uno", a.Text);
        Assert.Equal(("", 0, "Cannot connect to destination host"), (b.Text, b.StatusCode, b.Error));
        Assert.Contains("no scripted reply", c.Error);
        Assert.Equal(3, transport.PostsTo(Login).Count);
    }

    [Fact]
    public void AStalledReplyEndsWithATimeout()
    {
        transport.EnqueuePending(Login);
        client.Timeout = TimeSpan.FromMilliseconds(100);
        var request = client.Post(Login, LoginForm());
        // The client's 100 ms limit ends the request; the 10 seconds only keep the test from
        // hanging. Wait returns true because a timed-out request is a finished one.
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void AnAbortedRequestEndsAtOnceAndALateReplyChangesNothing()
    {
        var pending = transport.EnqueuePending(Login);
        var request = client.Post(Login, LoginForm());
        request.Abort();
        Assert.True(request.Wait(TimeSpan.FromSeconds(5)));
        // The reply arrives after the request has ended, so it must not overwrite the error or the
        // text.
        pending.Complete(HttpReply.Ok("late"));
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal("", request.Text);
    }
}
