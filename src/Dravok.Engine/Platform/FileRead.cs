namespace Dravok.Engine;

/// <summary>Reads a packaged or local file by path or file URL; done once read, with text or an error.</summary>
public sealed class FileRead : IAsyncHandle
{
    public FileRead(string urlOrPath)
    {
        url = urlOrPath;
        var path = ToPath(urlOrPath);
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MaxBytes);
            text = System.Text.Encoding.UTF8.GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? $"file not found: {path}" : ex.Message;
        }
    }

    /// <summary>The largest packaged file; the biggest table is a few hundred kilobytes.</summary>
    public const long MaxBytes = 64L << 20;

    public string url { get; }
    public bool isDone => true;
    public string? error { get; }
    public string text { get; } = "";
    public byte[] bytes { get; } = Array.Empty<byte>();

    public static string ToPath(string urlOrPath)
    {
        if (urlOrPath.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.UnescapeDataString(urlOrPath["file://".Length..]);
        return urlOrPath;
    }
}
