using Dravok.Engine;

namespace Dravok.Game;

public class ConfigReader : MonoBehaviour
{
    public static ConfigReader Instance => FindFirst<ConfigReader>() ?? new GameObject("ConfigReader").AddComponent<ConfigReader>();
    public int LoadCount;
    public void DicInit() { LoadCount++; GameController.Instance.EnvirmentInit(); }
}
