using Dravok.Engine;

namespace Dravok.Game.Battlefield;

/// <summary>The planes' entry and exit points: its children, in order.</summary>
public class AirPathInOutWay : MonoBehaviour
{
    public Transform[] Points = Array.Empty<Transform>();

    protected override void Awake() => Points = AirPathPoints.Children(transform);
}

/// <summary>The circle a reward plane flies above the road: its children, in order.</summary>
public class AirRotatingWayPath : MonoBehaviour
{
    public Transform[] Points = Array.Empty<Transform>();

    protected override void Awake() => Points = AirPathPoints.Children(transform);
}

internal static class AirPathPoints
{
    public static Transform[] Children(Transform parent)
    {
        var points = new Transform[parent.childCount];
        for (int i = 0; i < points.Length; i++) points[i] = parent.GetChild(i);
        return points;
    }
}
