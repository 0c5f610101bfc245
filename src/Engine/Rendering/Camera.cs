using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's +z. Screen points are pixels with the origin
/// at the bottom-left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>Among enabled cameras the one with the highest depth draws the main view.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = SceneLighting.Default.SkyColor;

    /// <summary>
    /// Layers drawn by this camera, one bit per layer (all by default). When this camera draws the main view,
    /// scene renderers (meshes, particles, trails) on an object whose layer bit is clear are left out.
    /// </summary>
    public int CullingMask { get; set; } = ~0;

    // Layers are taken modulo 32, as the physics layer filter does.
    internal static bool MaskHasLayer(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>The enabled camera with the highest depth in the current world (ties go to the "MainCamera" tag), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            Camera? best = null;
            var cams = RenderRegistry.For(world).Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.GameObject.CompareTag("MainCamera") && !best.GameObject.CompareTag("MainCamera"))) best = c;
            }
            return best;
        }
    }

    protected override void OnEnable() => RenderRegistry.For(GameObject.World).Cameras.Add(this);

    protected override void OnDisable() => RenderRegistry.For(GameObject.World).Cameras.Remove(this);

    public static Vector2 ScreenSize => EngineCore.Current is { } e ? new Vector2(e.Screen.Width, e.Screen.Height) : new Vector2(720, 1440);

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    public ViewSetup ToViewSetup() => new()
    {
        CameraToWorld = CameraToWorld(),
        FieldOfView = FieldOfView,
        Near = NearClip,
        Far = FarClip,
        ClearColor = BackgroundColor,
        ClearColorEnabled = true,
    };

    /// <summary>Rigid pose of the camera (scale ignored).</summary>
    public Matrix4x4 CameraToWorld() => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(CameraToWorld(), FieldOfView, ScreenSize, world);

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(CameraToWorld(), FieldOfView, ScreenSize, screen);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var size = ScreenSize;
        var ray = ScreenPointToRay(new Vector2(viewport.X * size.X, viewport.Y * size.Y));
        var forward = Transform.Forward;
        float cos = Vector3.Dot(ray.Direction, forward);
        return ray.Origin + ray.Direction * (cos > Mathf.Epsilon ? viewport.Z / cos : viewport.Z);
    }

    public static Vector3 WorldToScreenPoint(Matrix4x4 cameraToWorld, float fovDegrees, Vector2 screen, Vector3 world)
    {
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        var p = Vector3.Transform(world, worldToCamera);
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        float aspect = screen.X / screen.Y;
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float ndcX = p.X * f / aspect / z;
        float ndcY = p.Y * f / z;
        return new Vector3((ndcX * 0.5f + 0.5f) * screen.X, (ndcY * 0.5f + 0.5f) * screen.Y, p.Z);
    }

    public static Ray ScreenPointToRay(Matrix4x4 cameraToWorld, float fovDegrees, Vector2 screen, Vector2 point)
    {
        float f = MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        float aspect = screen.X / screen.Y;
        float ndcX = point.X / screen.X * 2f - 1f;
        float ndcY = point.Y / screen.Y * 2f - 1f;
        var dirCam = Vector3.Normalize(new Vector3(ndcX * f * aspect, ndcY * f, 1f));
        var origin = cameraToWorld.Translation;
        var dir = Vector3.Normalize(Vector3.TransformNormal(dirCam, cameraToWorld));
        return new Ray(origin, dir);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
