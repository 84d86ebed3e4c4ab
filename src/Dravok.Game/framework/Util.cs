using Dravok.Engine;

namespace Dravok.Game;

public static class Util
{
    public static void ClearMemory() { Resources.UnloadUnusedAssets(); GC.Collect(); }
}
