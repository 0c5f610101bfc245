/*
 * Creates a new engine with its physics world and three named layers, and offers factories that
 * each put one collider on a new object. The factories first call Make, which sets the pose and
 * layer, and then set the collider's shape. Tests write masks such as 1 << 9 directly, so the
 * layer indices must stay as they are.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;

namespace Vexil.Engine.Tests.Physics;

/// <summary>Builds small collider scenes in a fresh engine.</summary>
internal sealed class PhysicsTestScene
{
    public PhysicsTestScene()
    {
        Core = new EngineCore();
        World = PhysicsWorld.For(Core.World);
        World.Layers.Define(8, "Vexil_Player");
        World.Layers.Define(9, "Vexil_Enemy");
        World.Layers.Define(10, "Vexil_Obstacle");
    }

    public EngineCore Core { get; }

    public PhysicsWorld World { get; }

    /// <summary>
    /// Size is in local units and scale multiplies it: size 1 with an x scale of 6 gives a box
    /// reaching x = 3.
    /// </summary>
    public BoxCollider Box(Vector3 position, Vector3 size, string layer = "Default", Vector3 euler = default, Vector3? scale = null, string name = "box")
    {
        var go = Make(name, position, layer, euler, scale);
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public SphereCollider Sphere(Vector3 position, float radius, string layer = "Default", Vector3? scale = null, string name = "sphere")
    {
        var go = Make(name, position, layer, default, scale);
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public CapsuleCollider Capsule(Vector3 position, float radius, float height, CapsuleDirection dir = CapsuleDirection.Y, string layer = "Default", Vector3 euler = default, string name = "capsule")
    {
        var go = Make(name, position, layer, euler, null);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        // Height includes both caps, so height 4 reaches 2 from the centre.
        c.Height = height;
        c.Direction = dir;
        return c;
    }

    private GameObject Make(string name, Vector3 position, string layer, Vector3 euler, Vector3? scale)
    {
        var go = new GameObject(Core.World, name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        if (scale.HasValue) go.Transform.LocalScale = scale.Value;
        int index = World.Layers.NameToLayer(layer);
        // An unknown name gives -1, and the test stops here with the name instead of continuing on
        // a wrong layer.
        Assert.True(index >= 0, "unknown test layer " + layer);
        go.Layer = index;
        return go;
    }
}
