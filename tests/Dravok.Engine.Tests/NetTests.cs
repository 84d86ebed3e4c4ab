/*
 * Exercises HttpPost and RequestQueue without leaving the machine. LoopbackServer listens on a
 * free local port, notes each request it reads in Seen and leaves the answer to a delegate;
 * NetPostTests post to it and check text, cookies and failure kind. NetQueueTests use no network:
 * they enqueue plain delegates, let WaitForIdle see the work through, and then have the replies
 * applied by a scene frame or by Drain. A test's answers run on pool threads, so what they share
 * with the test needs a lock or a completion source.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dravok.Engine;

namespace Dravok.Engine.Tests;

/// <summary>A tiny server on 127.0.0.1 whose every answer the test writes.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;
    private readonly Func<HttpListenerContext, string, Task> _answer;
    /// <summary>
    /// Filled under its own lock before the answer is sent, so a test that already holds its reply
    /// finds the matching entry here.
    /// </summary>
    public readonly List<(string body, string? contentType, string? cookie)> Seen = new();

    public LoopbackServer(Func<HttpListenerContext, string, Task> answer)
    {
        _answer = answer;
        // Port 0 makes the system choose a free port. The listener's prefix needs a concrete
        // number, so the probe is asked for its port and stopped before the listener claims the
        // same one.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(() =>
        {
            // The loop has no flag to end it: stopping the listener makes GetContext throw, and
            // the catch below returns from the thread.
            while (true)
            {
                HttpListenerContext ctx;
                try { ctx = _listener.GetContext(); }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Each request gets its own task, so an answer that is held back, as in the slow
                // case, does not keep the loop from accepting the next request.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                        lock (Seen) Seen.Add((body, ctx.Request.ContentType, ctx.Request.Headers["Cookie"]));
                        await _answer(ctx, body);
                    }
                    catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
                });
            }
        })
        { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/cmd?x=1";

    public static async Task Send(HttpListenerContext ctx, int status, string text, string? setCookie = null)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        if (setCookie != null) ctx.Response.Headers.Add("Set-Cookie", setCookie);
        // Counted in bytes, not characters, and it must match what is written: {"ok":"金币"} has 11
        // characters but 15 bytes, as each of the two Chinese characters takes three.
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    /// <summary>
    /// Promises a reply, sends part of it and closes the connection (the listener's own abort still sends an
    /// empty 200 reply).
    /// </summary>
    public static async Task Drop(HttpListenerContext ctx)
    {
        ctx.Response.StatusCode = 200;
        // 1000 bytes are promised and only the nine of {"status" follow. The flush pushes them out
        // before the abort, so the client has a reply under way when the connection ends.
        ctx.Response.ContentLength64 = 1000;
        await ctx.Response.OutputStream.WriteAsync("{\"status\""u8.ToArray());
        await ctx.Response.OutputStream.FlushAsync();
        ctx.Response.Abort();
    }

    public void Dispose()
    {
        // the stop may bind the port anew to let go of it, and throw if a client socket took it meanwhile
        try { _listener.Stop(); } catch (ObjectDisposedException) { } catch (HttpListenerException) { }
        try { _listener.Close(); } catch (HttpListenerException) { }
        // Waits for the accept loop alone, and for two seconds at most. Answer tasks still running
        // are not waited for; the errors they meet on a closed listener end in their own catch.
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}

public class NetPostTests
{
    [Fact]
    public void A_post_sends_the_body_and_content_type_and_reads_the_reply_as_utf8()
    {
        using var server = new LoopbackServer((ctx, body) => LoopbackServer.Send(ctx, 200, "{\"ok\":\"金币\"}"));
        using var post = new HttpPost();
        var r = post.Post(server.Url, "getPlayerData", "application/x-www-form-urlencoded", sendCookies: true);
        Assert.True(r.Ok, r.Reason);
        Assert.Equal("{\"ok\":\"金币\"}", r.Text);
        Assert.Equal(("getPlayerData", "application/x-www-form-urlencoded"), (server.Seen[0].body, server.Seen[0].contentType));
    }

    [Fact]
    public void Reply_cookies_are_kept_and_sent_only_when_asked()
    {
        // The request body picks the cookie: "login" gets one for this server, "foreign" one for a
        // domain the server does not belong to, and other bodies get none.
        using var server = new LoopbackServer((ctx, body) => LoopbackServer.Send(ctx, 200, "x", body switch
        {
            "login" => "sid=abc; Path=/",
            "foreign" => "sid=zzz; Domain=other.example; Path=/",
            _ => null,
        }));
        using var post = new HttpPost();
        // The flag governs sending only: this post sends no cookies, yet the one in its reply must
        // be kept for later posts.
        Assert.True(post.Post(server.Url, "login", "text/html;charset=UTF-8", sendCookies: false).Ok);
        var foreign = post.Post(server.Url, "foreign", "text/plain", sendCookies: true);
        // A refused cookie does not fail the post; it is reported beside a good reply.
        Assert.True(foreign.Ok && foreign.CookieRejected);
        Assert.True(post.Post(server.Url, "next", "text/plain", sendCookies: true).Ok);
        Assert.True(post.Post(server.Url, "again", "text/plain", sendCookies: false).Ok);
        // One entry per post: login sends nothing, foreign sends the kept cookie, next still sends
        // sid=abc because the refused sid=zzz did not replace it, and again sends nothing because
        // it did not ask to.
        Assert.Equal(new string?[] { null, "sid=abc", "sid=abc", null }, server.Seen.Select(s => s.cookie));
        Assert.Equal("text/html;charset=UTF-8", server.Seen[0].contentType);
    }

    public static TheoryData<string, PostFailure> Faults() => new()
    {
        { "500", PostFailure.HttpStatus },
        { "404", PostFailure.HttpStatus },
        { "drop", PostFailure.ConnectionDropped },
        { "slow", PostFailure.TimedOut },
        { "huge", PostFailure.ReplyTooLarge },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_fault_is_a_failure_whose_reason_names_no_address(string kind, PostFailure expected)
    {
        // the slow reply is held until the client has given up on it, however long that takes on a busy machine
        var givenUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackServer(async (ctx, body) =>
        {
            switch (kind)
            {
                case "500": await LoopbackServer.Send(ctx, 500, "{\"status\":true}"); break;
                case "404": await LoopbackServer.Send(ctx, 404, "nope"); break;
                case "drop": await LoopbackServer.Drop(ctx); break;
                // The ten seconds bound the hold should the client never give up. Sending to a
                // client that has already left may throw, which the server's task swallows.
                case "slow": await givenUp.Task.WaitAsync(TimeSpan.FromSeconds(10)); await LoopbackServer.Send(ctx, 200, "late"); break;
                case "huge": await LoopbackServer.Send(ctx, 200, new string('x', 5000)); break;
            }
        });
        // Limits small enough to trip quickly: the slow reply outlasts 400 ms and the huge one has
        // 5000 bytes against 1000. The dropped reply promises exactly 1000, which does not exceed
        // the limit, so it can count as dropped and not as too large.
        using var post = new HttpPost(TimeSpan.FromMilliseconds(400), maxReplyBytes: 1000);
        var r = post.Post(server.Url, "cmd", "text/plain", sendCookies: true);
        // Comes before the assertions, so the held answer is released even when one of them fails.
        givenUp.SetResult();
        Assert.False(r.Ok, $"{r.StatusCode} {r.Text}");
        Assert.Equal(expected, r.Failure);
        // Holds for the 500 and 404 cases too, although the server did send a body: a failure
        // hands over no reply text.
        Assert.Equal("", r.Text);
        Assert.DoesNotContain("127.0.0.1", r.Reason);
        Assert.DoesNotContain(server.Port.ToString(), r.Reason);
    }

    [Theory]
    [InlineData("not a url", PostFailure.BadAddress)]
    [InlineData("ftp://127.0.0.1/x", PostFailure.BadAddress)]
    public void A_bad_address_is_refused_without_a_request(string url, PostFailure expected)
    {
        // No server is started, so the failure has to come from the address: the first is no
        // absolute URL, the second is well formed but has a scheme other than http.
        using var post = new HttpPost();
        Assert.Equal(expected, post.Post(url, "cmd", "text/plain", true).Failure);
    }

    [Fact]
    public void No_server_listening_is_no_connection()
    {
        int port;
        // Borrowing a free port and giving it back yields a number on which nothing listens, so
        // the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var post = new HttpPost();
        var r = post.Post($"http://127.0.0.1:{port}/x", "cmd", "text/plain", true);
        Assert.Equal(PostFailure.NoConnection, r.Failure);
        Assert.DoesNotContain(port.ToString(), r.Reason);
    }
}

public class NetQueueTests
{
    [Fact]
    public void Replies_are_applied_at_the_frame_start_on_the_main_thread_in_the_order_sent()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var queue = new RequestQueue();
        // As a system of the scene the queue is run by the host's frames; tests without a scene
        // call Drain instead.
        scene.AddSystem(queue);
        int main = Environment.CurrentManagedThreadId;
        var workers = new List<int>();
        var applied = new List<(int, int)>();
        var requests = Enumerable.Range(0, 5).Select(i => queue.Enqueue(() =>
        {
            lock (workers) workers.Add(Environment.CurrentManagedThreadId);
            // work that takes real time, later ones less: the replies must still be applied in the order sent
            Thread.Sleep(5 - i);
            return i;
        }, r => applied.Add((r.Result, Environment.CurrentManagedThreadId)))).ToList();

        Assert.True(queue.WaitForIdle(TimeSpan.FromSeconds(5)));
        // Idle means that the work has ended, not that replies were delivered: all five results
        // are ready here, and none is applied until a frame runs.
        Assert.Empty(applied);
        Assert.DoesNotContain(main, workers);
        host.Run(1);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (i, main)), applied);
        Assert.All(requests, r => Assert.True(r.isDone));
    }

    [Fact]
    public void Frames_step_while_a_request_blocks_and_a_routine_can_wait_for_it()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var queue = new RequestQueue();
        scene.AddSystem(queue);
        using var release = new ManualResetEventSlim();
        // The ten-second limit lets the worker go even if the test fails before it sets the event.
        var request = queue.Enqueue(() => { release.Wait(TimeSpan.FromSeconds(10)); return "reply"; });
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.WaitFor(request));

        // Run returns the number of frames stepped, so 60 shows that the blocked request held none
        // of them up.
        Assert.Equal(60, host.Run(60));
        Assert.False(request.isDone);
        Assert.Null(waiter.Got);

        release.Set();
        Assert.True(queue.WaitForIdle(TimeSpan.FromSeconds(5)));
        // Two frames leave room for the reply to be applied and for the routine waiting on it to
        // resume.
        host.Run(2);
        Assert.Equal("reply", waiter.Got);
    }

    public sealed class Waiter : MonoBehaviour
    {
        public string? Got;
        public System.Collections.IEnumerator WaitFor(QueuedRequest<string> r)
        {
            // The request itself is what the routine yields on, so Result is read only after the
            // engine has resumed it.
            yield return r;
            Got = r.Result;
        }
    }

    [Fact]
    public void The_wait_is_bounded_and_a_closed_queue_drops_what_is_left()
    {
        var queue = new RequestQueue();
        using var release = new ManualResetEventSlim();
        var running = queue.Enqueue(() => { release.Wait(TimeSpan.FromSeconds(10)); return 1; });
        bool laterApplied = false;
        var later = queue.Enqueue(() => 2, _ => laterApplied = true);

        Assert.False(queue.WaitForIdle(TimeSpan.FromMilliseconds(200)));
        // Counts the request being worked on as well as the one waiting behind it: 1 + 1 = 2.
        Assert.Equal(2, queue.Unsent);
        queue.Close();
        Assert.True(later.Dropped && later.isDone);
        // A closed queue still returns a request object, already marked as dropped, so callers get
        // no null.
        Assert.True(queue.Enqueue(() => 3).Dropped);
        release.Set();
        Assert.True(queue.WaitForIdle(TimeSpan.FromSeconds(5)));
        // The first request's work does finish after the release, but the queue is closed by then,
        // so nothing is applied and that request never becomes done.
        Assert.Equal(0, queue.Drain());
        Assert.False(laterApplied);
        Assert.False(running.isDone);
    }

    [Fact]
    public void A_throwing_request_or_apply_is_logged_and_the_rest_go_on()
    {
        // The log is shared, so older entries are cleared lest they satisfy the checks at the end.
        Log.ClearEntries();
        var queue = new RequestQueue();
        var seen = new List<int>();
        queue.Enqueue<int>(() => throw new InvalidOperationException("work broke"));
        queue.Enqueue(() => 1, _ => throw new InvalidOperationException("apply broke"));
        queue.Enqueue(() => 2, r => seen.Add(r.Result));
        Assert.True(queue.WaitForIdle(TimeSpan.FromSeconds(5)));
        // All three are counted, the one whose work threw and the one whose callback threw
        // included; only the third reaches the list.
        Assert.Equal(3, queue.Drain());
        Assert.Equal(new[] { 2 }, seen);
        Assert.True(Log.Contains("work broke", LogLevel.Error));
        Assert.True(Log.Contains("apply broke", LogLevel.Error));
    }
}
