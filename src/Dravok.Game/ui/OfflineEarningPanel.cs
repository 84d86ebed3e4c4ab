using Dravok.Engine;

namespace Dravok.Game.UI;

public class OfflineEarningPanel : BasePanel
{
    /// <summary>The popup waits for an advert's callback.</summary>
    public static bool IsWaitingForVideo { get => s_waiting.Value; set => s_waiting.Value = value; }
    private static readonly SceneLocal<bool> s_waiting = new();

    // the popup opens only when there is something to hand out
    protected override void SetUp() => Hide(null);
}
