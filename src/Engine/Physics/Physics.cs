using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.Physics;

/// <summary>
/// Ray tests against the live colliders. A layer mask selects the layers of the objects tested (bit per layer);
/// the default skips the "Ignore Raycast" layer. Triggers are skipped unless <see cref="QueriesHitTriggers"/>.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    public static bool QueriesHitTriggers { get; set; }

    static Physics()
    {
        Runtime.RegisterStaticReset(() => QueriesHitTriggers = false);
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero) return false;
        var found = false;
        var best = maxDistance;
        foreach (var c in Candidates(layerMask))
        {
            if (c.Raycast(ray, out var h, best) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every collider hit along the ray (one hit each, the nearest), sorted by distance.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        if (ray.Direction == Vector3.Zero) return [];
        foreach (var c in Candidates(layerMask))
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>The nearest hit under a screen point of a camera (pixels, origin bottom-left), within its far plane.</summary>
    public static bool RaycastFromCamera(Camera camera, Vector2 screenPoint, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var ray = camera.ScreenPointToRay(screenPoint);
        return Raycast(ray, out hit, camera.FarClipPlane - camera.NearClipPlane, layerMask & camera.CullingMask);
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        // A hit handler may change the registry; test a snapshot.
        var all = Collider.AllColliders;
        var snapshot = new Collider[all.Count];
        for (var i = 0; i < all.Count; i++) snapshot[i] = all[i];
        foreach (var c in snapshot)
        {
            if (!c.IsLive) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !QueriesHitTriggers) continue;
            yield return c;
        }
    }
}
