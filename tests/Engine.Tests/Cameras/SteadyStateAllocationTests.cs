/*
 * Runs a small scene through the whole engine tick and checks that, once warm, its frames allocate
 * no managed memory. The scene combines ten agents with trigger spheres, a wall with a navigation
 * graph beside it, a cart on a looped path and two virtual cameras under one brain. The local
 * function Frames drives it all: every 20 frames it changes destinations, the live camera and the
 * shake, and it ticks the core each frame. It runs once to warm up and then again under
 * measurement.
 */
using System.Numerics;
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;
using Vexil.Engine.Navigation;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Cameras;

public class SteadyStateAllocationTests
{
    /// <summary>
    /// Gives the triggers something to call. The hooks only raise an int, so the receiver adds
    /// nothing of its own to the measured figure.
    /// </summary>
    private sealed class Receiver : Component, ITriggerReceiver
    {
        public int Count;

        public void OnTriggerEnter(Collider other) => Count++;

        public void OnTriggerExit(Collider other) => Count++;
    }

    [Fact]
    public void FramesWithAgentsCartsCamerasAndTriggersAllocateNothing()
    {
        var core = new EngineCore();
        var physics = PhysicsWorld.For(core.World);
        physics.Layers.Define(10, "Vexil_Obstacle");
        var wall = new GameObject(core.World, "Wall") { Layer = 10 };
        // Centred at z = 5 with size 8 by 2 by 1, the wall spans x from -4 to 4 and z from 4.5 to
        // 5.5, across the straight line between the agents' two destinations.
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 2, 1);
        var graph = new GameObject(core.World, "Graph").AddComponent<NavGraph>();
        // Must be the bit of the wall's layer: layer 10 gives 1 << 10.
        graph.ObstacleMask = 1 << 10;
        // Both nodes lie at x = -6, two units outside the wall's edge at x = -4, so their link
        // passes beside it.
        int a = graph.AddNode(new Vector3(-6, 0, 3));
        int b = graph.AddNode(new Vector3(-6, 0, 7));
        graph.Connect(a, b);

        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject(core.World, "Enemy" + i);
            go.Transform.Position = new Vector3(-1 + i * 0.1f, 0, 0);
            var trigger = go.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            go.AddComponent<Receiver>();
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 4f;
            agent.Acceleration = 50f;
            agents.Add(agent);
        }

        var path = new GameObject(core.World, "Path").AddComponent<SmoothPath>();
        path.SetWaypoints(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10) });
        path.Looped = true;
        var hero = new GameObject(core.World, "Hero");
        var cart = hero.AddComponent<DollyCart>();
        cart.Path = path;
        cart.Speed = 6f;

        var camGo = new GameObject(core.World, "Main Camera");
        camGo.AddComponent<Camera>();
        var brain = camGo.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0.5f;
        var follow = new GameObject(core.World, "FollowCM").AddComponent<VirtualCamera>();
        follow.Follow = hero.Transform;
        follow.LookAt = hero.Transform;
        follow.FollowOffset = new Vector3(0, 3, -5);
        follow.FollowDamping = 0.3f;
        // One above fixedCam's 999, so turning follow off and on is what changes the live camera.
        follow.Priority = 1000;
        var fixedCam = new GameObject(core.World, "StaticCM").AddComponent<VirtualCamera>();
        fixedCam.Priority = 999;
        fixedCam.GameObject.AddComponent<CameraNoise>();
        var shake = fixedCam.GameObject.AddComponent<CameraShake>();

        void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                // In 200 frames this holds ten times, at f = 0, 20, up to 180, with north true at
                // 0, 40 and so on. Ten toggles are an even number, so a run leaves follow.Enabled
                // as it found it and each run does the same work.
                if (f % 20 == 0)
                {
                    // Go back and forth around the wall; switch the live camera (a blend) and shake.
                    bool north = (f / 20) % 2 == 0;
                    foreach (var agent in agents) agent.SetDestination(new Vector3(-1, 0, north ? 10 : 0));
                    follow.Enabled = !follow.Enabled;
                    shake.Shake(1f, 0.3f);
                }
                core.Tick(1f / 30f);
            }
        }

        // Takes the one-time costs, such as growing lists and compiling methods, before anything
        // is measured.
        Frames(200);
        long allocated = Allocations.Steady(() => Frames(200));
        Assert.Equal(0, allocated);
        // Shows that the brain did have a live camera, so the zero does not come from an idle
        // camera system.
        Assert.True(brain.ActiveVirtualCamera != null);
    }
}
