using Dravok.Engine;

namespace Dravok.Game;

public class ShadowHelper : MonoBehaviour { public void StartGetShadow() { } public void StopGetShadow() { } }
