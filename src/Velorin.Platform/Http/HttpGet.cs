using System.Net;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Http;

/// <summary>Asynchronous HTTP GET on a shared client, completing on the main thread in a later frame.</summary>
public static class HttpGet
{
    /// <summary>Timeout used when the one given is not a positive number.</summary>
    public const float DefaultTimeoutSeconds = 10f;
    const long MaxReplyBytes = 4 * 1024 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    /// <summary>
    /// Starts a GET of <paramref name="url"/> (http or https only). Never throws: a bad URL, a failure or the timeout
    /// ends the request with <see cref="HttpRequest.Error"/> set. Log lines name the request by
    /// <paramref name="logName"/> when given (an address carrying keys is never written out), else by its URL.
    /// Main thread; needs a running engine, whose <see cref="HttpSystem"/> is added when missing.
    /// </summary>
    public static HttpRequest Send(string url, float timeoutSeconds, string? logName = null)
    {
        float timeout = float.IsFinite(timeoutSeconds) && timeoutSeconds > 0f ? timeoutSeconds : DefaultTimeoutSeconds;
        var request = new HttpRequest(url ?? "", timeout, logName);
        if (!GameEngine.HasCurrent)
        {
            Log.Error($"HTTP GET {request.LogName}: no engine is running.");
            request.Complete(new HttpResult(0, "", "No engine is running."));
            return request;
        }
        var system = HttpSystem.For(GameEngine.Current);
        system.Started();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"HTTP GET refused: '{request.LogName}' is not an http or https address.");
            system.Enqueue(request, new HttpResult(0, "", "Not an http or https address."));
            return request;
        }
        _ = Task.Run(() => RunAsync(request, uri, system));
        return request;
    }

    static async Task RunAsync(HttpRequest request, Uri uri, HttpSystem system)
    {
        HttpResult result;
        var token = request.Cancel.Token;
        try
        {
            request.Cancel.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
            using var reply = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            string text = await reply.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            int code = (int)reply.StatusCode;
            string error = reply.IsSuccessStatusCode ? "" : $"HTTP {code} {reply.ReasonPhrase}".TrimEnd();
            result = new HttpResult(code, text, error);
        }
        catch (OperationCanceledException)
        {
            result = new HttpResult(0, "", request.Disposed ? "Cancelled." : $"Timed out after {request.TimeoutSeconds:0.###} s.");
        }
        catch (ObjectDisposedException)
        {
            result = new HttpResult(0, "", "Cancelled.");
        }
        catch (Exception e)
        {
            result = new HttpResult(0, "", e.GetBaseException().Message);
        }
        system.Enqueue(request, result);
    }
}
