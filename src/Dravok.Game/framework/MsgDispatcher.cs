using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>Marks a class that registers for named logic messages.</summary>
public interface IMsgReceiver { }

/// <summary>Marks a class that sends named logic messages; it passes itself as the sender.</summary>
public interface IMsgSender { }

/// <summary>Named logic messages: handlers per name, the newest registered called first.</summary>
public static class MsgDispatcher
{
    public sealed class LogicMsgHandler
    {
        public readonly IMsgReceiver? Receiver;
        public readonly Action<object[]> Callback;

        public LogicMsgHandler(IMsgReceiver? receiver, Action<object[]> callback)
        {
            Receiver = receiver;
            Callback = callback;
        }

        public bool Matches(IMsgReceiver? receiver, Action<object[]> callback) =>
            ReferenceEquals(Receiver, receiver) && Callback.Equals(callback);

        // a destroyed component counts as gone even if it never unregistered
        public bool ReceiverGone => Receiver is null || (Receiver is EngineObject o && !o.IsAlive);
    }

    public static Dictionary<string, DeliveryList<LogicMsgHandler>> mMsgHandlerDict => s_handlers.Value;
    private static readonly SceneLocal<Dictionary<string, DeliveryList<LogicMsgHandler>>> s_handlers = new(() => new());

    /// <summary>Forgets every handler and puts the diagnostics' switch back as the environment sets it; the table otherwise lives for the run.</summary>
    public static void ResetForTests()
    {
        mMsgHandlerDict.Clear();
        Debuger.EnableLog = Debuger.AskedByEnvironment;
    }

    // this bus's diagnostics belong to the switchable log, which ships switched off
    public static bool LogEnabled { get => Debuger.EnableLog; set => Debuger.EnableLog = value; }

    private static void Warn(string text) => Debuger.LogWarning(text);
    private static void Error(string text) => Debuger.LogError(text);

    public static void RegisterLogicMsg(IMsgReceiver self, string msgName, Action<object[]> callback)
    {
        if (string.IsNullOrEmpty(msgName))
        {
            Error("RegisterMsg:" + msgName + " is Null or Empty");
            return;
        }
        if (callback == null)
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
        list.Add(new LogicMsgHandler(self, callback));
    }

    public static void SendLogicMsg(IMsgSender sender, string msgName, object[] paramList)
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
        list.Deliver((msgName, paramList ?? Array.Empty<object>()), static (handler, m) =>
        {
            if (LogEnabled) Warn("SendLogicMsg:" + m.msgName + " Succeed");
            handler.Callback(m.Item2);
        }, static handler => handler.ReceiverGone);
    }

    public static void UnRegisterLogicMsg(IMsgReceiver self, string msgName, Action<object[]> callback)
    {
        if (callback == null || string.IsNullOrEmpty(msgName)) return;
        // a name nobody registered is a caller's slip; there is nothing to take out
        if (!mMsgHandlerDict.TryGetValue(msgName, out var list)) return;
        list.RemoveLast(h => h.Matches(self, callback));
    }
}
