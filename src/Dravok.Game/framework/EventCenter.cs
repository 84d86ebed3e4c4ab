using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// The typed bus: one listener chain per event, called oldest first. Mixing argument types on one
/// event is a programming error and throws; nobody catches it.
/// </summary>
public static class EventCenter
{
    public static Dictionary<EventDefine, Delegate?> m_EventTable => s_table.Value;
    private static readonly SceneLocal<Dictionary<EventDefine, Delegate?>> s_table = new(() => new());

    /// <summary>Forgets every listener; the table otherwise lives for the whole run.</summary>
    public static void ResetForTests() => m_EventTable.Clear();

    private static void OnListenerAdding(EventDefine eventType, Delegate? callBack)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
        {
            m_EventTable[eventType] = null;
            return;
        }
        if (d != null && callBack != null && d.GetType() != callBack.GetType())
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}",
                eventType, d.GetType(), callBack.GetType()));
    }

    private static void OnListenerRemoving(EventDefine eventType, Delegate? callBack)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "移除监听错误：没有事件码{0}", eventType));
        if (d == null)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "移除监听错误：事件{0}没有对应的委托", eventType));
        if (callBack != null && d.GetType() != callBack.GetType())
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}",
                eventType, d.GetType(), callBack.GetType()));
    }

    private static void OnListenerRemoved(EventDefine eventType)
    {
        if (m_EventTable[eventType] == null) m_EventTable.Remove(eventType);
    }

    private static void Add(EventDefine eventType, Delegate? callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = Delegate.Combine(m_EventTable[eventType], callBack);
    }

    private static void Remove(EventDefine eventType, Delegate? callBack)
    {
        OnListenerRemoving(eventType, callBack);
        // Delegate.Remove takes out the last occurrence, which is what a listener added twice expects
        m_EventTable[eventType] = Delegate.Remove(m_EventTable[eventType], callBack);
        OnListenerRemoved(eventType);
    }

    private static InvalidOperationException BroadcastMismatch(EventDefine eventType) =>
        new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "广播事件错误：事件{0}对应委托具有不同的类型", eventType));

    public static void AddListener(EventDefine eventType, CallBack callBack) => Add(eventType, callBack);
    public static void AddListener<T>(EventDefine eventType, CallBack<T> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X>(EventDefine eventType, CallBack<T, X> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X, Y>(EventDefine eventType, CallBack<T, X, Y> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X, Y, Z>(EventDefine eventType, CallBack<T, X, Y, Z> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X, Y, Z, W>(EventDefine eventType, CallBack<T, X, Y, Z, W> callBack) => Add(eventType, callBack);

    public static void RemoveListener(EventDefine eventType, CallBack callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T>(EventDefine eventType, CallBack<T> callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T, X>(EventDefine eventType, CallBack<T, X> callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T, X, Y>(EventDefine eventType, CallBack<T, X, Y> callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T, X, Y, Z>(EventDefine eventType, CallBack<T, X, Y, Z> callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T, X, Y, Z, W>(EventDefine eventType, CallBack<T, X, Y, Z, W> callBack) => Remove(eventType, callBack);

    public static void Broadcast(EventDefine eventType)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack callBack) throw BroadcastMismatch(eventType);
        callBack();
    }

    public static void Broadcast<T>(EventDefine eventType, T arg1)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T> callBack) throw BroadcastMismatch(eventType);
        callBack(arg1);
    }

    public static void Broadcast<T, X>(EventDefine eventType, T arg1, X arg2)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X> callBack) throw BroadcastMismatch(eventType);
        callBack(arg1, arg2);
    }

    public static void Broadcast<T, X, Y>(EventDefine eventType, T arg1, X arg2, Y arg3)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X, Y> callBack) throw BroadcastMismatch(eventType);
        callBack(arg1, arg2, arg3);
    }

    public static void Broadcast<T, X, Y, Z>(EventDefine eventType, T arg1, X arg2, Y arg3, Z arg4)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X, Y, Z> callBack) throw BroadcastMismatch(eventType);
        callBack(arg1, arg2, arg3, arg4);
    }

    public static void Broadcast<T, X, Y, Z, W>(EventDefine eventType, T arg1, X arg2, Y arg3, Z arg4, W arg5)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X, Y, Z, W> callBack) throw BroadcastMismatch(eventType);
        callBack(arg1, arg2, arg3, arg4, arg5);
    }
}
