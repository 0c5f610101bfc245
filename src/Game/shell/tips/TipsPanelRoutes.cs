using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>A panel of the tips layer that shows a tip event another screen owns.</summary>
public interface ITipsPanel
{
    void Show(GameEventArgs e);
}

/// <summary>
/// Which tip events the tips layer hands to panels it does not own, and how those panels are made (under the
/// form's transform). An event without a maker is not listened to, so its sender's own fallback holds.
/// Start-up registers one instance as a service; the owners of the panels set their makers.
/// </summary>
public sealed class TipsPanelRoutes
{
    public sealed record Route(int EventId, string TitleKey, Func<Transform, ITipsPanel?>? Create);

    private readonly List<Route> m_Routes = new();

    public IReadOnlyList<Route> Routes => m_Routes;

    /// <summary>Routes the event id (again: the later call replaces the earlier one).</summary>
    public TipsPanelRoutes Set(int eventId, string titleKey, Func<Transform, ITipsPanel?>? create = null)
    {
        m_Routes.RemoveAll(r => r.EventId == eventId);
        m_Routes.Add(new Route(eventId, titleKey, create));
        return this;
    }

    /// <summary>The forwarded tip events declared in the shell, without makers until their owners set them at
    /// start-up. A buy inquiry is not among them: without its panel nobody listens and the asker uses the common
    /// confirmation dialog.</summary>
    public static TipsPanelRoutes WithShellEvents() => new TipsPanelRoutes()
        .Set(VexilGetPropEventArgs.EventId, "Tips.Panel.GetProp")
        .Set(VexilOpenReplaceWeaponPanelEventArg.EventId, "Tips.Panel.ReplaceWeapon")
        .Set(VexilSkinReplaceTipsEventArgs.EventId, "Tips.Panel.SkinReplace")
        .Set(VexilHeroViewOvGetEventArgs.EventId, "Tips.Panel.HeroView")
        .Set(VexilNewGetRewardEventArgs.EventId, "Tips.Panel.GetReward");
}
