/*
 * Translates keys through one table, built once at class load and only read afterwards. Key events
 * are looked up in it one at a time, while the per-frame poll walks it whole and asks raylib about
 * each key.
 */
using Raylib_cs;

namespace Dravok.Engine.Raylib;

/// <summary>raylib keys to the engine's key codes (the keypad doubles the digits and Enter).</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey key, KeyCode code)> Pairs = Build().AsReadOnly();

    private static List<(KeyboardKey, KeyCode)> Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.F1, KeyCode.F1),
            (KeyboardKey.F2, KeyCode.F2),
            (KeyboardKey.F3, KeyCode.F3),
            (KeyboardKey.F4, KeyCode.F4),
            (KeyboardKey.F5, KeyCode.F5),
        };
        // Relies on digits being consecutive in both enums: i = 3 pairs Three and Kp3 with Alpha3.
        for (int i = 0; i <= 9; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Alpha0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        return list;
    }

    /// <summary>
    /// Scans the table in order; a key without an entry gives None, so callers must expect that
    /// value.
    /// </summary>
    public static KeyCode ToKeyCode(KeyboardKey key)
    {
        foreach (var (k, c) in Pairs) if (k == key) return c;
        return KeyCode.None;
    }

    /// <summary>Engine keys held right now.</summary>
    public static void HeldKeys(List<KeyCode> into)
    {
        into.Clear();
        // by index: a foreach over the read-only list would make an enumerator every frame
        for (int i = 0; i < Pairs.Count; i++)
        {
            var (k, c) = Pairs[i];
            // Two keys can share a code, so the check keeps codes unique: Enter and keypad Enter
            // held together add Return once.
            if (Raylib_cs.Raylib.IsKeyDown(k) && !into.Contains(c)) into.Add(c);
        }
    }
}
