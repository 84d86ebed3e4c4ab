using Dravok.Engine;

namespace Dravok.Game;

public class EffectHelper : MonoBehaviour { public bool isRecycle; }
public class EffectContainerPos : MonoBehaviour
{
    public Transform? sparkEffectPos, HitbloodEffectPos, HitGlowEffectPos, RocketEffectPos, BrokenEffectPos;
}
