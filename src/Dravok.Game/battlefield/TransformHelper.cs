using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Battlefield;

/// <summary>Finding what a shooter may aim at, child lookups by name and turning toward a direction.</summary>
public static class TransformHelper
{
    /// <summary>Slack on the range, relative to it, so a target standing exactly at the edge stays in.</summary>
    public const float DistanceTolerance = 1e-4f;
    /// <summary>Slack on the view angle, in degrees.</summary>
    public const float AngleTolerance = 1e-3f;

    [ThreadStatic] private static List<Transform>? t_candidates;
    [ThreadStatic] private static List<Transform>? t_kept;

    /// <summary>
    /// The candidates within <paramref name="distance"/> of <paramref name="currentTF"/> and at most
    /// <paramref name="angle"/> degrees off its forward direction, in candidate order. "Monster" first
    /// means the pooled monsters in use, and the other tags are ignored. The list is the thread's own, so
    /// a hero looking for a target at every shot allocates nothing: read it at once, the next call refills it.
    /// </summary>
    public static List<Transform> AroundObject(Transform currentTF, float distance, float angle, string[] tags)
    {
        var candidates = t_candidates ??= new List<Transform>(64);
        var kept = t_kept ??= new List<Transform>(16);
        candidates.Clear();
        kept.Clear();
        if (tags == null || tags.Length == 0) return kept;
        try
        {
            if (tags[0] == AppConst.MonsterTag)
                CharacterPool.Instance.GetCanAttackObject(candidates);
            else
                foreach (var tag in tags)
                    foreach (var go in GameObject.FindGameObjectsWithTag(tag)) candidates.Add(go.transform);

            var origin = currentTF.position;
            var forward = currentTF.forward;
            foreach (var c in candidates)
                if (IsWithin(origin, forward, c.position, distance, angle)) kept.Add(c);
            return kept;
        }
        catch
        {
            kept.Clear();
            throw;
        }
        finally
        {
            candidates.Clear();
        }
    }

    /// <summary>The range and view test, both bounds inclusive; a target on the origin has angle 0.</summary>
    public static bool IsWithin(Vector3 origin, Vector3 forward, Vector3 target, float distance, float angle)
    {
        double dx = (double)target.X - origin.X, dy = (double)target.Y - origin.Y, dz = (double)target.Z - origin.Z;
        double d = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        if (!(d <= distance + DistanceTolerance * Math.Max(1.0, Math.Abs(distance)))) return false;
        return AngleDegrees(forward, dx, dy, dz) <= angle + AngleTolerance;
    }

    /// <summary>Angle in degrees (0 to 180) between <paramref name="forward"/> and the offset; 0 for a zero vector.</summary>
    private static double AngleDegrees(Vector3 forward, double x, double y, double z)
    {
        double fx = forward.X, fy = forward.Y, fz = forward.Z;
        // atan2 of the cross and dot products stays exact near 0 and 180 degrees, where acos does not
        double cx = fy * z - fz * y, cy = fz * x - fx * z, cz = fx * y - fy * x;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double dot = fx * x + fy * y + fz * z;
        if (cross == 0 && dot == 0) return 0;
        return Math.Atan2(cross, dot) * (180.0 / Math.PI);
    }

    /// <summary>A direct child (or a "/" path) first, then each child's subtree in child order.</summary>
    public static Transform? FindChildByName(Transform currentTF, string childName)
    {
        if (currentTF == null || string.IsNullOrEmpty(childName)) return null;
        var direct = Direct(currentTF, childName);
        if (direct != null) return direct;
        for (int i = 0; i < currentTF.childCount; i++)
        {
            var found = FindChildByName(currentTF.GetChild(i), childName);
            if (found != null) return found;
        }
        return null;
    }

    private static Transform? Direct(Transform t, string childName)
    {
        if (childName.Contains('/')) return t.Find(childName);
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.IsAlive && c.name == childName) return c;
        }
        return null;
    }

    /// <summary>Turns a little toward <paramref name="targetDir"/>: a normalised lerp by frame time × speed.</summary>
    public static void LookDirection(Transform currentTF, Vector3 targetDir, float rotateSpeed)
    {
        if (targetDir.LengthSquared() < 1e-10f || float.IsNaN(targetDir.X + targetDir.Y + targetDir.Z)) return;
        var target = Rotations.LookRotation(targetDir, Vector3.UnitY);
        float t = Math.Clamp(Time.deltaTime * rotateSpeed, 0f, 1f);
        currentTF.rotation = Quaternion.Lerp(currentTF.rotation, target, t);
    }

    public static void LookPosition(Transform currentTF, Vector3 targetPos, float rotateSpeed) =>
        LookDirection(currentTF, targetPos - currentTF.position, rotateSpeed);
}
