/*
 * Holds the static access points through which the rest of the game reaches its components, such
 * as GameEntry.UI or GameEntry.Event. GameApp calls FillSlots right after building the main scene,
 * because its next steps already read the slots; Start runs the same fill for the world this
 * object belongs to. The slots are shared by the whole process, so filling them from another world
 * replaces every reference set here.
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
    /// The null! initializers only quiet the compiler: a slot is null until FillSlots runs, so code
    /// that can run earlier has to check.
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
    public static SettingComponent Setting { get; set; } = null!;
    public static UIComponent UI { get; set; } = null!;
    public static WebRequestComponent WebRequest { get; set; } = null!;

    public static GameTimerComponent GameTimer { get; set; } = null!;
    public static TimeStampComponent TimeStamp { get; set; } = null!;

    /// <summary>
    /// Looks everything up again and reassigns each slot, so a value set by hand before this point
    /// is overwritten.
    /// </summary>
    protected override void Start() => FillSlots(GameObject.World);

    /// <summary>Fills every slot from the components of the world's main scene; a missing one leaves its slot null.</summary>
    public static void FillSlots(World world)
    {
        // Framework components come from the registry kept for this world.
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
        Setting = registry.Get<SettingComponent>()!;
        UI = registry.Get<UIComponent>()!;
        WebRequest = registry.Get<WebRequestComponent>()!;

        // These two are searched for in the world itself; includeInactive lets a component on a
        // deactivated object fill its slot too.
        GameTimer = world.FindComponent<GameTimerComponent>(includeInactive: true)!;
        TimeStamp = world.FindComponent<TimeStampComponent>(includeInactive: true)!;
    }
}
