/*
 * Turns each game command into one HTTP POST and each reply into a completed BackendCall. The
 * public command methods build a query and pass through Command, SendMsg and Post; team and car
 * uploads first pass the MayUpload gate. Login takes its own path, because it sets the device id,
 * the base address and the success flag that SendMsg relies on. Both paths hand the queue a
 * closure that posts and a second one that reads the reply, mostly through Unwrap. A call that is
 * refused along the way is completed as failed before the method returns, so callers must be ready
 * for an immediate answer.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The backend client: builds each command's request, holds the login, unwraps the reply envelope. Requests go
/// out on a worker thread one after another; their replies are handled on the main thread in the order sent,
/// so a slow or dead backend never holds a frame. Nothing is sent before a login whose reply said yes.
/// </summary>
// a component's life ends in OnDestroy, which disposes the client; it is never disposed from outside
#pragma warning disable CA1001
public partial class NetworkAssistant : MonoSingleton<NetworkAssistant>
#pragma warning restore CA1001
{
    /// <summary>How long the quit waits for requests still queued.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    /// <summary>The keys "getPlayerData" must hold.</summary>
    public static readonly ImmutableArray<string> PlayerDataKeys =
    [
        "gold", "diamond", "curCurrency", "currentCombatTeam", "curOwnTeam", "curCombatCar", "ownCar", "curMapID",
        "canUnlockMapID", "unlockMapID", "curPurchaseMap", "isFinishMapTask", "isShowNextMap", "isSatisy", "itemInfo",
        "curItemPrice", "monsterCurHp", "monsterCurValue", "bossCurHp", "bossCurValue", "curTask", "bossDemandValue",
        "parrainage", "RewardKanpsack", "reset_mapcount", "task_count",
    ];

    /// <summary>
    /// Shared by the query and the reset of the map data: either reply fails unless it holds both
    /// keys.
    /// </summary>
    private static readonly string[] ResetMapKeys = { "stask", "bbratio" };
    private const string NoErrorCode = "----------------------------------请求不成功，没有错误码返回";
    private const string ErrorCode = "----------------------------------请求不成功，请核实错误码";

    /// <summary>
    /// The scene that was active in Awake. It runs the queue as one of its systems, and its HasQuit
    /// decides in OnDestroy whether to wait for unsent requests.
    /// </summary>
    private Scene? _scene;
    private HttpNetwork? _http;
    private RequestQueue? _queue;
    private string? _baseAddress;
    /// <summary>
    /// Tells "not read yet" from "read and unusable", since _baseAddress is null in both cases.
    /// Without it a bad setting would be resolved and logged again at each login.
    /// </summary>
    private bool _addressRead;
    private bool _loginSuccess;
    /// <summary>
    /// Not the bare id but AppConst.Dev_ID followed by the escaped id, ready to stand between a
    /// command word and its query. Login fills it before the login request is queued.
    /// </summary>
    private string? _devId;

    /// <summary>True once a login reply said yes; until then every command is dropped.</summary>
    public static bool LoginSuccess => HasInstance && Instance._loginSuccess;

    /// <summary>True when this run's login ended without a yes: the run has no backend from then on.</summary>
    public static bool LoginFailed => HasInstance && Instance._loginFailed;

    /// <summary>
    /// Written whenever a login call completes, also when no request was made. While this and
    /// _loginSuccess are both false, no login has finished yet.
    /// </summary>
    private bool _loginFailed;

    /// <summary>This run's request queue, once the client exists.</summary>
    public static RequestQueue? Requests => HasInstance ? Instance._queue : null;

    /// <summary>
    /// Makes the client and the queue that Login and Post need; both complete a call as failed
    /// while either is missing.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _scene = Scene.Active;
        _http = new HttpNetwork();
        _queue = new RequestQueue();
        _scene.AddSystem(_queue);
    }

    /// <summary>
    /// Waits for queued requests, up to QuitWait, only when the scene has quit. In any other
    /// teardown it goes straight to closing the queue.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_queue is null) return;
        // the local save is written in the quit handlers, which all run before this
        if (_scene is { HasQuit: true } && !_queue.WaitForIdle(QuitWait))
            Log.Warning($"Backend: {_queue.Unsent} request(s) still unsent at quit were dropped");
        // The queue is closed before the client is disposed, because the queued work posts through
        // that client. Clearing both fields makes a later Login or Post end as failed instead of
        // using them.
        _queue.Close();
        _http?.Dispose();
        _queue = null;
        _http = null;
    }

    // ---- login and sending ------------------------------------------------------

    /// <summary>
    /// Logs in with the device id. The call succeeds only for status true with a whole-number "isnew" in its
    /// data; only then are later commands sent.
    /// </summary>
    public static BackendCall Login(Action<BackendCall>? onDone = null)
    {
        // The outcome is recorded before the caller's onDone runs, so onDone can already read
        // LoginFailed. HasInstance is tested because the call can complete before any instance
        // exists, as in the branch without a backend below.
        var call = new BackendCall(AppConst.Login, c =>
        {
            if (HasInstance) Instance._loginFailed = !c.Succeeded;
            onDone?.Invoke(c);
        });
        // Ends before Instance is touched, so a run without a backend does not need the component
        // for this.
        if (!AppConst.HasBackend)
        {
            call.Complete(false, null);
            return call;
        }
        var na = Instance;
        var address = na.BaseAddress();
        if (address is null || na._queue is null || na._http is null)
        {
            call.Complete(false, null);
            return call;
        }
        var id = Util.GetAndroidID();
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("-----------设备ID错误----------------");
            call.Complete(false, null);
            return call;
        }
        // The id is escaped once here, since later requests paste _devId in as it is. An id "a
        // b&c" becomes "a%20b%26c", so its ampersand cannot start a new query key.
        na._devId = AppConst.Dev_ID + Uri.EscapeDataString(id);
        string url = address + AppConst.Login + na._devId + MessageParameter.type + AppConst.TypeId.ToString(CultureInfo.InvariantCulture);
        // A local copy for the worker's closure: OnDestroy may set the field to null before the
        // request's turn comes.
        var http = na._http;
        call.Sent = true;
        // The first closure runs on the worker and does nothing but post. The second handles the
        // reply on the main thread, so the login state and the callbacks are touched there.
        var request = na._queue.Enqueue(() => http.PostLogin(MessageType.Login, url), r => na.OnLoginReply(call, r.Result));
        // A dropped request is completed here, so the caller still gets its answer.
        if (request.Dropped) call.Complete(false, null);
        return call;
    }

    /// <summary>
    /// A login has to pass three tests in turn: the post went through, the envelope says yes, and
    /// "isnew" is a whole number. Failing one completes the call without data and leaves
    /// _loginSuccess as it was.
    /// </summary>
    private void OnLoginReply(BackendCall call, PostResult result)
    {
        NoteCookie(MessageType.Login, result);
        if (!result.Ok)
        {
            Log.Info("--------------------------------------------PostLogin1-1");
            Log.Info(MessageType.Login + "   " + result.Reason);
            Log.Warning("---------------------------------请求失败");
            call.Complete(false, null);
            return;
        }
        if (!Unwrap(MessageType.Login, result, null, out var data))
        {
            call.Complete(false, null);
            return;
        }
        // The number itself is discarded here; whoever needs it reads it from the data of the
        // completed call.
        if (!BackendReply.TryReadInt(data, "isnew", out _))
        {
            Log.Warning("Backend: the login reply has no whole-number \"isnew\"; playing from the local save");
            call.Complete(false, null);
            return;
        }
        // Set before the call completes, so that commands sent from the login's onDone already
        // pass the test in SendMsg.
        _loginSuccess = true;
        call.Complete(true, data);
    }

    /// <summary>Sends a command after the login: base address + command + "?dev_id=" and the id + <paramref name="msg"/>.</summary>
    private static BackendCall SendMsg(string messageType, string msg, IReadOnlyList<string>? requiredKeys, Action<BackendCall>? onDone)
    {
        var call = new BackendCall(messageType, onDone);
        if (!LoginSuccess)
        {
            Log.Info($"Backend: {messageType} not sent (not logged in)");
            call.Complete(false, null);
            return call;
        }
        // A logged-in run can still be refused here: a command that would replace data the start
        // did not read is held back, so unread data on the backend is not overwritten.
        if (!StartupSync.MaySend(messageType))
        {
            Log.Info($"Backend: {messageType} not sent (the start did not read what it would replace)");
            call.Complete(false, null);
            return call;
        }
        // A successful login implies that the address was resolved and _devId filled, so both are
        // used without a null test. A diamond count of 25 gives the address, "setDiamondData", the
        // device id and then "&diamond=25".
        var na = Instance;
        return na.Post(call, na._baseAddress + messageType + na._devId + msg, requiredKeys);
    }

    private BackendCall Post(BackendCall call, string url, IReadOnlyList<string>? requiredKeys)
    {
        if (_queue is null || _http is null)
        {
            call.Complete(false, null);
            return call;
        }
        var http = _http;
        // The body holds just the command word; the values travel in the address.
        string body = call.Command;
        // Set before queueing and left true even if the queue drops the request, so Command
        // reports that failure with Log.Warning rather than through Debuger.
        call.Sent = true;
        var request = _queue.Enqueue(() => http.PostRequest(body, url), r =>
        {
            NoteCookie(body, r.Result);
            if (!r.Result.Ok) Log.Info(body + "   " + r.Result.Reason);
            JsonNode? data = null;
            // Unwrap is skipped when the post itself failed, and data then stays null. Unwrap logs
            // its own refusals, which is why only the failed post is logged above.
            bool ok = r.Result.Ok && Unwrap(body, r.Result, requiredKeys, out data);
            call.Complete(ok, data);
        });
        if (request.Dropped) call.Complete(false, null);
        return call;
    }

    /// <summary>Reads the envelope of a reply that arrived; false (and a log line) for anything but a full yes.</summary>
    private static bool Unwrap(string postData, PostResult result, IReadOnlyList<string>? requiredKeys, out JsonNode? data)
    {
        // Stays null on each false return and is filled at the very end, so a caller never
        // receives data from a reply that was refused.
        data = null;
        if (!BackendReply.TryParse(result.Text, out var reply))
        {
            Log.Warning(postData + "   the reply is not the backend's envelope");
            return false;
        }
        if (!reply.Status)
        {
            Log.Warning(reply.Msg is null ? NoErrorCode : ErrorCode + OneLine(reply.Msg));
            return false;
        }
        if (requiredKeys != null)
        {
            // Stops at the first key whose text cannot be read, so the log names one key even if
            // several are missing. A "getBufferData" reply with a true status but no "buffer"
            // fails here.
            foreach (var key in requiredKeys)
            {
                if (BackendReply.ReadText(reply.Data, key) is null)
                {
                    Log.Warning($"{postData}   the reply lacks \"{key}\"");
                    return false;
                }
            }
        }
        data = reply.Data;
        return true;
    }

    /// <summary>
    /// Only logs: a rejected cookie does not fail the call. It runs before the result is tested, so
    /// the warning also appears for a failed post.
    /// </summary>
    private static void NoteCookie(string postData, PostResult result)
    {
        if (result.CookieRejected) Log.Warning(postData + "   a cookie of the reply could not be read and was dropped");
    }

    /// <summary>
    /// Keeps the backend's message to one log line: "a\r\nb" becomes "a b", and a text of 250
    /// characters is cut to its first 200.
    /// </summary>
    private static string OneLine(string text)
    {
        var s = text.ReplaceLineEndings(" ");
        return s.Length > 200 ? s[..200] : s;
    }

    /// <summary>The base address, read once per run; null when the setting is unusable (said once).</summary>
    private string? BaseAddress()
    {
        if (_addressRead) return _baseAddress;
        _addressRead = true;
        _baseAddress = BackendAddress.Resolve(AppConst.HttpAddress, out bool plain);
        if (_baseAddress is null)
            Log.Warning("Backend: the --backend setting is not an http or https address; playing offline");
        else if (plain)
            Log.Warning("Backend: plain http to another host sends the device id and progress unencrypted; use https");
        return _baseAddress;
    }

    // ---- queries ------------------------------------------------------------------

    private static string Query(params (string key, string value)[] pairs)
    {
        // Only the values are escaped; the keys bring their own ampersand and equals sign. A gold
        // value of "1E+15" gives "&gold=1E%2B15", which keeps the plus from being read as a space.
        // A null value throws in Uri.EscapeDataString.
        var sb = new StringBuilder();
        foreach (var (key, value) in pairs) sb.Append(key).Append(Uri.EscapeDataString(value));
        return sb.ToString();
    }

    // the same 15-digit form the save stores, so 1e15 goes out as "1E+15"
    private static string Num(double v) => v.ToString("G15", CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Bit(bool v) => v ? "1" : "0";

    /// <summary>
    /// Wraps the caller's onDone so that a failure is logged with the command's own text first.
    /// With requiredKeys null, the envelope's status alone decides success.
    /// </summary>
    private static BackendCall Command(string type, string query, string errorText, IReadOnlyList<string>? requiredKeys = null, Action<BackendCall>? onDone = null) =>
        SendMsg(type, query, requiredKeys, c =>
        {
            if (!c.Succeeded)
            {
                // a command never sent (offline, or with no login) is no fault of the network for the player to read of
                if (c.Sent) Log.Warning(errorText);
                else Debuger.LogWarning(errorText);
            }
            onDone?.Invoke(c);
        });

    // uploads that the records make are sent only while connected and before the data reset
    private static bool MayUpload
    {
        get
        {
            // A missing controller and one already destroyed both mean no upload. The flags are
            // read afresh for each upload.
            var gc = GameController.Instance;
            return gc is not null && gc.IsAlive && gc.ConnectToServer && gc.IsLoad;
        }
    }

    // the query is made only for an upload that goes out: a team or car string escaped is kilobytes
    private static BackendCall Upload(string type, (string key, string value) pair, string errorText, Action<BackendCall>? onDone) =>
        MayUpload ? Command(type, Query(pair), errorText, null, onDone) : NotAllowed(type, onDone);

    /// <summary>
    /// Gives a refused upload the same shape as a failed one. Sent stays false, and since Command
    /// is not entered, no error text is logged.
    /// </summary>
    private static BackendCall NotAllowed(string type, Action<BackendCall>? onDone)
    {
        var call = new BackendCall(type, onDone);
        call.Complete(false, null);
        return call;
    }

    // ---- the commands -------------------------------------------------------------

    public static BackendCall GetPlayerDataToserver(Action<BackendCall>? onDone = null) =>
        Command(MessageType.getPlayerData, "", "-------------------------获取当前队伍的数据失败", PlayerDataKeys, onDone);

    public static BackendCall GetResetMapDataServer(int resetCount, Action<BackendCall>? onDone = null) =>
        Command(MessageType.getResetMapData, Query((MessageParameter.resetmap, Num(resetCount))), "-------------------------获取特殊关卡及加成比率", ResetMapKeys, onDone);

    public static BackendCall SetResetMapDataToServer(Action<BackendCall>? onDone = null) =>
        Command(MessageType.setResetMapData, "", "-------------------------重置系统一次", ResetMapKeys, onDone);

    public static BackendCall SetOldPlayerToServer(Action<BackendCall>? onDone = null) =>
        Command(MessageType.setIsNewData, "", "-------------------------设置为老玩家失败了", null, onDone);

    /// <summary>
    /// The reply key is "taskcount", without the underscore that "task_count" has in
    /// PlayerDataKeys.
    /// </summary>
    public static BackendCall SetTaskCountDataToServer(Action<BackendCall>? onDone = null) =>
        Command(MessageType.setTaskCountData, "", "-------------------------增加通关次数一次", new[] { "taskcount" }, onDone);

    /// <summary>
    /// Num keeps 15 significant digits, so 1234567890123456 is sent as 1.23456789012346E+15, with
    /// its plus escaped.
    /// </summary>
    public static BackendCall SaveBMHPDataToServer(double monsterhp, double monstervalue, double bosshp, double bossvalue, double bossdemand, Action<BackendCall>? onDone = null) =>
        Command(MessageType.saveBMHPData, Query(
            (MessageParameter.monsterhp, Num(monsterhp)), (MessageParameter.monstervalue, Num(monstervalue)),
            (MessageParameter.bosshp, Num(bosshp)), (MessageParameter.bossvalue, Num(bossvalue)),
            (MessageParameter.bossdemand, Num(bossdemand))), "-------------------------设置布尔变量失败了", null, onDone);

    public static BackendCall SetCurrentCombatTeamToServer(string curcomteam, Action<BackendCall>? onDone = null) =>
        Upload(MessageType.setCurrentCombatTeamData, (MessageParameter.curcomteam, curcomteam), "-------------------------设置当前队伍的数据失败", onDone);

    public static BackendCall SetCurrentOwnTeamToServer(string curownteam, Action<BackendCall>? onDone = null) =>
        Upload(MessageType.setCurrentOwnTeamData, (MessageParameter.curownteam, curownteam), "-------------------------获取当前队伍的数据失败", onDone);

    public static BackendCall SetCurrentCombatCarDataToServer(string curcomcar, Action<BackendCall>? onDone = null) =>
        Upload(MessageType.setCurrentCombatCarData, (MessageParameter.curcomcar, curcomcar), "-------------------------获取当前队伍的数据失败", onDone);

    public static BackendCall SetOwnCarDataToServer(string owncar, Action<BackendCall>? onDone = null) =>
        Upload(MessageType.setOwnCarData, (MessageParameter.owncar, owncar), "-------------------------设置当前队伍的数据失败", onDone);

    /// <summary>
    /// Goes to Command directly, so MayUpload is not asked; the login and StartupSync tests in
    /// SendMsg still apply.
    /// </summary>
    public static BackendCall SetItemInfoToServer(string iteminfo, Action<BackendCall>? onDone = null) =>
        Command(MessageType.setItemInfoData, Query((MessageParameter.iteminfo, iteminfo)), "-------------------------设置ItemInfo失败了", null, onDone);

    /// <summary>
    /// The values arrive as finished text and are only escaped, so the caller settles the number
    /// format.
    /// </summary>
    public static BackendCall SaveGDCCDataToServer(string gold, string diamond, string curcur, string curtask, Action<BackendCall>? onDone = null) =>
        Command(MessageType.saveGDCCData, Query(
            (MessageParameter.gold, gold), (MessageParameter.diamond, diamond),
            (MessageParameter.curcur, curcur), (MessageParameter.curtask, curtask)),
            "-------------------------设置金币 砖石 当前所赚金币数 当前关卡失败了", null, onDone);

    /// <summary>
    /// The flags true, false, false, true go out as
    /// "&amp;ismaptask=1&amp;curpurmap=0&amp;isshowmap=0&amp;issatisy=1".
    /// </summary>
    public static BackendCall SaveStatesDataToServer(bool ismaptask, bool curpurmap, bool isshowmap, bool issatisy, Action<BackendCall>? onDone = null) =>
        Command(MessageType.saveStatesData, Query(
            (MessageParameter.ismaptask, Bit(ismaptask)), (MessageParameter.curpurmap, Bit(curpurmap)),
            (MessageParameter.isshowmap, Bit(isshowmap)), (MessageParameter.issatisy, Bit(issatisy))),
            "-------------------------设置布尔变量失败了", null, onDone);

    /// <summary>
    /// Ids 3, 5 and 4 give "&amp;curmapid=3&amp;canmapid=5&amp;mapid=4"; all are int, so a swapped
    /// order would compile unnoticed.
    /// </summary>
    public static BackendCall SaveMCUMapDataToServer(int curmapid, int canmapid, int mapid, Action<BackendCall>? onDone = null) =>
        Command(MessageType.saveMCUMapData, Query(
            (MessageParameter.curmapid, Num(curmapid)), (MessageParameter.canmapid, Num(canmapid)), (MessageParameter.mapid, Num(mapid))),
            "-------------------------当前关卡 当前可以通关的关卡 可以解锁的地图ID失败了", null, onDone);

    public static BackendCall SetItemPriceToServer(string curitemprice, Action<BackendCall>? onDone = null) =>
        Command(MessageType.setCurrentItemPriceData, Query((MessageParameter.curitemprice, curitemprice)), "-------------------------设置SetItemPrice失败了", null, onDone);

    public static BackendCall SetRewardKnapsackToServer(int rewardkanpsack, Action<BackendCall>? onDone = null) =>
        Command(MessageType.setRewardKanpsackData, Query((MessageParameter.rewardkanpsack, Num(rewardkanpsack))), "-------------------------设置飞机带了的奖励失败了", null, onDone);

    public static BackendCall SetDiamondDataToServer(double diamond, Action<BackendCall>? onDone = null) =>
        Command(MessageType.setDiamondData, Query((MessageParameter.diamond, Num(diamond))), "-------------------------设置飞机带了的奖励失败了", null, onDone);

    /// <summary>Asks the backend to forget the player; sent whatever the load flag says.</summary>
    public static BackendCall ResetPlayerData(Action<BackendCall>? onDone = null)
    {
        // The tests of MayUpload without IsLoad, so the reset can still go out once that flag is
        // false.
        var gc = GameController.Instance;
        if (gc is null || !gc.IsAlive || !gc.ConnectToServer) return NotAllowed(MessageType.resetPlayerData, onDone);
        return Command(MessageType.resetPlayerData, "", "-------------------------重置服务器数据失败了", null, onDone);
    }

    /// <summary>
    /// The reply key is written "Modal" with a capital, while SetModalDataServer sends
    /// "&amp;modal=".
    /// </summary>
    public static BackendCall GetModalDataServer(Action<BackendCall>? onDone = null) =>
        Command(MessageType.getModalData, "", "-------------------------获取奖章数据失败", new[] { "Modal" }, onDone);

    public static BackendCall SetModalDataServer(string modal, Action<BackendCall>? onDone = null) =>
        Command(MessageType.setModalData, Query((MessageParameter.modal, modal)), "------------------------- 设置奖章数据失败", null, onDone);

    public static BackendCall GetBufferDataServer(Action<BackendCall>? onDone = null) =>
        Command(MessageType.getBufferData, "", "-------------------------获取Buffer数据失败", new[] { "buffer" }, onDone);

    public static BackendCall SetBufferDataServer(string buffer, Action<BackendCall>? onDone = null) =>
        Command(MessageType.setBufferData, Query((MessageParameter.buffer, buffer)), "-------------------------获取Buffer数据失败", null, onDone);

    public static BackendCall GetIsTopUpFirstData(Action<BackendCall>? onDone = null) =>
        Command(MessageType.getIsTopUpFirstData, "", "-------------------------获取是否是重置数据获取失败", new[] { "istopupfirst" }, onDone);

    /// <summary>
    /// The number is sent as given, with no range check here.
    /// </summary>
    public static BackendCall SetIsTopUpFirstData(int istopup, Action<BackendCall>? onDone = null) =>
        Command(MessageType.setIsTopUpFirstData, Query((MessageParameter.istopup, Num(istopup))), "-------------------------设置首次充值失败", null, onDone);
}
