using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Dravok.Game.Tests.Backend;

/// <summary>How the test backend can be told to misbehave on a command.</summary>
public enum BackendFault
{
    /// <summary>The right reply, but only after <see cref="TestBackend.SlowDelay"/> (3500 ms).</summary>
    Slow,
    /// <summary>HTTP 500 with an envelope that says yes.</summary>
    Http500,
    /// <summary>200 with the bare text "OK".</summary>
    NotJson,
    /// <summary>{"status": false, "msg": …}.</summary>
    StatusFalse,
    /// <summary>The reply lacks a key: the first key of its data, or "status" when the data has none.</summary>
    MissingKey,
    /// <summary>The connection is closed without a reply.</summary>
    Drop,
}

/// <summary>One request as the backend saw it; query values decoded the way a form decoder does.</summary>
public sealed record ReceivedRequest(string Method, string Command, string RawQuery, IReadOnlyList<KeyValuePair<string, string>> Query,
    string Body, string? ContentType, string? Cookie)
{
    public string? Get(string key) => Query.FirstOrDefault(p => p.Key == key).Value;
    public string[] Keys => Query.Select(p => p.Key).ToArray();
}

/// <summary>
/// A backend on 127.0.0.1 for the tests: the game's commands, each player's state kept by device id, a session
/// cookie from the login that every later command must carry, and faults scripted per command.
/// </summary>
public sealed class TestBackend : IDisposable
{
    public const string SessionCookie = "dravok_session";

    private readonly HttpListener _listener;
    private readonly Thread _accept;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<ReceivedRequest> _requests = new();
    private readonly Dictionary<string, Dictionary<string, string>> _players = new();
    private readonly Dictionary<string, string> _sessions = new(); // session -> device id
    /// <summary>When each player's copy was last written by the game; a player never written answers its "parrainage" as set.</summary>
    private readonly Dictionary<string, DateTimeOffset> _storedAt = new();
    private readonly Dictionary<string, (BackendFault fault, int left)> _faults = new();
    /// <summary>Replies under way, and whether the backend is closing; both under <see cref="_gate"/>.</summary>
    private int _replying;
    private bool _closing;

    /// <summary>How long the dispose waits for the replies under way before it stops the listener.</summary>
    private static readonly TimeSpan s_replyDrain = TimeSpan.FromSeconds(5);

