using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Variables;

namespace VexilGame;

/// <summary>
/// The day's sniper tickets. The activity entry only asks for a sniper run; the ticket is taken when the run
/// starts, so a start that never happens (a failed load, a quit before the fight) costs nothing.
/// </summary>
public static class SniperTicket
{
    /// <summary>Data-node flag: a sniper run was asked for by the activity entry and owes a ticket when it starts.</summary>
    public const string PendingKey = "Activity.SniperTicketPending";

    /// <summary>Dictionary key of the toast when no ticket is left ("今日门票数量不足！").</summary>
    public const string NoTicketTipKey = "Activity.NoTicket";

    public static bool HasTicket(DataCenterComponent data) => data.SniperTodayTicketNumber > 0;

    /// <summary>Marks the ticket owed; false (nothing marked) when no ticket is left.</summary>
    public static bool Request(DataCenterComponent data, DataNodeComponent node)
    {
        if (!HasTicket(data)) return false;
        node.SetData(PendingKey, new VarBoolean { Value = true });
        return true;
    }

    public static bool IsPending(DataNodeComponent node) => node.GetNode(PendingKey)?.GetData() is VarBoolean { Value: true };

    /// <summary>Forgets an owed ticket (the menu was entered again without a run).</summary>
    public static void Drop(DataNodeComponent node)
    {
        if (node.GetNode(PendingKey) != null) node.SetData(PendingKey, new VarBoolean { Value = false });
    }

    /// <summary>The sniper run started: takes the owed ticket (never below 0) and saves. False when none was owed.</summary>
    public static bool SpendOnRunStart(DataCenterComponent data, DataNodeComponent node)
    {
        if (!IsPending(node)) return false;
        node.SetData(PendingKey, new VarBoolean { Value = false });
        int left = data.SniperTodayTicketNumber;
        if (left <= 0) return false;
        data.SniperTodayTicketNumber = left - 1;
        return true;
    }

    /// <summary>The entry button's text: "Shop.Free" above 5 tickets, else "Activity.ResetTickets" with the count.</summary>
    public static string EntryText(int tickets) =>
        tickets > 5
            ? CommonUtility.Localize("Shop.Free")
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, CommonUtility.Localize("Activity.ResetTickets"), tickets);
}
