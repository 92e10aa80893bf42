namespace Orvane.Core.Net;

/// <summary>
/// A transport with replies written by a test: queue replies per address, read back every form that was
/// posted. A post with nothing queued for its address gets <see cref="Fallback"/>, or a failure naming it.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    /// <summary>One post as it reached the transport.</summary>
    public sealed record PostedForm(string Url, FormData Form)
    {
        public string Body => Form.Encode();
    }

    /// <summary>A reply the test hands over later, so a request stays running for as many frames as it likes.</summary>
    public sealed class PendingReply
    {
        // Completing runs the request's own completion inline, so the very next frame sees it done.
        internal readonly TaskCompletionSource<HttpReply> Source = new();

        public bool Completed => Source.Task.IsCompleted;

        public void Complete(HttpReply reply) => Source.TrySetResult(reply);
    }

    readonly object gate = new();
    readonly Dictionary<string, Queue<Func<Task<HttpReply>>>> queued = new(StringComparer.Ordinal);
    readonly List<PostedForm> posts = new();

    /// <summary>Answers posts with nothing queued; null means a failure "no scripted reply for …".</summary>
    public Func<PostedForm, HttpReply>? Fallback { get; set; }

    public IReadOnlyList<PostedForm> Posts
    {
        get { lock (gate) return posts.ToArray(); }
    }

    /// <summary>Posts made to one address, oldest first.</summary>
    public IReadOnlyList<PostedForm> PostsTo(string url)
    {
        string key = Key(url);
        lock (gate) return posts.Where(p => p.Url == key).ToArray();
    }

    public void Enqueue(string url, HttpReply reply) => Add(url, () => Task.FromResult(reply));

    public void Enqueue(string url, string text, int status = 200) => Enqueue(url, HttpReply.Status(status, text));

    public void EnqueueFailure(string url, string error) => Enqueue(url, HttpReply.Failure(error));

    public PendingReply EnqueuePending(string url)
    {
        var pending = new PendingReply();
        Add(url, () => pending.Source.Task);
        return pending;
    }

    /// <summary>Replies still waiting for a post to the address.</summary>
    public int Remaining(string url)
    {
        lock (gate) return queued.TryGetValue(Key(url), out var q) ? q.Count : 0;
    }

    public Task<HttpReply> PostFormAsync(Uri url, FormData form, CancellationToken cancel)
    {
        string key = url.AbsoluteUri;
        Func<Task<HttpReply>>? next = null;
        lock (gate)
        {
            posts.Add(new PostedForm(key, form.Copy()));
            if (queued.TryGetValue(key, out var q) && q.Count > 0) next = q.Dequeue();
        }
        if (next == null)
        {
            var posted = new PostedForm(key, form);
            return Task.FromResult(Fallback?.Invoke(posted) ?? HttpReply.Failure("no scripted reply for " + key));
        }
        var task = next();
        if (task.IsCompleted || !cancel.CanBeCanceled) return task;
        // A pending reply still ends when the request is aborted or times out.
        return task.WaitAsync(cancel).ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : HttpReply.Failure("Request cancelled"),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void Add(string url, Func<Task<HttpReply>> reply)
    {
        lock (gate)
        {
            string key = Key(url);
            if (!queued.TryGetValue(key, out var q)) queued[key] = q = new Queue<Func<Task<HttpReply>>>();
            q.Enqueue(reply);
        }
    }

    static string Key(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsoluteUri : url;
}
