using Dravok.Engine;

namespace Dravok.Game;

/// <summary>The monster controller; so far only what the pools read of it.</summary>
public class FSMBase : MonoBehaviour
{
    /// <summary>Free in the character pool.</summary>
    public bool isRecycle;
    /// <summary>First start done; set for the monsters the pool makes in advance.</summary>
    public bool IsCreate;
    /// <summary>The hit transform: the key of the monster in the controller's enemy registry.</summary>
    public Transform? Spine_jnt;
    public EnemyInfo? Status;
}

public class FSMState { }
public class EnemyInfo : EnemyBase { public double HP; }
public class FregmentChangeHandler : MonoBehaviour { }
public class RewordMoveController : UIBase { public bool isRecycle; }
public class ShadowHelper : MonoBehaviour { public void StartGetShadow() { } public void StopGetShadow() { } }
