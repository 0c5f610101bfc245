/*
 * Holds the game's cameras and fades a camera shake. When a chapter scene is loaded, BindSceneRig
 * finds its cameras by name and runs Setup, which needs both virtual cameras, sets priorities and
 * field of view, and attaches a CameraShake to the static one. Setup runs once per binding,
 * guarded by m_Started. ShakeCamera then passes requests to that CameraShake, whose Update lowers
 * the noise amplitude frame by frame until it reaches zero.
 */
using Vexil.Engine.Core;
using EngineCameras = Vexil.Engine.Cameras;

namespace VexilGame;

/// <summary>The scene's cameras and virtual cameras, and the camera shake.</summary>
public sealed class CameraComponent : Component
{
    public Vexil.Engine.Rendering.Camera? m_UICamera;
    public Vexil.Engine.Rendering.Camera? m_UIModelCamera;
    public Vexil.Engine.Rendering.Camera? m_TipsCamera;
    public Vexil.Engine.Rendering.Camera? m_GuideCamera;
    public Vexil.Engine.Rendering.Camera? m_MainCamera;
    public EngineCameras.VirtualCamera? m_FollowCM;
    public EngineCameras.VirtualCamera? m_StaticCM;
    private CameraShake? m_CameraShake;
    private EngineCameras.CameraBrain? m_MainCameraBrain;
    private float m_BlendTime;
    /// <summary>
    /// Set only once Setup has found both virtual cameras, so a failed attempt can be repeated;
    /// BindSceneRig resets it for a new rig.
    /// </summary>
    private bool m_Started;

    /// <summary>True when the main camera clears depth only (menus); false when it clears to the sky (battles).</summary>
    public bool MainCameraClearsDepthOnly { get; set; } = true;

    /// <summary>Switches the fixed virtual camera (battles on, menus off).</summary>
    public bool StaticVirtualCameraEnabled
    {
        get => m_StaticVirtualCameraEnabled;
        set
        {
            // Recorded even when there is no live camera to switch, so the getter tells what was
            // last asked for and not the state of the object.
            m_StaticVirtualCameraEnabled = value;
            // The camera belongs to a chapter scene and may have been destroyed with it while this
            // field still refers to it.
            if (m_StaticCM != null && !m_StaticCM.GameObject.IsDestroyed) m_StaticCM.GameObject.SetActive(value);
        }
    }

    private bool m_StaticVirtualCameraEnabled;

    public Vexil.Engine.Rendering.Camera? MainCamera { get => m_MainCamera; set => m_MainCamera = value; }

    public Vexil.Engine.Rendering.Camera? UICamera { get => m_UICamera; set => m_UICamera = value; }

    public Vexil.Engine.Rendering.Camera? GuideCamera { get => m_GuideCamera; set => m_GuideCamera = value; }

    // The main scene has no world cameras; a chapter scene brings its rig, bound when the run starts.
    protected override void Start()
    {
        // Skipped when neither virtual camera is set, which avoids logging an error in a scene
        // that has no rig.
        if (m_FollowCM != null || m_StaticCM != null) Setup();
    }

    /// <summary>Takes the world camera and the two virtual cameras of the loaded chapter scene by name.</summary>
    public void BindSceneRig(World world)
    {
        // Keeps the previous main camera if the scene has none. The virtual cameras below have no
        // such fallback and become null when not found.
        m_MainCamera = Find<Vexil.Engine.Rendering.Camera>(world, "MainCamera") ?? m_MainCamera;
        m_FollowCM = Find<EngineCameras.VirtualCamera>(world, "FollowCM");
        m_StaticCM = Find<EngineCameras.VirtualCamera>(world, "StaticCM");
        // Must be reset before Setup, which would otherwise return at once and leave the brain and
        // shake of the previous rig in place.
        m_Started = false;
        Setup();
    }

    private static T? Find<T>(World world, string name) where T : Component
    {
        var go = world.Find(name);
        // Null if the object is missing, destroyed or lacks the component, so callers have a
        // single case to handle.
        return go == null || go.IsDestroyed ? null : go.GetComponent<T>();
    }

