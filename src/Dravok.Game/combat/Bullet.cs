using Dravok.Engine;

namespace Dravok.Game;

public class Bullet : MonoBehaviour { public bool isRecycle; }
