using Dravok.Engine;

namespace Dravok.Game.Battlefield;

/// <summary>
/// A dead body's limb, which goes out of sight once it lands on the road's floor; the body shows it again
/// when it goes back to its pool.
/// </summary>
public class FregmentTouchFloorHandler : MonoBehaviour
{
    /// <summary>The tag of the road's floor collider.</summary>
    public const string FloorTag = "floor";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(FloorTag)) gameObject.SetActive(false);
    }
}