    /// <summary>Reads the rig once; safe to call before the component's own start.</summary>
    public void Setup()
    {
        if (m_Started) return;
        if (m_FollowCM == null)
        {
            Log.Error("Your must set FollowCM first! ");
            return;
        }
        if (m_StaticCM == null)
        {
            Log.Error("You must set StaticCM first!");
            return;
        }
        m_Started = true;
        m_MainCameraBrain = m_MainCamera?.GameObject.GetComponent<EngineCameras.CameraBrain>();
        // Without a main camera or a brain the blend time is 0.
        m_BlendTime = m_MainCameraBrain?.DefaultBlendTime ?? 0f;
        // Reuses an existing shake, so binding the same rig again does not add a second one.
        m_CameraShake = m_StaticCM.GameObject.GetComponent<CameraShake>() ?? m_StaticCM.GameObject.AddComponent<CameraShake>();
        m_FollowCM.Priority = 1000;
        m_StaticCM.Priority = 999;
        if (m_MainCamera != null) m_MainCamera.FieldOfView = 65f;
        // Both virtual cameras start switched off; setting StaticVirtualCameraEnabled to true
        // turns the static one on.
        m_FollowCM.GameObject.SetActive(false);
        m_StaticCM.GameObject.SetActive(false);
    }

    /// <summary>
    /// Does nothing until Setup has succeeded.
    /// </summary>
    public void ShakeCamera(float instensity, float time) => m_CameraShake?.ShakeCamera(instensity, time);

    public Vexil.Engine.Rendering.Camera? GetUICamera() => m_UICamera;
    public EngineCameras.VirtualCamera? GetFollowCM() => m_FollowCM;
    public EngineCameras.VirtualCamera? GetStaticCM() => m_StaticCM;
    public Vexil.Engine.Rendering.Camera? GetTipsCamera() => m_TipsCamera;
    public Vexil.Engine.Rendering.Camera? GetGuideCamera() => m_GuideCamera;
    public Vexil.Engine.Rendering.Camera? GetMainCamera() => m_MainCamera;
    public EngineCameras.CameraBrain? GetCameraBrain() => m_MainCameraBrain;
    public float GetBlendTime() => m_BlendTime;
    public CameraShake? Shake => m_CameraShake;
}

/// <summary>Shakes the fixed virtual camera: the noise amplitude fades from the start intensity to nothing.</summary>
public sealed class CameraShake : Component
{
    private EngineCameras.CameraNoise? m_Perlin;
    private float m_ShakeTimer;
    /// <summary>
    /// The full length of the current shake, kept as the divisor for the fade while m_ShakeTimer
    /// counts down.
    /// </summary>
    private float m_ShakeTimeTotal;
    private float m_StartIntensity;

    public float Amplitude => m_Perlin?.AmplitudeGain ?? 0f;

    protected override void Awake()
    {
        // Reuses the noise component if the object has one; its gain is then zeroed so that the
        // camera starts still.
        m_Perlin = GameObject.GetComponent<EngineCameras.CameraNoise>() ?? GameObject.AddComponent<EngineCameras.CameraNoise>();
        m_Perlin.AmplitudeGain = 0f;
    }

    /// <summary>
    /// A new shake replaces a running one instead of adding to it: intensity, length and timer all
    /// restart.
    /// </summary>
    public void ShakeCamera(float intensity, float time)
    {
        if (m_Perlin == null) return;
        m_Perlin.AmplitudeGain = intensity;
        m_ShakeTimer = m_ShakeTimeTotal = time;
        m_StartIntensity = intensity;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>
    /// Takes the time step as an argument, so the fade can also be driven without the frame clock.
    /// </summary>
    public void Advance(float deltaSeconds)
    {
        if (m_Perlin == null) return;
        if (m_ShakeTimer > 0f)
        {
            m_ShakeTimer -= deltaSeconds;
            // Linear fade by the share of time left: intensity 2 over 0.5 s gives 2 * 0.375 / 0.5
            // = 1.5 after 0.125 s. Max keeps a step that overshoots the end from making the gain
            // negative.
            m_Perlin.AmplitudeGain = m_ShakeTimeTotal > 0f ? m_StartIntensity * MathF.Max(m_ShakeTimer, 0f) / m_ShakeTimeTotal : 0f;
        }
        // Also ends a shake started with a zero or negative time, whose gain was set but which
        // never enters the branch above.
        if (m_ShakeTimer <= 0f) m_Perlin.AmplitudeGain = 0f;
    }
}
