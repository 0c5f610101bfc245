using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;
using RaycastHit = Vexil.Engine.Physics.RaycastHit;

namespace VexilGame;

/// <summary>Sphere and ray queries with fixed buffers of <see cref="BufferSize"/> results, so per-frame queries allocate only their result list.</summary>
public static class PhysicsUtility
{
    public const int BufferSize = 10;

    [ThreadStatic] private static Collider[]? t_Colliders;
    [ThreadStatic] private static RaycastHit[]? t_Hits;

    /// <summary>Objects of the colliders within <paramref name="maxRadius"/> (at most 10, in the engine's order) whose position is at least <paramref name="minRadius"/> away.</summary>
    public static List<GameObject> FindNearestObjectList(Vector3 center, float minRadius, float maxRadius, float radiusStep, int layerMask)
    {
        var buffer = t_Colliders ??= new Collider[BufferSize];
        int count = Physics.OverlapSphereNonAlloc(center, maxRadius, buffer, layerMask);
        var result = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
        {
            var go = buffer[i].GameObject;
            if (Vector3.Distance(center, go.Transform.Position) >= minRadius) result.Add(go);
            buffer[i] = null!;
        }
        return result;
    }

    public static List<GameObject> FindBullets(Vector3 center, float minRadius, float maxRadius, float radiusStep) =>
        FindNearestObjectList(center, minRadius, maxRadius, radiusStep, Constant.Layer.BulletLayerMask);

    /// <summary>Every hit (at most 10, unsorted) of a ray from the main camera through the UI camera's screen point of <paramref name="pos"/>.</summary>
    public static List<RaycastHit> RayCheckFromUICamera(Vector3 pos, int layerMask, float distance)
    {
        var result = new List<RaycastHit>();
        var cameras = GameEntry.Camera;
        var main = cameras?.MainCamera;
        if (main == null) return result;
        var ui = cameras!.UICamera;
        var screen = ui != null ? ui.WorldToScreenPoint(pos) : new Vector3(pos.X, pos.Y, 0f);
        var ray = main.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var buffer = t_Hits ??= new RaycastHit[BufferSize];
        int count = Physics.RaycastNonAlloc(ray, buffer, distance, layerMask);
        for (int i = 0; i < count; i++) result.Add(buffer[i]);
        return result;
    }

    /// <summary>One raycast from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    public static bool RayCheckFromPos(Vector3 from, Vector3 to, int layerMask, int distance, out RaycastHit hitInfo) =>
        Physics.Raycast(from, to - from, out hitInfo, distance, layerMask);
}
