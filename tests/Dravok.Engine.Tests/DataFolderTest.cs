using Dravok.Engine;

namespace Dravok.Engine.Tests;

/// <summary>
/// A test with a temp folder of its own; the data path and preference store it may point elsewhere are
/// put back afterwards, so later tests find them as they were.
/// </summary>
public abstract class DataFolderTest : IDisposable
{
    private readonly string _savedDataPath = Application.persistentDataPath;
    private readonly IPreferenceStore _savedStore = PlayerPrefs.Store;

    protected DataFolderTest(string prefix)
    {
        Dir = Directory.CreateTempSubdirectory(prefix);
        Log.ClearEntries();
    }

    protected DirectoryInfo Dir { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        Application.persistentDataPath = _savedDataPath;
        PlayerPrefs.Store = _savedStore;
        Dir.Delete(true);
    }
}
