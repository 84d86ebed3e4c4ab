using Dravok.Engine;

namespace AI.FSM;

/// <summary>A monster-AI file that cannot be read or built; the monsters cannot run without one.</summary>
public sealed class AIConfigurationException : Exception
{
    public AIConfigurationException(string message, int line = 0)
        : base(AIConfigurationReader.FileName + (line > 0 ? $" line {line}: " : ": ") + message)
    {
        Line = line;
    }

    /// <summary>1-based line of the fault; 0 when it is not tied to one line.</summary>
    public int Line { get; }
}

/// <summary>
/// Reads the monster-AI file: "[State]" opens a section, each further line is "Trigger>State".
/// Nothing is trimmed, so a stray space becomes part of a name (and then names nothing).
/// </summary>
public static class AIConfigurationReader
{
    public const string FileName = "AI_01.txt";

    /// <summary>
    /// Section name → (trigger name → state name), both in file order, read from the packaged file. Each
    /// scene reads it once as it is built, so a run always plays the file its data folder holds.
    /// </summary>
    public static OrderedDictionary<string, OrderedDictionary<string, string>> ReadFile() => Load(FilePath);

    public static string FilePath => Application.streamingAssetsPath + "/" + FileName;

    public static OrderedDictionary<string, OrderedDictionary<string, string>> Load(string path)
    {
        var read = new FileRead(path);
        if (read.error != null) throw new AIConfigurationException("could not be read: " + read.error);
        return Parse(read.text);
    }

    public static OrderedDictionary<string, OrderedDictionary<string, string>> Parse(string text)
    {
        var map = new OrderedDictionary<string, OrderedDictionary<string, string>>(StringComparer.Ordinal);
        OrderedDictionary<string, string>? section = null;
        string? sectionName = null;
        int lineNo = 0;
        foreach (var line in Lines(text))
        {
            lineNo++;
            if (line.Length == 0) continue;
            if (line[0] == '[')
            {
                string name = line.Length >= 2 ? line[1..^1] : "";
                if (name.Length == 0) throw new AIConfigurationException($"\"{line}\" opens a section without a name", lineNo);
                if (map.ContainsKey(name)) throw new AIConfigurationException($"the section [{name}] is given twice", lineNo);
                section = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                sectionName = name;
                map.Add(name, section);
                continue;
            }
            int gt = line.IndexOf('>');
            if (gt < 0) throw new AIConfigurationException($"\"{line}\" has no \">\"", lineNo);
            if (section == null) throw new AIConfigurationException($"\"{line}\" comes before the first section", lineNo);
            string key = line[..gt];
            string rest = line[(gt + 1)..];
            int second = rest.IndexOf('>');
            string value = second < 0 ? rest : rest[..second];
            if (section.ContainsKey(key)) throw new AIConfigurationException($"\"{key}\" is given twice in [{sectionName}]", lineNo);
            section.Add(key, value);
        }
        return map;
    }

    /// <summary>Lines split at "\r\n", "\n" or "\r".</summary>
    private static IEnumerable<string> Lines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            yield return text[start..i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }
}
