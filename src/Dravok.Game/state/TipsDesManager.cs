/*
 * Reads a JSON table of medal texts in a coroutine begun in Awake, and keys them by integer ID,
 * then by "LV1" to "LV5" and "LV1E" to "LV5E". ModalDesRead passes the file's text to Store, which
 * returns null on success or a reason that ends up in LoadFailed. Until the read finishes
 * ModalDesDic is empty while LoadFailed is null, so a null there does not prove the texts are in.
 */
using System.Collections;
using System.Text.Json;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>The medal texts (Chinese and English per level), loaded on their own when created.</summary>
public class TipsDesManager : MonoBehaviour
{
    public static TipsDesManager Instance { get => SceneSingle<TipsDesManager>.Value!; set => SceneSingle<TipsDesManager>.Value = value; }

    public string DataPath = "";
    public string GameDataName = "ModalDesData.json";
    public Dictionary<int, Dictionary<string, string>> ModalDesDic = new();

    /// <summary>Why the texts could not be loaded ("file: reason"); null while nothing went wrong.</summary>
    public string? LoadFailed { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        // Set before the coroutine starts, since its first step builds the file path from it.
        DataPath = Application.PackagedDataFolder;
        StartCoroutine(nameof(ModalDesRead));
    }

    private IEnumerator ModalDesRead()
    {
        var read = new FileRead(DataPath + GameDataName);
        yield return read;
        // Store runs only when the read gave no error; null from both means success.
        string? problem = read.error ?? Store(read.text);
        if (problem != null)
        {
            // the tips only explain the medals; the game plays on without them
            LoadFailed = GameDataName + ": " + problem;
            Log.Error($"Medal texts {GameDataName} could not be loaded: {problem}. Medal tips stay empty.");
        }
    }

    private string? Store(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var info = new ModalDesInfo { ModalDesData = TableRows.Read<ModalDes>(doc.RootElement, "ModalDesData") };
            // An empty table counts as a failure: the catch below turns it into "no rows", and
            // LoadFailed becomes "ModalDesData.json: no rows".
            if (info.ModalDesData.Length == 0) throw new TableException("no rows");
            // Rows gather here first, so a duplicate ID in a late row leaves ModalDesDic
            // untouched, not half filled.
            var dic = new Dictionary<int, Dictionary<string, string>>();
            for (int i = 0; i < info.ModalDesData.Length; i++)
            {
                var r = info.ModalDesData[i];
                var texts = new Dictionary<string, string>
                {
                    ["LV1"] = r.LV1, ["LV2"] = r.LV2, ["LV3"] = r.LV3, ["LV4"] = r.LV4, ["LV5"] = r.LV5,
                    ["LV1E"] = r.LV1E, ["LV2E"] = r.LV2E, ["LV3E"] = r.LV3E, ["LV4E"] = r.LV4E, ["LV5E"] = r.LV5E,
                };
                if (!dic.TryAdd(ConfigReader.ParseInt(r.ID), texts)) throw TableRows.Duplicate(i, "ID", r.ID);
            }
            foreach (var (id, texts) in dic) ModalDesDic[id] = texts;
            Log.Info($"Medal texts {GameDataName} loaded: {info.ModalDesData.Length} rows");
            return null;
        }
        catch (JsonException ex) { return "not valid JSON: " + ex.Message; }
        catch (TableException ex) { return ex.Message; }
    }
}
