using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// A file of the player's that is there and cannot be opened or read (the disk, the system's limit of open
/// files, its access) stops the start. What it holds is unknown: playing an older copy or a new record in its
/// place, or writing anything at all, could cost the player what it holds. Nothing of the run is written, the
/// screen and the log say which file and why, and the program ends with a failure.
/// </summary>
public static class StartStop
{
    public const string ScreenName = "UnreadableFile";

    public static void CannotRead(FileUnreadableException ex) => CannotRead(ex.FilePath, ex.Reason);

    public static void CannotRead(string path, string reason)
    {
        var gc = GameController.Instance;
        if (gc is not null && gc.IsAlive) gc.isSavelocalData = false;
        // only the first failure counts
        if (Application.FailureReason != null) return;
        string file = Path.GetFileName(path);
        Log.Error($"{file} in {Path.GetDirectoryName(path)} cannot be read ({reason}); the game stops and writes nothing, " +
            "so that file is not replaced by an older copy or a new one. Check the disk and the file's access, then start the game again.");
        Show(file, reason);
        Application.Fail($"{file} cannot be read: {reason}");
    }

    /// <summary>Covers the screen with the reason, over the loading screen and everything else.</summary>
    private static void Show(string file, string reason) => Cover(ScreenName,
        LanguageManager.isChineseVersion
            ? $"游戏无法读取文件 {file}（{reason}）。\n\n游戏没有写入任何内容，你的进度保持原样。\n请检查磁盘和这个文件，然后重新启动游戏。\n\n按任意键或关闭窗口退出。"
            : $"The game cannot read its file {file} ({reason}).\n\nNothing has been written: your progress is as you left it.\nCheck the disk and this file, then start the game again.\n\nPress any key or close the window.",
        backdropAlpha: 1f, fontSize: 34, wrap: true);

    /// <summary>
    /// A plain message over the whole main canvas, above everything on it, that takes every tap; false when
    /// there is no canvas to show it on.
    /// </summary>
    public static bool Cover(string name, string message, float backdropAlpha, int fontSize, bool wrap)
    {
        var canvas = GameObject.FindWithTag("MainCanvas");
        if (canvas == null) return false;
        var screen = new GameObject(name);
        screen.transform.SetParent(canvas.transform, false);
        screen.AddComponent<RectTransform>().Stretch();
        var backdrop = screen.AddComponent<Image>();
        backdrop.color = new Color(0.05f, 0.06f, 0.09f, backdropAlpha);
        backdrop.raycastTarget = true;

        var line = new GameObject("Message");
        line.transform.SetParent(screen.transform, false);
        line.AddComponent<RectTransform>().Stretch(60, 0, 60, 0);
        var text = line.AddComponent<Text>();
        text.text = message;
        text.fontSize = fontSize;
        text.wrap = wrap;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        screen.transform.SetAsLastSibling();
        return true;
    }
}
