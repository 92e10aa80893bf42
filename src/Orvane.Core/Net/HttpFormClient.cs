namespace Orvane.Core.Net;

/// <summary>
/// Form posts and local file reads for the game. Each call starts the transfer in the background and
/// returns at once with an <see cref="HttpRequest"/> that a routine waits on. Plain http is refused before
/// anything is sent, except to this machine; https is verified by the platform's standard validation.
/// </summary>
public sealed class HttpFormClient
{
    /// <summary>The client the game uses; the host may swap its transport (tests script replies).</summary>
    public static HttpFormClient Default { get; set; } = new();

    public HttpFormClient(IHttpTransport? transport = null)
    {
        this.transport = transport;
    }

    IHttpTransport? transport;

    /// <summary>Where posts go; the platform's HTTP stack is made on the first post, so a game that stays offline never loads it.</summary>
    public IHttpTransport Transport
    {
        get => transport ??= HttpClientTransport.Shared;
        set => transport = value;
    }

    /// <summary>How long a post may take before it fails with "Request timeout" (a stalled server must not hold a routine forever).</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Post <paramref name="form"/> (copied now, so later changes are not sent) to <paramref name="url"/>.</summary>
    public HttpRequest Post(string url, FormData form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new HttpRequest(url, form.Copy(), null);
        if (!HttpPolicy.IsAllowed(url ?? "", out var refused))
        {
            Log.Error(refused!);
            request.Fail(refused!);
            return request;
        }
        var uri = new Uri(url!, UriKind.Absolute);

        var timeout = new CancellationTokenSource(Timeout);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, request.AbortToken);
        Task<HttpReply> task;
        try
        {
            task = Transport.PostFormAsync(uri, request.Form!, linked.Token);
        }
        catch (Exception e)
        {
            task = Task.FromResult(HttpReply.Failure(e.Message));
        }

        if (task.IsCompleted) Finish(request, task, timeout, linked);
        else task.ContinueWith(t => Finish(request, t, timeout, linked), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    static void Finish(HttpRequest request, Task<HttpReply> task, CancellationTokenSource timeout, CancellationTokenSource linked)
    {
        HttpReply reply;
        if (request.AbortRequested) reply = HttpReply.Failure("Request aborted");
        else if (timeout.IsCancellationRequested && (!task.IsCompletedSuccessfully || task.Result.StatusCode == 0)) reply = HttpReply.Failure("Request timeout");
        else if (task.IsCompletedSuccessfully) reply = task.Result;
        else reply = HttpReply.Failure(task.Exception?.GetBaseException().Message ?? "Request cancelled");
        linked.Dispose();
        timeout.Dispose();
        request.Complete(reply);
    }

    // A request for the local file an address names, or one already failed with the reason the address was
    // refused (path null).
    static HttpRequest ForLocalFile(string fileAddress, out string? path)
    {
        if (FileAddress.TryGetLocalPath(fileAddress, out path, out var error)) return new HttpRequest(fileAddress, null, path);
        var refused = new HttpRequest(fileAddress, null, null);
        refused.Fail(error!);
        path = null;
        return refused;
    }

    /// <summary>Read a local file named by a "file://" address (voice clips in the data folder).</summary>
    public HttpRequest GetFile(string fileAddress)
    {
        var request = ForLocalFile(fileAddress, out var path);
        if (path == null) return request;
        var token = request.AbortToken;
        Task.Run(async () =>
        {
            try
            {
                request.CompleteFile(await File.ReadAllBytesAsync(path, token).ConfigureAwait(false));
            }
            catch (OperationCanceledException)
            {
                request.Fail("Request aborted");
            }
            catch (Exception e)
            {
                request.Fail($"Cannot read file {path}: {e.Message}");
            }
        }, CancellationToken.None);
        return request;
    }

    /// <summary>
    /// Read a local sound file named by a "file://" address as an audio clip: only its headers are read (on a
    /// worker), and the clip plays from the file, so a folder of voices costs no memory until one is played.
    /// A file that cannot be read fails the request; one that is read but is not WAV or Ogg Vorbis succeeds with
    /// no <see cref="HttpRequest.Clip"/> and the reason in <see cref="HttpRequest.ClipError"/>.
    /// </summary>
    public HttpRequest GetAudioClip(string fileAddress)
    {
        var request = ForLocalFile(fileAddress, out var path);
        if (path == null) return request;
        Task.Run(() =>
        {
            if (request.AbortRequested) { request.Fail("Request aborted"); return; }
            FileStream stream;
            try
            {
                // No buffer of its own: the headers are read in a few exact reads.
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.RandomAccess);
            }
            catch (Exception e)
            {
                request.Fail($"Cannot read file {path}: {e.Message}");
                return;
            }
            using (stream)
            {
                var clip = Audio.AudioClip.TryReadHeaders(stream, Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), out var decodeError);
                request.CompleteClip(clip, decodeError);
            }
        }, CancellationToken.None);
        return request;
    }
}
