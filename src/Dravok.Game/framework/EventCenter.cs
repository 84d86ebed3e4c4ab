using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// The typed bus: one listener chain per event, called oldest first, through the same delivery list as
/// the other buses. Mixing argument types on one event is a programming error and throws; nobody
/// catches it.
/// </summary>
public static class EventCenter
{
    /// <summary>An event's listeners and the one delegate type they share (none until a listener comes).</summary>
    public sealed class Chain
    {
        public Type? Type;
        public readonly DeliveryList<Delegate> Listeners = new(DeliveryOrder.OldestFirst);
    }

    public static Dictionary<EventDefine, Chain> m_EventTable => s_table.Value;
    private static readonly SceneLocal<Dictionary<EventDefine, Chain>> s_table = new(() => new());

    private static Chain OnListenerAdding(EventDefine eventType, Delegate? callBack)
    {
        if (!m_EventTable.TryGetValue(eventType, out var chain))
        {
            chain = new Chain();
            m_EventTable[eventType] = chain;
            return chain;
        }
        if (chain.Type != null && callBack != null && chain.Type != callBack.GetType())
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}",
                eventType, chain.Type, callBack.GetType()));
        return chain;
    }

    private static Chain OnListenerRemoving(EventDefine eventType, Delegate? callBack)
    {
        if (!m_EventTable.TryGetValue(eventType, out var chain))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "移除监听错误：没有事件码{0}", eventType));
        if (chain.Type == null)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "移除监听错误：事件{0}没有对应的委托", eventType));
        if (callBack != null && chain.Type != callBack.GetType())
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}",
                eventType, chain.Type, callBack.GetType()));
        return chain;
    }

    private static void OnListenerRemoved(EventDefine eventType, Chain chain)
    {
        if (chain.Listeners.Count != 0) return;
        chain.Type = null;
        m_EventTable.Remove(eventType);
    }

    private static void Add(EventDefine eventType, Delegate? callBack)
    {
        var chain = OnListenerAdding(eventType, callBack);
        // a null listener makes the entry but joins nothing, as an empty chain
        if (callBack == null) return;
        chain.Type ??= callBack.GetType();
        chain.Listeners.Add(callBack);
    }

    private static void Remove(EventDefine eventType, Delegate? callBack)
    {
        var chain = OnListenerRemoving(eventType, callBack);
        // the last occurrence goes, which is what a listener added twice expects
        if (callBack != null) chain.Listeners.RemoveLast(callBack.Equals);
        OnListenerRemoved(eventType, chain);
    }

    /// <summary>The event's listeners if they have type <typeparamref name="TCall"/>; null when nobody listens.</summary>
    private static DeliveryList<Delegate>? Listeners<TCall>(EventDefine eventType) where TCall : Delegate
    {
        if (!m_EventTable.TryGetValue(eventType, out var chain)) return null;
        if (chain.Type != typeof(TCall)) throw BroadcastMismatch(eventType);
        return chain.Listeners;
    }

    private static InvalidOperationException BroadcastMismatch(EventDefine eventType) =>
        new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "广播事件错误：事件{0}对应委托具有不同的类型", eventType));

    public static void AddListener(EventDefine eventType, CallBack callBack) => Add(eventType, callBack);
    public static void AddListener<T>(EventDefine eventType, CallBack<T> callBack) => Add(eventType, callBack);
    public static void AddListener<T, X>(EventDefine eventType, CallBack<T, X> callBack) => Add(eventType, callBack);

    public static void RemoveListener(EventDefine eventType, CallBack callBack) => Remove(eventType, callBack);
    public static void RemoveListener<T>(EventDefine eventType, CallBack<T> callBack) => Remove(eventType, callBack);

    public static void Broadcast(EventDefine eventType) =>
        Listeners<CallBack>(eventType)?.Deliver(0, static (d, _) => ((CallBack)d)());

    public static void Broadcast<T>(EventDefine eventType, T arg1) =>
        Listeners<CallBack<T>>(eventType)?.Deliver(arg1, static (d, a) => ((CallBack<T>)d)(a));

    public static void Broadcast<T, X>(EventDefine eventType, T arg1, X arg2) =>
        Listeners<CallBack<T, X>>(eventType)?.Deliver((arg1, arg2), static (d, a) => ((CallBack<T, X>)d)(a.arg1, a.arg2));
}
