using System.Text;
using Orvane.Core.Frame;

namespace Orvane.Core.Net;

public enum HttpResult
{
    /// <summary>Still running.</summary>
    InProgress,
    /// <summary>A reply with a status below 400, or a file read.</summary>
    Success,
    /// <summary>No reply: refused address, connection or certificate failure, time-out, cancelled, unreadable file.</summary>
    ConnectionError,
    /// <summary>A reply with a status of 400 or above.</summary>
    ProtocolError,
}

/// <summary>
/// One post or file read running in the background. Routines yield it and resume when
/// <see cref="IsDone"/>; the frame loop only polls, it never blocks on the transfer.
/// </summary>
public sealed class HttpRequest : IWaitable, IDisposable
{
    readonly CancellationTokenSource abort = new();
    readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool done;
    int finishing;
    string? text;
    int statusCode;
    string? error;
    byte[]? data;
    Audio.AudioClip? clip;
    string? clipError;
    HttpResult result = HttpResult.InProgress;
    // The host of the thread that made the request, woken when it finishes (a routine waits on it).
    readonly GameHost? waker = GameHost.HasCurrent ? GameHost.Current : null;

    internal HttpRequest(string url, FormData? form, string? localPath)
    {
        Url = url;
        Form = form;
        LocalPath = localPath;
    }

    /// <summary>The address posted to or read.</summary>
    public string Url { get; }

    /// <summary>The fields sent (a copy taken when the post started); null for a file read.</summary>
    public FormData? Form { get; }

    /// <summary>For a file read, the local path the address named.</summary>
    public string? LocalPath { get; }

    public bool IsDone => done;

    bool IWaitable.WakesHost => waker != null;

    /// <summary>The HTTP status; 0 while running, when no reply came, and for file reads.</summary>
    public int StatusCode => done ? statusCode : 0;

    /// <summary>The body text (a file's bytes read as UTF-8); "" while running or when there was none.</summary>
    public string Text
    {
        get
        {
            if (!done) return "";
            return text ??= data != null ? Encoding.UTF8.GetString(data) : "";
        }
    }

    /// <summary>The bytes of a file read; null for posts and failures.</summary>
    public byte[]? Data => done ? data : null;

    /// <summary>
    /// For an audio clip read (<see cref="HttpFormClient.GetAudioClip"/>): the clip, which plays from the file;
    /// null while running, for other requests, and when the file was read but is not WAV or Ogg Vorbis.
    /// </summary>
    public Audio.AudioClip? Clip => done ? clip : null;

    /// <summary>For an audio clip read whose file is not a sound: why it does not decode; otherwise null.</summary>
    public string? ClipError => done ? clipError : null;

    /// <summary>What went wrong, or null. Set for transport failures and for statuses of 400 and up.</summary>
    public string? Error => done ? error : null;

    public HttpResult Result => done ? result : HttpResult.InProgress;

    /// <summary>Finished without an error.</summary>
    public bool Succeeded => done && error == null;

    /// <summary>Completes with the request (for tools; game code polls <see cref="IsDone"/> from a routine).</summary>
    public Task Completion => completion.Task;

    internal CancellationToken AbortToken => abort.Token;

    internal bool AbortRequested => abort.IsCancellationRequested;

    /// <summary>Give up on the transfer; the request finishes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (done) return;
        try { abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Release the request; a running transfer is aborted.</summary>
    public void Dispose() => Abort();

    /// <summary>Block until finished or the time passes (tools and tests only, never in the frame loop).</summary>
    public bool Wait(TimeSpan timeout) => completion.Task.Wait(timeout);

    internal void Complete(HttpReply reply) =>
        Finish(reply.StatusCode, reply.Text, null, reply.Error,
            reply.Error == null ? HttpResult.Success : reply.StatusCode >= 400 ? HttpResult.ProtocolError : HttpResult.ConnectionError);

    internal void CompleteFile(byte[] bytes) => Finish(0, null, bytes, null, HttpResult.Success);

    // Set before Finish, whose write of done publishes them.
    internal void CompleteClip(Audio.AudioClip? read, string? decodeError)
    {
        clip = read;
        clipError = decodeError;
        Finish(0, null, null, null, HttpResult.Success);
    }

    internal void Fail(string message) => Finish(0, "", null, message, HttpResult.ConnectionError);

    void Finish(int status, string? body, byte[]? bytes, string? err, HttpResult outcome)
    {
        if (Interlocked.Exchange(ref finishing, 1) == 1) return;
        statusCode = status;
        text = body;
        data = bytes;
        error = err;
        result = outcome;
        // Written last: a reader that sees IsDone sees every field above.
        done = true;
        completion.TrySetResult();
        waker?.WakeNow();
    }

    public override string ToString() => done ? $"{Url} -> {result} {statusCode} {error}" : $"{Url} (en curso)";
}
