using Dravok.Engine;

namespace Dravok.Game;

/// <summary>The monster spawner; so far only the names and the parent the pool reads.</summary>
public class MonsterMakerCtrl : MonsterBase
{
    public static MonsterMakerCtrl Instance = null!;

    /// <summary>Template names of the ordinary monster kinds; the order is the targeting order.</summary>
    public string[] MonsterNameList =
    {
        "SA_Dravok_Pimp", "SA_Dravok_Prisoner", "SA_Dravok_Prostitute", "SA_Dravok_RoadWorker",
        "SA_Dravok_Robber", "SA_Dravok_Runner", "SA_Dravok_Santa", "SA_Dravok_Shopkeeper",
        "SA_Dravok_Soldier", "SA_Dravok_Streetman", "SA_Dravok_Tourist", "SA_Dravok_Trucker",
    };

    /// <summary>Every pooled monster lives under this.</summary>
    public Transform? MonsterParent;

    protected override void Awake() => Instance = this;
}
