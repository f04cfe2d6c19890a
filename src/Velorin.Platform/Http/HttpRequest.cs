using Velorin.Platform.Engine;

namespace Velorin.Platform.Http;

/// <summary>
/// One HTTP GET in flight. Its result appears all at once on the main thread, at the start of a frame after the reply
/// arrived (never during <see cref="HttpGet.Send"/>). Yield it from a routine to wait for it.
/// </summary>
public sealed class HttpRequest : IWaitCondition, IDisposable
{
    Action<HttpRequest>? _onCompleted;
    internal readonly CancellationTokenSource Cancel = new();
    internal volatile bool Disposed;

    internal HttpRequest(string url, float timeoutSeconds, string? logName = null)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        LogName = string.IsNullOrEmpty(logName) ? url : logName;
    }

    public string Url { get; }
    /// <summary>How log lines name the request: the name given when sent, else the URL.</summary>
    public string LogName { get; }
    public float TimeoutSeconds { get; }
    /// <summary>True once the result has been applied on the main thread.</summary>
    public bool IsDone { get; private set; }
    /// <summary>A reply with a 2xx status arrived in time.</summary>
    public bool Succeeded { get; private set; }
    /// <summary>HTTP status of the reply; 0 when none came (timeout, refused, bad URL).</summary>
    public int StatusCode { get; private set; }
    /// <summary>Body of the reply (also for error statuses); empty until done or when none came.</summary>
    public string Text { get; private set; } = "";
    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    public bool KeepWaiting => !IsDone;

    /// <summary>Called on the main thread when the result is applied; set after completion it is called at once.</summary>
    public Action<HttpRequest>? OnCompleted
    {
        get => _onCompleted;
        set
        {
            _onCompleted = value;
            if (IsDone && value != null) Notify();
        }
    }

    /// <summary>Abandons a request still in flight; it completes with an error in a later frame.</summary>
    public void Dispose()
    {
        if (IsDone) return;
        Disposed = true;
        try { Cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Applies the background result; main thread.</summary>
    internal void Complete(in HttpResult r)
    {
        if (IsDone) return;
        StatusCode = r.StatusCode;
        Text = r.Text ?? "";
        Error = r.Error ?? "";
        Succeeded = Error.Length == 0 && r.StatusCode is >= 200 and < 300;
        IsDone = true;
        Cancel.Dispose();
        Notify();
    }

    void Notify()
    {
        var cb = _onCompleted;
        if (cb == null) return;
        try { cb(this); }
        catch (Exception e) { Log.Error($"HTTP completion handler of {LogName} failed: {e}"); }
    }

    public override string ToString() => $"GET {LogName} ({(IsDone ? Succeeded ? StatusCode.ToString() : "failed: " + Error : "pending")})";
}

/// <summary>What the background part of a request found.</summary>
internal readonly record struct HttpResult(int StatusCode, string Text, string Error);
