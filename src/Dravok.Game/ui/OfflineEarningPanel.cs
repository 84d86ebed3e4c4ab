using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// The offline reward's popup. It cannot pay yet: it says what is offered, once per offer, and stays
/// closed, so nothing on screen waits for a button that does not exist.
/// </summary>
public class OfflineEarningPanel : BasePanel
{
    /// <summary>The popup waits for an advert's callback.</summary>
    public static bool IsWaitingForVideo { get => s_waiting.Value; set => s_waiting.Value = value; }
    private static readonly SceneLocal<bool> s_waiting = new();

    /// <summary>The last offer received: gold and offline seconds.</summary>
    public (double gold, double seconds)? LastOffer { get; private set; }

    protected override void SetUp()
    {
        Bind(UICode.OFFINEEARNING);
        Hide(null);
    }

    public override void Execute(UICode code, object[] message)
    {
        if (code != UICode.OFFINEEARNING) return;
        if (!message.TryDouble(0, code, out double gold) || !message.TryDouble(1, code, out double seconds)) return;
        var offer = (gold, seconds);
        if (LastOffer != offer)
        {
            LastOffer = offer;
            var inv = CultureInfo.InvariantCulture;
            Log.Info($"offline earnings offered: {gold.ToString("G15", inv)} gold for {seconds.ToString("F0", inv)} s offline (not paid yet)");
        }
        Hide(null);
    }
}
