using Dravok.Engine;

namespace Dravok.Game;

public class FSMBase : MonoBehaviour { public bool isRecycle; }
public class FSMState { }
public class EnemyInfo : EnemyBase { public double HP; }
public class FregmentChangeHandler : MonoBehaviour { }
public class RewordMoveController : UIBase { public bool isRecycle; }
public class ShadowHelper : MonoBehaviour { public void StartGetShadow() { } public void StopGetShadow() { } }
