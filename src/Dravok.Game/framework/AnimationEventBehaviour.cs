using Dravok.Engine;

namespace Common;

/// <summary>Receives the events placed in a shooter's animation clips.</summary>
public class AnimationEventBehaviour : MonoBehaviour
{
    public Animator? anim;

    public event Action? attackHandler;

    protected override void Start() => anim = GetComponent<Animator>();

    /// <summary>Ends a one-shot animation by clearing its boolean.</summary>
    public void OnCancelAnim(string animPara) => anim?.SetBool(animPara, false);

    public void OnAttack() => attackHandler?.Invoke();
}
