using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dravok.Engine;

namespace Dravok.Game.Services;

/// <summary>Where a transaction stands: received and not yet kept for good, or done with.</summary>
public enum LedgerState { Pending, Acknowledged }

/// <summary>One transaction: its id, its product, where it stands, and when it is due (UTC) if it waits.</summary>
public sealed record LedgerEntry(string TransactionId, string ProductId, LedgerState State, DateTime? DueUtc = null);

/// <summary>
/// Transactions by id in a file of the data folder, rewritten whole through a temp file at every change so
/// a crash leaves the old or the new ledger. The game keeps the purchases it has credited in one; the
/// desktop test store keeps the ones it has not yet delivered in another. Also holds the first-purchase
/// flags, which must outlive the save (a reset deletes it) and a backend that does not answer. A ledger that
/// does not read (damaged) is kept aside and a new one begun; one that is there and cannot be read at all (the
/// disk, the system's limit of open files, its access) is left alone and never written over
/// (<see cref="ReadFailure"/>).
/// </summary>
public sealed class PurchaseLedger
{
    public const long MaxBytes = 1 << 20;
    private readonly Dictionary<string, LedgerEntry> _entries = new(StringComparer.Ordinal);

    public PurchaseLedger(string path)
    {
        Path = path;
        Read();
    }

    public string Path { get; }

    /// <summary>Why the file is there and could not be read; null when it read, was damaged or was not there. While set nothing is written.</summary>
    public string? ReadFailure { get; private set; }

    /// <summary>True while a change is held only here: the last write failed. <see cref="WriteIfBehind"/> tries again.</summary>
    public bool Behind { get; private set; }

    private readonly WriteTrouble _trouble = new();

    /// <summary>Writes the ledger again if its last write failed; false while it still cannot be written.</summary>
    public bool WriteIfBehind() => !Behind || Write();

    /// <summary>The first-purchase flags, "0000" to "1111", the first pack first.</summary>
    public string Flags { get; private set; } = "0000";

    public IReadOnlyCollection<LedgerEntry> Entries => _entries.Values;

    public LedgerEntry? Find(string transactionId) => _entries.GetValueOrDefault(transactionId);

    public IEnumerable<LedgerEntry> Pending => _entries.Values.Where(e => e.State == LedgerState.Pending).ToArray();

    /// <summary>Records the entry and writes the file; false when it could not be written.</summary>
    public bool Put(LedgerEntry entry)
    {
        _entries[entry.TransactionId] = entry;
        return Write();
    }

    public bool Acknowledge(string transactionId)
    {
        if (!_entries.TryGetValue(transactionId, out var e)) return false;
        return Put(e with { State = LedgerState.Acknowledged, DueUtc = null });
    }

    /// <summary>Keeps every "1" already held: a pack once bought stays bought.</summary>
    public bool MergeFlags(string flags)
    {
        var merged = Or(Flags, flags);
        if (merged == Flags) return true;
        Flags = merged;
        return Write();
    }

    /// <summary>Two four-letter flag texts joined so that a "1" in either stays "1".</summary>
    public static string Or(string a, string b)
    {
        var chars = new char[4];
        for (int i = 0; i < 4; i++)
            chars[i] = (i < a.Length && a[i] == '1') || (i < b.Length && b[i] == '1') ? '1' : '0';
        return new string(chars);
    }

    private void Read()
    {
        string text;
        try
        {
            text = SafeFile.ReadAllText(Path, MaxBytes);
        }
        catch (FileNotFoundException) { return; }
        catch (FileUnreadableException ex)
        {
            // the ids in it decide what was already paid for: nothing is moved, nothing written over it
            ReadFailure = ex.Reason;
            Log.Warning($"the purchase ledger {System.IO.Path.GetFileName(Path)} cannot be read ({ex.Reason}); nothing is written over it");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a pipe, a device, a folder or far too long: not a ledger
            SetAside(ex.Message);
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject
                ?? throw new FormatException("not an object");
            if (root["flags"] is JsonValue f && f.TryGetValue(out string? flags)) Flags = Or("0000", flags);
            if (root["transactions"] is JsonArray list)
            {
                foreach (var node in list)
                {
                    if (node is not JsonObject o) continue;
                    string? id = Text(o, "id"), product = Text(o, "product"), state = Text(o, "state");
                    if (string.IsNullOrEmpty(id) || product == null) continue;
                    DateTime? due = DateTime.TryParse(Text(o, "due"), CultureInfo.InvariantCulture,
                        DateTimeStyles.RoundtripKind, out var d) ? d.ToUniversalTime() : null;
                    _entries[id] = new LedgerEntry(id, product, state == "acknowledged" ? LedgerState.Acknowledged : LedgerState.Pending, due);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _entries.Clear();
            Flags = "0000";
            SetAside(ex.Message);
        }
    }

    // kept aside, not overwritten: the ids in it decide what was already paid for
    private void SetAside(string why)
    {
        var aside = SafeFile.MoveAside(Path);
        Log.Error($"the purchase ledger {System.IO.Path.GetFileName(Path)} could not be read ({why}); kept as {aside ?? "it was"}, starting a new one");
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private bool Write()
    {
        if (ReadFailure != null)
        {
            Behind = true;
            return false;
        }
        var list = new JsonArray();
        foreach (var e in _entries.Values)
        {
            var o = new JsonObject
            {
                ["id"] = e.TransactionId,
                ["product"] = e.ProductId,
                ["state"] = e.State == LedgerState.Acknowledged ? "acknowledged" : "pending",
            };
            if (e.DueUtc is { } due) o["due"] = due.ToString("o", CultureInfo.InvariantCulture);
            list.Add(o);
        }
        var root = new JsonObject { ["flags"] = Flags, ["transactions"] = list };
        try
        {
            SafeFile.Replace(Path, System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            Behind = false;
            _trouble.Written($"the purchase ledger {System.IO.Path.GetFileName(Path)}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the file stays as it was; the next change or save writes the whole ledger again
            Behind = true;
            _trouble.Failed($"the purchase ledger {System.IO.Path.GetFileName(Path)} could not be written: {ex.Message}");
            return false;
        }
    }
}
