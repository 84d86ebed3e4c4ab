using Dravok.Engine;
using Dravok.Game.Items;

namespace Dravok.Game.State;

/// <summary>The medal cards' start; a reset paid for last time is picked up by <see cref="SystemReset"/>.</summary>
public partial class GameController
{
    /// <summary>Once the medals are loaded: their rates, their readers, and a reset left over from the last run.</summary>
    private void MedalsLoaded()
    {
        try
        {
            var medals = new ModalDataManager(OwnerCardContainer);
            ModalDataManager.Instance = medals;
            medals.GetGrowValueByModalDic();
            medals.ConnectReaders();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "medal rates");
        }
        SystemReset.Instance.ResumePending();
    }
}
