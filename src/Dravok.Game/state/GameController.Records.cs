namespace Dravok.Game;

// Hero and car stat records.
public partial class GameController
{
    public Dictionary<CharacterType, HeroStatRecord> AllHeros = null!, currentOwnTeam = null!, currentCombatTeam = null!;
    public Dictionary<int, CarStatRecord> AllCars = null!, CurrentOwnCars = null!, currentCombatCar = null!;
    public CharacterType[] _currentBattleGroup = Array.Empty<CharacterType>();
    public int _currentBattleCar;
    public int DefaultOwnHeroID = 1001;
    public int DefaultOwnCarID = 10011;

    private void CreateRecordMaps()
    {
        AllHeros = new(10); currentOwnTeam = new(10); currentCombatTeam = new(10);
        AllCars = new(10); CurrentOwnCars = new(10); currentCombatCar = new(10);
    }

    public void BuildBattleGroup() => _currentBattleGroup = currentCombatTeam.Keys.ToArray();
    public void HeroDataInit() { }
    public void CarDataInit() { }
    public void CompleteSavedRecords() { }
    public void CarDataTrim() { }
    public void ChangeNewCar(int id) { }
}

public class HeroStatRecord : Dictionary<string, double> { public HeroStatRecord() : base(20) { } }
public class CarStatRecord : Dictionary<string, double> { public CarStatRecord() : base(20) { } }
