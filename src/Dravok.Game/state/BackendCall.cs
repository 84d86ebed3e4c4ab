using System.Text.Json.Nodes;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// One backend command on its way. It completes on the main thread, in the order the commands were made; a
/// routine can yield it to wait while frames go on. A command that is not sent completes at once, failed.
/// </summary>
public sealed class BackendCall : IAsyncHandle
{
    private Action<BackendCall>? _onDone;

    internal BackendCall(string command, Action<BackendCall>? onDone)
    {
        Command = command;
        _onDone = onDone;
    }

    /// <summary>The command word ("getPlayerData").</summary>
    public string Command { get; }

    /// <summary>True once the reply has been handled (or the command was never sent).</summary>
    public bool isDone { get; private set; }

    /// <summary>True when the request went to the network.</summary>
    public bool Sent { get; internal set; }

    /// <summary>True only for a reply in the envelope with status true and every key the command needs.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The reply's "data" when it succeeded; null otherwise (and for replies without a payload).</summary>
    public JsonNode? Data { get; private set; }

    /// <summary>A value of <see cref="Data"/> as text, or null.</summary>
    public string? Text(string key) => BackendReply.ReadText(Data, key);

    internal void Complete(bool succeeded, JsonNode? data)
    {
        if (isDone) return;
        Succeeded = succeeded;
        Data = succeeded ? data : null;
        isDone = true;
        var done = _onDone;
        _onDone = null;
        done?.Invoke(this);
    }
}
