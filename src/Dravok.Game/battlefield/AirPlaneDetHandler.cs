using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Battlefield;

/// <summary>A reward plane: carries one box until it is tapped.</summary>
public class AirPlaneDetHandler : AirplaneBase
{
    public Template? _boxPrefab;
    public GameObject? boxMode;
    /// <summary>The box is still aboard.</summary>
    public bool isOpen = true;
    public MeshRenderer? body;

    public static readonly Color HoverTint = new(1f, 0.25f, 0.25f);

    /// <summary>The tap: drops the box and sends the plane away.</summary>
    public void BodyOnClickHandler()
    {
        if (!isOpen) return;
        isOpen = false;
        if (boxMode != null) boxMode.SetActive(false);
        if (_boxPrefab != null)
        {
            var at = boxMode != null ? boxMode.transform.position : transform.position;
            var box = GameObjectPool.Instance.CreateObject(_boxPrefab.name, _boxPrefab, at, Quaternion.Identity);
            box.name = _boxPrefab.name;
            box.transform.localPosition = at;
            box.transform.localEulerAngles = new Vector3(-90, 180, 0);
            box.GetComponent<AirPlaneBox>()?.StartDropOut();
        }
        Dispatch(AirplaneCode.REWARDAIRPLANEOUTOFSCREEN);
    }

    /// <summary>Back in the pool: the next flight carries a box again.</summary>
    public void RestoreBox()
    {
        isOpen = true;
        if (boxMode != null) boxMode.SetActive(true);
        SetHovered(false);
    }

    public void SetHovered(bool over)
    {
        if (body != null) body.tint = over ? HoverTint : Color.white;
    }
}

/// <summary>On the plane's body collider: the pointer over it turns the body red.</summary>
public class AirPlaneBodyHover : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    private AirPlaneDetHandler? Plane => transform.parent?.GetComponent<AirPlaneDetHandler>();

    public void OnPointerEnter(PointerEventData e) => Plane?.SetHovered(true);

    public void OnPointerExit(PointerEventData e) => Plane?.SetHovered(false);
}
