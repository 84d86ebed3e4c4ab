using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A real game scene, headless, with its own temp data folder and in-memory preferences.</summary>
public sealed class GameScene : IDisposable
{
    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public GameScene(Action<Scene>? extra = null, bool load = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.persistentDataPath = DataDir;
        Application.ReachabilityOverride = () => NetworkReachability.NotReachable;
        PlayerPrefs.Store = new MemoryPreferences();
        PurchaserManager.purchaseStatus = false;
        Log.ClearEntries();
        EventCenter.ResetForTests();
        MsgDispatcher.ResetForTests();
        Scene = new Scene();
        Host = new HeadlessHost(Scene);
        if (load) GameBoot.Load(Scene, new GameSettings());
    }

    public GameController Controller => GameController.Instance;

    public void Dispose()
    {
        if (!Scene.HasQuit) Scene.FinishQuit();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A participant that records what it receives.</summary>
public class Recorder : UIBase
{
    public readonly List<(int code, object[] msg)> Got = new();
    public Action<Recorder, int>? OnExecute;
    public override void Execute(int eventCode, object[] message)
    {
        Got.Add((eventCode, message));
        OnExecute?.Invoke(this, eventCode);
    }
}
