using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>Marks a class that registers for named logic messages.</summary>
public interface IMsgReceiver { }

/// <summary>Marks a class that sends named logic messages; it passes itself as the sender.</summary>
public interface IMsgSender { }

/// <summary>
/// Named logic messages: handlers per name, the newest registered called first. A message with data
/// carries one record (docs/messages.md lists each name and its payload); a handler takes that record,
/// and one sent with another payload is logged once and not handed to it.
/// </summary>
public static class MsgDispatcher
{
    public sealed class LogicMsgHandler
    {
        public readonly IMsgReceiver? Receiver;
        /// <summary>The handler as registered: an Action, or an Action of its payload type.</summary>
        public readonly Delegate Callback;
        private readonly Action<string, BusMessage?> _invoke;

        internal LogicMsgHandler(IMsgReceiver? receiver, Delegate callback, Action<string, BusMessage?> invoke)
        {
            Receiver = receiver;
            Callback = callback;
            _invoke = invoke;
        }

        public bool Matches(IMsgReceiver? receiver, Delegate callback) =>
            ReferenceEquals(Receiver, receiver) && Callback.Equals(callback);

        // a destroyed component counts as gone even if it never unregistered
        public bool ReceiverGone => Receiver is null || (Receiver is EngineObject o && !o.IsAlive);

        public void Invoke(string msgName, BusMessage? payload) => _invoke(msgName, payload);
    }

    public static Dictionary<string, DeliveryList<LogicMsgHandler>> mMsgHandlerDict => s_handlers.Value;
    private static readonly SceneLocal<Dictionary<string, DeliveryList<LogicMsgHandler>>> s_handlers = new(() => new());
    // a wrong payload repeats with every send: one line per name and payload type is enough
    private static readonly SceneLocal<HashSet<(string, Type?)>> s_warnedMismatch = new(() => new());

    // this bus's diagnostics belong to the switchable log, which ships switched off
    public static bool LogEnabled { get => Debuger.EnableLog; set => Debuger.EnableLog = value; }

    private static void Warn(string text) => Debuger.LogWarning(text);
    private static void Error(string text) => Debuger.LogError(text);

    /// <summary>A handler of a message without data; a payload sent with the name is not its concern.</summary>
    public static void RegisterLogicMsg(IMsgReceiver self, string msgName, Action callback) =>
        Register(self, msgName, callback, callback == null ? null : (_, _) => callback());

    /// <summary>A handler of a message that carries a <typeparamref name="T"/> (<see cref="BusMessage"/> takes any payload, but not none).</summary>
    public static void RegisterLogicMsg<T>(IMsgReceiver self, string msgName, Action<T> callback) where T : BusMessage =>
        Register(self, msgName, callback, callback == null ? null : (name, payload) =>
        {
            if (payload is T t) callback(t);
            else Mismatch(name, typeof(T), payload);
        });

    private static void Register(IMsgReceiver self, string msgName, Delegate? callback, Action<string, BusMessage?>? invoke)
    {
        if (string.IsNullOrEmpty(msgName))
        {
            Error("RegisterMsg:" + msgName + " is Null or Empty");
            return;
        }
        if (callback == null || invoke == null)
        {
            Warn("RegisterMsg:" + msgName + " callback is Null");
            return;
        }
        if (!mMsgHandlerDict.TryGetValue(msgName, out var list))
        {
            list = new DeliveryList<LogicMsgHandler>();
            mMsgHandlerDict[msgName] = list;
        }
        foreach (var h in list)
        {
            if (h.Matches(self, callback))
            {
                Warn("RegisterMsg:" + msgName + " ayready Register");
                return;
            }
        }
        list.Add(new LogicMsgHandler(self, callback, invoke));
    }

    /// <summary>Sends <paramref name="msgName"/>, with its payload when it has data.</summary>
    public static void SendLogicMsg(IMsgSender sender, string msgName, BusMessage? payload = null)
    {
        if (string.IsNullOrEmpty(msgName))
        {
            Error("SendMsg is Null or Empty");
            return;
        }
        if (!mMsgHandlerDict.TryGetValue(msgName, out var list))
        {
            Warn("SendMsg is UnRegister");
            return;
        }
        list.Deliver((msgName, payload), static (handler, m) =>
        {
            if (LogEnabled) Warn("SendLogicMsg:" + m.msgName + " Succeed");
            handler.Invoke(m.msgName, m.payload);
        }, static handler => handler.ReceiverGone);
    }

    public static void UnRegisterLogicMsg(IMsgReceiver self, string msgName, Action callback) => UnRegister(self, msgName, callback);

    public static void UnRegisterLogicMsg<T>(IMsgReceiver self, string msgName, Action<T> callback) where T : BusMessage =>
        UnRegister(self, msgName, callback);

    private static void UnRegister(IMsgReceiver self, string msgName, Delegate? callback)
    {
        if (callback == null || string.IsNullOrEmpty(msgName)) return;
        // a name nobody registered is a caller's slip; there is nothing to take out
        if (!mMsgHandlerDict.TryGetValue(msgName, out var list)) return;
        list.RemoveLast(h => h.Matches(self, callback));
    }

    /// <summary>"ItemFill: expected ItemFill, got ItemFuse", once per name and payload type.</summary>
    private static void Mismatch(string msgName, Type expected, BusMessage? payload)
    {
        var got = payload?.GetType();
        if (!s_warnedMismatch.Value.Add((msgName, got))) return;
        Log.Warning(msgName + ": expected " + expected.Name + ", got " + (got?.Name ?? "nothing"));
    }
}
