/*
 * Gives the rest of the game static access to shared components, so that callers need no lookup of
 * their own. Start passes its own world to FillSlots, which does all the filling: framework
 * components come from the registry of that world, most game components from a search of it, two
 * from the services of the current engine core, and the task manager from its own static instance.
 * The slots belong to the process and not to a world, so a second call to FillSlots overwrites
 * them. Code that runs before the first call reads null, whatever the non-nullable types suggest.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Framework.Procedures;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Framework.Sound;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Framework.Web;

namespace VexilGame;

/// <summary>
/// The one scene object that, when the main scene starts, looks up the framework's and the game's
/// components once and publishes each in a static slot.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>
    /// The null! initialiser only quiets the compiler; the slot really holds null until FillSlots
    /// has run. The setters are public, so a single slot can also be replaced from outside.
    /// </summary>
    public static BaseComponent Base { get; set; } = null!;
    public static ConfigComponent Config { get; set; } = null!;
    public static DataNodeComponent DataNode { get; set; } = null!;
    public static DataTableComponent DataTable { get; set; } = null!;
    public static EntityComponent Entity { get; set; } = null!;
    public static EventComponent Event { get; set; } = null!;
    public static FsmComponent Fsm { get; set; } = null!;
    public static LocalizationComponent Localization { get; set; } = null!;
    public static ObjectPoolComponent ObjectPool { get; set; } = null!;
    public static ProcedureComponent Procedure { get; set; } = null!;
    public static ResourceComponent Resource { get; set; } = null!;
    public static SceneComponent Scene { get; set; } = null!;
    public static SettingComponent Setting { get; set; } = null!;
    public static SoundComponent Sound { get; set; } = null!;
    public static UIComponent UI { get; set; } = null!;
    public static WebRequestComponent WebRequest { get; set; } = null!;

    /// <summary>
    /// From here on the slots hold the game's own components, which are not taken from the
    /// framework registry.
    /// </summary>
    public static BuiltinDataComponent BuiltinData { get; set; } = null!;
    public static CameraComponent Camera { get; set; } = null!;
    public static SDKComponent SDK { get; set; } = null!;
    public static SpriteAtlasComponent SpriteAtlas { get; set; } = null!;
    public static LoadUIItemComponent UIAsset { get; set; } = null!;
    public static DataCenterComponent DataCenter { get; set; } = null!;
    public static StageConfigComponent StageConfig { get; set; } = null!;
    public static HPBarComponent HpBar { get; set; } = null!;
    public static RedTagComponent RedTag { get; set; } = null!;
    public static GameFightBaseSetting GFBSet { get; set; } = null!;
    public static GuideComponent Guide { get; set; } = null!;
    public static HomeCoverComponent HomeCover { get; set; } = null!;
    public static AIComponent AI { get; set; } = null!;
    public static FlyTextComponent FlyText { get; set; } = null!;
    public static GameTimerComponent GameTimer { get; set; } = null!;
    public static TimeStampComponent TimeStamp { get; set; } = null!;
    public static RunTimeDataComponent RunTimeData { get; set; } = null!;
    /// <summary>
    /// The type is written with its Test qualifier although this property is also called Test. C#
    /// ignores properties when it resolves a type name, so the two do not clash.
    /// </summary>
    public static Test.TestComponent Test { get; set; } = null!;
    public static TaskManager Task { get; set; } = null!;

    /// <summary>
    /// Passes on the world that owns this object, so the slots match the scene in which this
    /// component was started.
    /// </summary>
    protected override void Start() => FillSlots(GameObject.World);

    /// <summary>Forwards to the framework's shutdown.</summary>
    public static void Shutdown(ShutdownType shutdownType) => Base.Shutdown(shutdownType);

    /// <summary>Fills every slot from the world's main scene; a missing component leaves its slot null.</summary>
    public static void FillSlots(World world)
    {
        // One registry serves all the framework lookups below. The null-forgiving marks do not
        // check anything: a component that is not registered gives a null slot here and fails only
        // where it is first used.
        var registry = FrameworkRegistry.Of(world);
        Base = registry.Get<BaseComponent>()!;
        Config = registry.Get<ConfigComponent>()!;
        DataNode = registry.Get<DataNodeComponent>()!;
        DataTable = registry.Get<DataTableComponent>()!;
        Entity = registry.Get<EntityComponent>()!;
        Event = registry.Get<EventComponent>()!;
        Fsm = registry.Get<FsmComponent>()!;
        Localization = registry.Get<LocalizationComponent>()!;
        ObjectPool = registry.Get<ObjectPoolComponent>()!;
        Procedure = registry.Get<ProcedureComponent>()!;
        Resource = registry.Get<ResourceComponent>()!;
        Scene = registry.Get<SceneComponent>()!;
        Setting = registry.Get<SettingComponent>()!;
        Sound = registry.Get<SoundComponent>()!;
        UI = registry.Get<UIComponent>()!;
        WebRequest = registry.Get<WebRequestComponent>()!;

        // May be null when no engine core is current; the two service lookups below then yield
        // null instead of throwing.
        var core = EngineCore.Current;
        BuiltinData = Find<BuiltinDataComponent>(world);
        Camera = Find<CameraComponent>(world);
        // Asked of the core as a service, as RedTag is below, so the scene search plays no part in
        // finding it.
        SDK = core?.GetService<SDKComponent>()!;
        SpriteAtlas = Find<SpriteAtlasComponent>(world);
        UIAsset = Find<LoadUIItemComponent>(world);
        DataCenter = Find<DataCenterComponent>(world);
        StageConfig = Find<StageConfigComponent>(world);
        HpBar = Find<HPBarComponent>(world);
        RedTag = core?.GetService<RedTagComponent>()!;
        GFBSet = Find<GameFightBaseSetting>(world);
        Guide = Find<GuideComponent>(world);
        HomeCover = Find<HomeCoverComponent>(world);
        AI = Find<AIComponent>(world);
        FlyText = Find<FlyTextComponent>(world);
        GameTimer = Find<GameTimerComponent>(world);
        TimeStamp = Find<TimeStampComponent>(world);
        RunTimeData = Find<RunTimeDataComponent>(world);
        Test = Find<Test.TestComponent>(world);
        // Does not depend on the world argument, unlike the scene lookups above.
        Task = TaskManager.Instance;
    }

    /// <summary>
    /// Inactive objects are included, so a component whose object is switched off at start still
    /// gets its slot. When nothing is found the null is returned as if it were a T, which is why
    /// some readers of the slots use a null-conditional access.
    /// </summary>
    private static T Find<T>(World world) where T : Component => world.FindComponent<T>(includeInactive: true)!;
}
