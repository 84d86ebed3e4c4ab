using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dravok.Engine;

/// <summary>Why a POST gave no usable reply.</summary>
public enum PostFailure { None, BadAddress, TimedOut, NoConnection, ConnectionDropped, HttpStatus, ReplyTooLarge, Closed, Failed }

/// <summary>
/// The outcome of one POST: the reply text, or why there is none. <see cref="Reason"/> is short and never holds
/// the address, the query or a cookie, so it is safe to log.
/// </summary>
public readonly record struct PostResult(PostFailure Failure, int StatusCode, string Text, string Reason)
{
    /// <summary>True when the reply set a cookie that could not be read (it was dropped).</summary>
    public bool CookieRejected { get; init; }

    public bool Ok => Failure == PostFailure.None;
    public static PostResult Fail(PostFailure failure, string reason, int status = 0) => new(failure, status, "", reason);
}

/// <summary>
/// Blocking HTTP POST with a time-out and one cookie jar kept for the whole run. Meant to be called from one
/// worker thread (<see cref="RequestQueue"/>), never from the frame.
/// </summary>
public sealed class HttpPost : IDisposable
{
    public const int DefaultTimeoutMs = 3000;
    public const int DefaultMaxReplyBytes = 4 * 1024 * 1024;

    private readonly HttpClient _client;
    private volatile bool _disposed;

    public HttpPost(TimeSpan? timeout = null, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        Timeout = timeout ?? TimeSpan.FromMilliseconds(DefaultTimeoutMs);
        MaxReplyBytes = maxReplyBytes;
        // cookies are handled by hand so that a request can go out without the jar (a fresh login)
        var handler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, ConnectTimeout = Timeout };
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = maxReplyBytes };
    }

    public TimeSpan Timeout { get; }
    public int MaxReplyBytes { get; }

    /// <summary>The cookies every reply has set so far; sent with each request that asks for them.</summary>
    public CookieContainer Cookies { get; } = new();

    /// <summary>
    /// Posts <paramref name="body"/> as ASCII and reads the whole reply as UTF-8 within the time-out. Any HTTP
    /// status outside 2xx is a failure. The reply's cookies always go into the jar.
    /// </summary>
    public PostResult Post(string url, string body, string contentType, bool sendCookies)
    {
        if (_disposed) return PostResult.Fail(PostFailure.Closed, "the connection is closed");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return PostResult.Fail(PostFailure.BadAddress, "not an http or https address");

        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri);
            var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
            // sent exactly as given: some servers match the login's content type as written
            if (!content.Headers.TryAddWithoutValidation("Content-Type", contentType))
                return PostResult.Fail(PostFailure.Failed, "bad content type");
            request.Content = content;
            if (sendCookies)
            {
                var header = Cookies.GetCookieHeader(uri);
                if (header.Length > 0) request.Headers.TryAddWithoutValidation("Cookie", header);
            }

            using var response = _client.Send(request, HttpCompletionOption.ResponseContentRead, cts.Token);
            bool rejected = false;
            if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
                foreach (var c in setCookies) rejected |= !KeepCookie(uri, c);
            int status = (int)response.StatusCode;
            if (status is < 200 or > 299) return PostResult.Fail(PostFailure.HttpStatus, $"HTTP {status}", status) with { CookieRejected = rejected };

            using var stream = response.Content.ReadAsStream(cts.Token);
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            return new PostResult(PostFailure.None, status, reader.ReadToEnd(), "") { CookieRejected = rejected };
        }
        catch (OperationCanceledException) when (!_disposed)
        {
            // our own deadline or the handler's connect time-out, whichever came first
            return PostResult.Fail(PostFailure.TimedOut, $"no reply within {(int)Timeout.TotalMilliseconds} ms");
        }
        catch (OperationCanceledException)
        {
            return PostResult.Fail(PostFailure.Closed, "the connection is closed");
        }
        catch (HttpRequestException ex)
        {
            return Describe(ex);
        }
        catch (IOException)
        {
            return PostResult.Fail(PostFailure.ConnectionDropped, "the connection closed before the reply was read");
        }
        catch (ObjectDisposedException)
        {
            return PostResult.Fail(PostFailure.Closed, "the connection is closed");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            return PostResult.Fail(PostFailure.Failed, ex.GetType().Name);
        }
    }

    // a malformed cookie is dropped and reported in the result; the reply itself still counts
    private bool KeepCookie(Uri uri, string setCookie)
    {
        try
        {
            Cookies.SetCookies(uri, setCookie);
            return true;
        }
        catch (CookieException)
        {
            return false;
        }
    }

    // the platform's messages may carry the host and port, so only the kind of fault is told
    private static PostResult Describe(HttpRequestException ex)
    {
        if (ex.InnerException is SocketException se)
            return PostResult.Fail(PostFailure.NoConnection, $"no connection ({se.SocketErrorCode})");
        if (ex.StatusCode is HttpStatusCode code)
            return PostResult.Fail(PostFailure.HttpStatus, $"HTTP {(int)code}", (int)code);
        return ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => PostResult.Fail(PostFailure.NoConnection, "the host name is unknown"),
            HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError => PostResult.Fail(PostFailure.NoConnection, "no connection"),
            HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => PostResult.Fail(PostFailure.ConnectionDropped, "the connection closed before the reply was read"),
            HttpRequestError.ConfigurationLimitExceeded => PostResult.Fail(PostFailure.ReplyTooLarge, "the reply is too large"),
            _ when ex.InnerException is IOException => PostResult.Fail(PostFailure.ConnectionDropped, "the connection closed before the reply was read"),
            _ => PostResult.Fail(PostFailure.Failed, $"the request failed ({ex.HttpRequestError})"),
        };
    }

    public void Dispose()
    {
        _disposed = true;
        _client.Dispose();
    }
}
