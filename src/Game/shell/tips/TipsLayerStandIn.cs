using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// The always-open tips layer until the real tips form exists: it takes every tip event, logs it and keeps the
/// recent ones as lines of text (newest last) for whatever draws them. The confirm popups answer nothing, so
/// their cancel callback runs at once and no purchase is left waiting.
/// </summary>
public sealed class TipsLayerStandIn : Component
{
    public const int MaxLines = 8;

    private static readonly int[] s_EventIds =
    {
        TipsFormShowMessageEventArgs.EventId, VexilUpgradeUnlockTipsEventArgs.EventId, VexilGetPropEventArgs.EventId,
        VexilBuyPropInquiryEventArgs.EventId, VexilOpenReplaceWeaponPanelEventArg.EventId, VexilCombatUpgradeTipsEventArgs.EventId,
        VexilHeroViewOvGetEventArgs.EventId, VexilSkinReplaceTipsEventArgs.EventId,
    };

    private readonly List<string> m_Lines = new(MaxLines + 1);
    private EventComponent? m_Events;

    /// <summary>The recent tips, newest last.</summary>
    public IReadOnlyList<string> Lines => m_Lines;

    protected override void OnEnable()
    {
        m_Events = FrameworkComponent.Get<EventComponent>();
        if (m_Events is null) return;
        foreach (var id in s_EventIds) m_Events.Subscribe(id, OnTip);
    }

    protected override void OnDisable()
    {
        if (m_Events is null) return;
        foreach (var id in s_EventIds)
        {
            if (m_Events.Check(id, OnTip)) m_Events.Unsubscribe(id, OnTip);
        }

        m_Events = null;
    }

    private void OnTip(object? sender, GameEventArgs e)
    {
        string line;
        switch (e)
        {
            case TipsFormShowMessageEventArgs m:
                line = m.Message;
                break;
            case VexilUpgradeUnlockTipsEventArgs u:
                line = CommonUtility.Localize(u.MessageKey);
                break;
            case VexilGetPropEventArgs p:
                line = "+" + p.Commodity?.CommodityNum + " " + CommonUtility.Localize(p.Commodity?.CommodityName ?? string.Empty);
                p.Callback?.Invoke();
                break;
            case VexilBuyPropInquiryEventArgs b:
                line = b.Describe;
                b.CancelAction?.Invoke();
                break;
            case VexilCombatUpgradeTipsEventArgs c:
                line = (c.IsPromote ? "+" : "-") + c.CombatEnhance + " (" + c.AllCombat + ")";
                break;
            default:
                line = e.GetType().Name;
                break;
        }

        Log.Info("Tip: {0}", line);
        m_Lines.Add(line);
        if (m_Lines.Count > MaxLines) m_Lines.RemoveAt(0);
    }
}