    // the suite's tests hold every pool thread while they step their scenes; the server's and the client's
    // callbacks must still get one at once, or a loaded machine turns a quick reply into a 3 s time-out
    static TestBackend()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(io, 128));
    }

    public TestBackend()
    {
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                _listener.Close();
            }
        }
        _accept = new Thread(Accept) { IsBackground = true, Name = "test backend" };
        _accept.Start();
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/";
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromMilliseconds(3500);

    /// <summary>
    /// The clock the copies age by: "getPlayerData" answers "parrainage" as the whole seconds since the copy was
    /// last written. A test that moves the game's wall clock hands the same clock here.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Served after each reply, with the request and the reply's text (for a backend run by hand).</summary>
    public event Action<ReceivedRequest, string>? Served;

    /// <summary>What "getResetMapData" and "setResetMapData" answer.</summary>
    public string Stask { get; set; } = "0";
    public string Bbratio { get; set; } = "1";

    /// <summary>Makes the next <paramref name="times"/> requests of <paramref name="command"/> fail this way.</summary>
    public void Fail(string command, BackendFault fault, int times = int.MaxValue)
    {
        lock (_gate) _faults[command] = (fault, times);
    }

    public IReadOnlyList<ReceivedRequest> Requests { get { lock (_gate) return _requests.ToArray(); } }

    public ReceivedRequest[] RequestsOf(string command) => Requests.Where(r => r.Command == command).ToArray();

    /// <summary>A copy of a player's stored state, "parrainage" as "getPlayerData" would answer it; null for a device never seen.</summary>
    public Dictionary<string, string>? Player(string deviceId)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(deviceId, out var p)) return null;
            return new Dictionary<string, string>(p) { ["parrainage"] = Age(deviceId, p) };
        }
    }

    /// <summary>Sets a stored value, as another device would have; a "parrainage" set here is answered until the game next writes the copy.</summary>
    public void SetPlayer(string deviceId, string key, string value)
    {
        lock (_gate)
        {
            PlayerOf(deviceId)[key] = value;
            if (key == "parrainage") _storedAt.Remove(deviceId);
        }
    }

    /// <summary>Waits (really) until the backend has seen <paramref name="count"/> requests; woken by each one.</summary>
    public bool WaitForRequests(int count, TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        lock (_gate)
        {
            while (_requests.Count < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _requests.Count >= count;
            }
            return true;
        }
    }

    /// <summary>Waits (really) until the backend has seen a request of <paramref name="command"/>; woken by each request.</summary>
    public bool WaitForRequest(string command, TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        lock (_gate)
        {
            while (!_requests.Any(r => r.Command == command))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _requests.Any(r => r.Command == command);
            }
            return true;
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        lock (_gate)
        {
            // the dispose closes what comes in from now on itself, with nobody else on the connection
            if (_closing) return;
            _replying++;
        }
        try
        {
            await Serve(ctx);
        }
        finally
        {
            lock (_gate)
            {
                _replying--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            var req = ctx.Request;
            string body;
            using (var reader = new StreamReader(req.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync(_stop.Token);
            string raw = req.RawUrl ?? "/";
            int q = raw.IndexOf('?');
            string path = q < 0 ? raw : raw[..q];
            string rawQuery = q < 0 ? "" : raw[(q + 1)..];
            var query = ParseQuery(rawQuery);
            var received = new ReceivedRequest(req.HttpMethod, path.Trim('/'), rawQuery, query, body, req.ContentType, req.Headers["Cookie"]);

            BackendFault? fault = null;
            lock (_gate)
            {
                _requests.Add(received);
                Monitor.PulseAll(_gate);
                if (_faults.TryGetValue(received.Command, out var f) && f.left > 0)
                {
                    fault = f.fault;
                    _faults[received.Command] = (f.fault, f.left - 1);
                }
            }

            switch (fault)
            {
                case BackendFault.Drop:
                    // the listener's own abort still sends an empty 200: promise a reply, send part, close
                    ctx.Response.ContentLength64 = 1000;
                    await ctx.Response.OutputStream.WriteAsync("{\"status\""u8.ToArray());
                    await ctx.Response.OutputStream.FlushAsync();
                    ctx.Response.Abort();
                    return;
                case BackendFault.Http500:
                    await Reply(ctx, 500, Envelope(true, "", new JsonObject()), null);
                    return;
                case BackendFault.NotJson:
                    await Reply(ctx, 200, "OK", null);
                    return;
                case BackendFault.StatusFalse:
                    await Reply(ctx, 200, Envelope(false, "scripted failure", null), null);
                    return;
                case BackendFault.Slow:
                    try { await Task.Delay(SlowDelay, _stop.Token); }
                    catch (OperationCanceledException) { ctx.Response.Abort(); return; }
                    break;
            }

            string? setCookie = null;
            JsonObject reply;
            lock (_gate) reply = Answer(received, ref setCookie);
            if (fault == BackendFault.MissingKey)
            {
                if (reply["data"] is JsonObject data && data.Count > 0) data.Remove(data.First().Key);
                else reply.Remove("status");
            }
            var text = reply.ToJsonString();
            await Reply(ctx, 200, text, setCookie);
            Served?.Invoke(received, text);
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // the client gave up (a time-out) or the backend is stopping: the reply is ended here, or the
            // listener's stop would later try to finish it on a connection nobody reads
            try { ctx.Response.Abort(); }
            catch (Exception abort) when (abort is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    private static async Task Reply(HttpListenerContext ctx, int status, string text, string? setCookie)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (setCookie != null) ctx.Response.Headers.Add("Set-Cookie", setCookie);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    private static List<KeyValuePair<string, string>> ParseQuery(string rawQuery)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (rawQuery.Length == 0) return list;
        foreach (var part in rawQuery.Split('&'))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            // a form decoder, as a web server has: '+' is a space
            list.Add(new(WebUtility.UrlDecode(key), WebUtility.UrlDecode(value)));
        }
        return list;
    }

    private static string Envelope(bool status, string msg, JsonNode? data) =>
        new JsonObject { ["status"] = status, ["msg"] = msg, ["data"] = data }.ToJsonString();

    private static JsonObject Ok(JsonObject? data = null) => new() { ["status"] = true, ["msg"] = "", ["data"] = data ?? new JsonObject() };
    private static JsonObject No(string msg) => new() { ["status"] = false, ["msg"] = msg, ["data"] = null };

    /// <summary>The seconds since the game last wrote the copy, whole, as a server that keeps the time of each write answers them.</summary>
    private string Age(string id, Dictionary<string, string> player)
    {
        if (!_storedAt.TryGetValue(id, out var at)) return player["parrainage"];
        var seconds = Math.Max(0, Math.Floor((Clock.GetUtcNow() - at).TotalSeconds));
        return seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Stored(string id) => _storedAt[id] = Clock.GetUtcNow();

    private Dictionary<string, string> PlayerOf(string id)
    {
        if (!_players.TryGetValue(id, out var p)) _players[id] = p = NewPlayer();
        return p;
    }

    private static Dictionary<string, string> NewPlayer() => new()
    {
        ["isnew"] = "1", ["gold"] = "0", ["diamond"] = "0", ["curCurrency"] = "0", ["currentCombatTeam"] = "", ["curOwnTeam"] = "",
        ["curCombatCar"] = "", ["ownCar"] = "", ["curMapID"] = "1", ["canUnlockMapID"] = "1", ["unlockMapID"] = "1",
        ["curPurchaseMap"] = "false", ["isFinishMapTask"] = "false", ["isShowNextMap"] = "false", ["isSatisy"] = "false",
        ["itemInfo"] = "", ["curItemPrice"] = "", ["monsterCurHp"] = "900", ["monsterCurValue"] = "40", ["bossCurHp"] = "1500",
        ["bossCurValue"] = "40", ["curTask"] = "1", ["bossDemandValue"] = "0", ["parrainage"] = "0", ["RewardKanpsack"] = "0",
        ["reset_mapcount"] = "0", ["task_count"] = "0", ["buffer"] = "", ["Modal"] = "", ["istopupfirst"] = "0",
    };

    // query key -> player key, for the uploads that only store what they are given
    private static readonly Dictionary<string, (string param, string field)[]> s_stores = new()
    {
        ["setCurrentCombatTeamData"] = new[] { ("curcomteam", "currentCombatTeam") },
        ["setCurrentOwnTeamData"] = new[] { ("curownteam", "curOwnTeam") },
        ["setCurrentCombatCarData"] = new[] { ("curcomcar", "curCombatCar") },
        ["setOwnCarData"] = new[] { ("owncar", "ownCar") },
        ["setItemInfoData"] = new[] { ("iteminfo", "itemInfo") },
        ["saveGDCCData"] = new[] { ("gold", "gold"), ("diamond", "diamond"), ("curcur", "curCurrency"), ("curtask", "curTask") },
        ["saveStatesData"] = new[] { ("ismaptask", "isFinishMapTask"), ("curpurmap", "curPurchaseMap"), ("isshowmap", "isShowNextMap"), ("issatisy", "isSatisy") },
        ["saveMCUMapData"] = new[] { ("curmapid", "curMapID"), ("canmapid", "canUnlockMapID"), ("mapid", "unlockMapID") },
        ["setCurrentItemPriceData"] = new[] { ("curitemprice", "curItemPrice") },
        ["setRewardKanpsackData"] = new[] { ("rewardkanpsack", "RewardKanpsack") },
        ["setDiamondData"] = new[] { ("diamond", "diamond") },
        ["saveBMHPData"] = new[] { ("monsterhp", "monsterCurHp"), ("monstervalue", "monsterCurValue"), ("bosshp", "bossCurHp"), ("bossvalue", "bossCurValue"), ("bossdemand", "bossDemandValue") },
        ["setModalData"] = new[] { ("modal", "Modal") },
        ["setBufferData"] = new[] { ("buffer", "buffer") },
        ["setIsTopUpFirstData"] = new[] { ("istopup", "istopupfirst") },
    };

    /// <summary>The reply to a well-behaved request. Called under the lock.</summary>
    private JsonObject Answer(ReceivedRequest r, ref string? setCookie)
    {
        if (r.Method != "POST") return No("POST only");
        string? id = r.Get("dev_id");
        if (string.IsNullOrEmpty(id)) return No("no dev_id");

        if (r.Command == "login")
        {
            if (r.Get("type") != "2") return No("bad type");
            var session = Guid.NewGuid().ToString("N");
            _sessions[session] = id;
            setCookie = $"{SessionCookie}={session}; Path=/";
            var p = PlayerOf(id);
            return Ok(new JsonObject { ["isnew"] = int.Parse(p["isnew"]) });
        }

        if (!HasSession(r.Cookie, id)) return No("not logged in");
        var player = PlayerOf(id);
        if (s_stores.TryGetValue(r.Command, out var fields))
        {
            foreach (var (param, field) in fields)
            {
                var v = r.Get(param);
                if (v is null) return No("missing " + param);
                player[field] = r.Command == "saveStatesData" ? (v == "1" ? "true" : v == "0" ? "false" : v) : v;
            }
            Stored(id);
            return Ok();
        }

        switch (r.Command)
        {
            case "getPlayerData":
            {
                var data = new JsonObject();
                foreach (var key in NetworkAssistant.PlayerDataKeys) data[key] = player[key];
                data["parrainage"] = Age(id, player);
                return Ok(data);
            }
            case "getResetMapData":
                if (r.Get("resetmap") is null) return No("missing resetmap");
                return Ok(new JsonObject { ["stask"] = Stask, ["bbratio"] = Bbratio });
            case "setResetMapData":
                player["reset_mapcount"] = (int.Parse(player["reset_mapcount"]) + 1).ToString();
                Stored(id);
                return Ok(new JsonObject { ["stask"] = Stask, ["bbratio"] = Bbratio });
            case "setIsNewData":
                player["isnew"] = "0";
                return Ok();
            case "setTaskCountData":
            {
                int n = int.Parse(player["task_count"]) + 1;
                player["task_count"] = n.ToString();
                Stored(id);
                return Ok(new JsonObject { ["taskcount"] = n });
            }
            case "getDiamondData": return Ok(new JsonObject { ["diamond"] = player["diamond"] });
            case "getModalData": return Ok(new JsonObject { ["Modal"] = player["Modal"] });
            case "getBufferData": return Ok(new JsonObject { ["buffer"] = player["buffer"] });
            case "getIsTopUpFirstData": return Ok(new JsonObject { ["istopupfirst"] = int.Parse(player["istopupfirst"]) });
            case "resetPlayerData":
            {
                var fresh = NewPlayer();
                fresh["isnew"] = "0";
                _players[id] = fresh;
                Stored(id);
                return Ok();
            }
            default: return No("unknown command " + r.Command);
        }
    }

    private bool HasSession(string? cookieHeader, string id)
    {
        if (cookieHeader is null) return false;
        foreach (var part in cookieHeader.Split(';', StringSplitOptions.TrimEntries))
        {
            if (!part.StartsWith(SessionCookie + "=", StringComparison.Ordinal)) continue;
            if (_sessions.TryGetValue(part[(SessionCookie.Length + 1)..], out var owner) && owner == id) return true;
        }
        return false;
    }

    /// <summary>
    /// Slow replies give up, the replies under way end, and only then the listener stops: a reply still
    /// closing its connection on a pool thread while the listener tears the same connection down makes
    /// the stop throw. What comes in meanwhile is left to the stop.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate)
        {
            _closing = true;
            var until = DateTime.UtcNow + s_replyDrain;
            // a reply still stuck after that (a client that stopped sending half way) is freed by the stop
            while (_replying > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) break;
            }
        }
        // the managed listener looks its port up again to let go of it, and binds it anew if that entry has
        // already gone: with the port since taken by a client's outgoing socket, the stop throws "Address
        // already in use". Nothing is listening by then, which is all a test's teardown needs.
        try { _listener.Stop(); } catch (ObjectDisposedException) { } catch (HttpListenerException) { }
        // a stop that threw leaves the listener started, and the close stops it again the same way
        try { _listener.Close(); } catch (HttpListenerException) { }
        _accept.Join(TimeSpan.FromSeconds(2));
        _stop.Dispose();
    }
}
