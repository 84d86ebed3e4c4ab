using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// The two kinds of POST the backend takes. One instance lives for a run and keeps the login's cookies; both
/// calls block, so they run on the request queue's worker, never on the frame.
/// </summary>
public sealed class HttpNetwork : IDisposable
{
    public const string LoginContentType = "text/html;charset=UTF-8";
    public const string RequestContentType = "application/x-www-form-urlencoded";

    private readonly HttpPost _post;

    public HttpNetwork(TimeSpan? timeout = null) { _post = new HttpPost(timeout); }

    /// <summary>The login goes out without cookies; its reply's cookies are kept.</summary>
    public PostResult PostLogin(string postData, string requestUrlString) =>
        _post.Post(requestUrlString, postData, LoginContentType, sendCookies: false);

    public PostResult PostRequest(string postData, string requestUrlString) =>
        _post.Post(requestUrlString, postData, RequestContentType, sendCookies: true);

    public void Dispose() => _post.Dispose();
}
