// the delegates stay in the root namespace: the event centre's misuse messages name them in full
namespace Dravok.Game;

// the typed bus's listener shapes: a chain holds one of these with one set of argument types
public delegate void CallBack();
public delegate void CallBack<T>(T arg1);
public delegate void CallBack<T, X>(T arg1, X arg2);
