using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Content;

/// <summary>How one flame jet looks and reaches: the hero's nozzle and the fire plane differ only in these.</summary>
internal readonly record struct FlameLook(
    float Speed, float Size, float Rate, float Angle, float Radius, float EndScale, float Light, float LightRange, float HitRadius, float Gravity = 0f);

/// <summary>The flame jets: a looping cone of fire whose particles each burn the first monster they touch and die there.</summary>
internal static class Flames
{
    public static EffectHelper Cone(GameObject go, FlameLook look)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.startLifetime = 0.9f;
        ps.startSpeed = look.Speed;
        ps.startSize = look.Size;
        ps.startColor = Color.Hex("#FFB347");
        ps.gravityModifier = look.Gravity;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = look.Rate;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = look.Angle;
        ps.shape.radius = look.Radius;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Color.Hex("#D7261E").WithAlpha(0);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endScale = look.EndScale;
        ps.lights.intensity = look.Light;
        ps.lights.range = look.LightRange;
        ps.collision.enabled = true;
        ps.collision.collidesWith = 1 << GameLayers.Character;
        ps.collision.radius = look.HitRadius;
        return go.AddComponent<EffectHelper>();
    }
}
