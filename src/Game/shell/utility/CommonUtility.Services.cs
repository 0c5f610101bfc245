using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Localization;

namespace VexilGame;

// How the shared helpers reach the running game's services: by type from the current engine, then from its world.
public static partial class CommonUtility
{
    /// <summary>The service of type T of the current engine, or the first such component of its world (remembered); null when none.</summary>
    public static T? FindService<T>() where T : class
    {
        var core = EngineCore.Current;
        if (core is null) return null;
        var service = core.GetService<T>();
        if (service is Component { IsDestroyed: true }) service = null;
        if (service != null) return service;
        service = core.World.FindComponent<T>(includeInactive: true);
        if (service != null) core.SetService(service);
        return service;
    }

    internal static DataCenterComponent DataCenter =>
        FindService<DataCenterComponent>() ?? throw new EngineException("The player profile (DataCenterComponent) is not running.");

    internal static IDataTable<T>? Table<T>() where T : VexilDataRow =>
        DataTableExtension.GetTable<T>();

    /// <summary>The analytics sink: the registered one, else the profile's.</summary>
    internal static IAnalyticsSink? Analytics => FindService<IAnalyticsSink>() ?? (FindService<DataCenterComponent>()?.Services.Analytics);

    internal static EventComponent? Events => World.Current is null ? null : FrameworkComponent.Get<EventComponent>();

    /// <summary>The text of a dictionary key in the current language (from this engine's dictionary); the key itself when none runs.</summary>
    public static string Localize(string key)
    {
        var localization = World.Current is null ? null : FrameworkComponent.Get<LocalizationComponent>();
        return localization is null ? key : localization.GetString(key);
    }
}
