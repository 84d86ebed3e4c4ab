/*
 * Gathers the children's renderers once, on first need, then sets their shadow casting as a group;
 * BattleScene calls the two switches when road shadows are turned on or off.
 */
using Dravok.Engine;

namespace Dravok.Game.Battlefield;

/// <summary>Switches the shadows of a road segment's decor: the renderers of its direct children.</summary>
public class ShadowHelper : MonoBehaviour
{
    private readonly List<MeshRenderer> _renderers = new();
    private bool _collected;

    public IReadOnlyList<MeshRenderer> Renderers { get { Collect(); return _renderers; } }

    protected override void Start()
    {
        Collect();
        StartGetShadow();
    }

    private void Collect()
    {
        if (_collected) return;
        // One pass only: a child added afterwards is not picked up.
        _collected = true;
        foreach (var child in transform.Children())
            if (child.gameObject.GetComponent<MeshRenderer>() is { } r) _renderers.Add(r);
    }

    public void StartGetShadow() => Cast(ShadowCastingMode.On);

    public void StopGetShadow() => Cast(ShadowCastingMode.Off);

    private void Cast(ShadowCastingMode mode)
    {
        // A switch can arrive before Start, so the list is filled here too.
        Collect();
        foreach (var r in _renderers)
            if (r) r.shadowCastingMode = mode;
    }
}
