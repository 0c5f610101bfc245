using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>One node of the red-dot tree: a leaf takes its state, an inner node is the OR of its children.</summary>
public sealed class RedTagNode
{
    public RedTagNode(int id)
    {
        Id = id;
    }

    public int Id { get; }

    public RedTagNode? ParentNode { get; set; }

    public Dictionary<int, RedTagNode> ChildNodeDict { get; } = new();

    public bool State { get; private set; }

    public void AddChildNode(int id, RedTagNode node)
    {
        ChildNodeDict.TryAdd(id, node);
    }

    /// <summary>Sets a leaf (inner nodes recompute their OR instead) and then every ancestor up to the root.</summary>
    public void UpdateRedTag(bool state, int childID = 0)
    {
        if (ChildNodeDict.Count == 0)
        {
            State = state;
        }
        else
        {
            bool any = false;
            foreach (var child in ChildNodeDict.Values)
            {
                if (!child.State) continue;
                any = true;
                break;
            }

            State = any;
        }

        ParentNode?.UpdateRedTag(State, Id);
    }
}

/// <summary>
/// The red badges: a tree from the table "RedTag" whose leaves follow rules over the profile, recomputed after
/// every profile save; screen objects bind to node ids and show while their node is on.
/// </summary>
public sealed class RedTagComponent : IRedDotRefresher
{
    /// <summary>The heroes whose unlock and level-up leaves the tree holds, with the leaf ids.</summary>
    private static readonly (int Unlock, int LevelUp, int HeroId)[] s_HeroLeaves =
    {
        (1, 2, 10000), (4, 5, 10100), (7, 8, 10200), (19, 20, 10300), (21, 22, 10400), (23, 24, 10500),
    };

    public const int DiamondVideoLeaf = 10;
    public const int SophisticationVideoLeaf = 16;
    public const int BoxVideoLeaf = 11;
    public const int VideoEquipLeaf = 12;
    public const int MainWeaponLeaf = 30;
    public const int ActivityLeaf = 3001;
    public const int HeroTab = 2001;
    public const int ShopTab = 2002;
    public const int EquipTab = 2003;

    private readonly Dictionary<int, RedTagNode> m_RedTagNodeDict = new();
    private readonly Dictionary<int, object> m_RedTagShowDict = new();
    private bool m_IsInit;
    private bool m_IsRefreshing;

    public bool IsInitialized => m_IsInit;

    /// <summary>Refreshes that did recompute (after <see cref="Init"/>).</summary>
    public int RefreshCount { get; private set; }

    /// <summary>Every call, including those before initialisation.</summary>
    public int RefreshCalls { get; private set; }

    /// <summary>Builds the tree from the table (once per launch, after the profile has loaded).</summary>
    public void Init()
    {
        var table = DataTableExtension.GetTable<DRRedTag>();
        if (table != null)
        {
            foreach (var row in table.GetAllDataRows())
            {
                var node = CreateOrGetRedTagNode(row.Id);
                if (row.ParentId <= 0) continue;
                var parent = CreateOrGetRedTagNode(row.ParentId);
                node.ParentNode = parent;
                parent.AddChildNode(row.Id, node);
            }
        }

        m_IsInit = true;
    }

    public void RefreshRedTag()
    {
        RefreshCalls++;
        if (!m_IsInit) return;
        // A leaf rule may itself save the profile (a locked hero's fragment record is made on first read);
        // that inner save must not start a second recomputation halfway through this one.
        if (m_IsRefreshing) return;
        m_IsRefreshing = true;
        try
        {
            RefreshCount++;
            UpdateData();
            UpdateShow();
        }
        finally
        {
            m_IsRefreshing = false;
        }
    }

    /// <summary>Recomputes every leaf, in the order of the rules; skipped while the profile or the tables are gone.</summary>
    public void UpdateData()
    {
        if (CanRecompute()) Recompute(null);
    }

    private static bool CanRecompute() =>
        CommonUtility.FindService<DataCenterComponent>() is not null && World.Current is not null && FrameworkComponent.Get<DataTableComponent>() is not null;

    /// <summary>
    /// Recomputes only the leaves under <paramref name="id"/> (itself when it is a leaf), in the order of the rules,
    /// so the node reads as after a whole recount; the rest of the tree keeps its last state.
    /// </summary>
    public void UpdateDataUnder(int id)
    {
        if (m_RedTagNodeDict.TryGetValue(id, out var node) && CanRecompute()) Recompute(node);
    }

    // The rules in their order, for every leaf (no node given) or for the leaves under the node.
    private void Recompute(RedTagNode? under)
    {
        bool In(int leaf) => under == null || IsUnder(leaf, under);
        foreach (var (unlock, _, hero) in s_HeroLeaves)
            if (In(unlock)) UpdatePlayerUnlockRedTag(unlock, hero);
        foreach (var (_, levelUp, hero) in s_HeroLeaves)
            if (In(levelUp)) UpdatePlayerLevelUpRedTag(levelUp, hero);
        if (In(DiamondVideoLeaf)) UpdateGetDiamondRedTag(DiamondVideoLeaf);
        if (In(SophisticationVideoLeaf)) UpdateGetSophisticationRedTag(SophisticationVideoLeaf);
        if (In(BoxVideoLeaf)) UpdateGetBoxRedTag(BoxVideoLeaf);
        if (In(VideoEquipLeaf)) UpdateGetEquipRedTag(VideoEquipLeaf);
        if (In(MainWeaponLeaf)) UpdateMainWeaponRedTag(MainWeaponLeaf);
        for (int i = 1; i < DataCenterComponent.WornSlotCount; i++)
            if (In(MainWeaponLeaf + i)) UpdateSecondWeaponRedTag(MainWeaponLeaf + i, i);
        if (In(ActivityLeaf)) UpdateActivityRedTag(ActivityLeaf);
    }

    /// <summary>The leaf is the node or hangs below it.</summary>
    private bool IsUnder(int leafId, RedTagNode node)
    {
        if (!m_RedTagNodeDict.TryGetValue(leafId, out var leaf)) return false;
        for (var n = leaf; n != null; n = n.ParentNode)
        {
            if (ReferenceEquals(n, node)) return true;
        }
        return false;
    }

    /// <summary>Shows every bound badge whose node is on and hides the rest (an id without a node stays hidden).</summary>
    public void UpdateShow()
    {
        foreach (var (id, badge) in m_RedTagShowDict) SetShown(badge, GetRedTag(id));
    }

    public void UpdateRedTag(int id, bool state)
    {
        if (m_RedTagNodeDict.TryGetValue(id, out var node)) node.UpdateRedTag(state, 0);
    }

    public bool GetRedTag(int id) => m_RedTagNodeDict.TryGetValue(id, out var node) && node.State;

    /// <summary>
    /// Binds a badge to a node id (replacing an earlier binding of that id), recomputes the leaves under that node
    /// and shows the badges. The other leaves are as fresh as the last save made them.
    /// </summary>
    public void Subscribe(int redTagId, object? redTagGo)
    {
        if (redTagGo is null) return;
        m_RedTagShowDict[redTagId] = redTagGo;
        if (!m_IsInit || m_IsRefreshing) return;
        m_IsRefreshing = true;
        try
        {
            UpdateDataUnder(redTagId);
            UpdateShow();
        }
        finally
        {
            m_IsRefreshing = false;
        }
    }

    /// <summary>Unbinds the id only when that very object is the one bound: a screen that was replaced cannot unbind its successor.</summary>
    public void Unsubscribe(int redTagId, object? redTagGo)
    {
        if (redTagGo is null) return;
        if (m_RedTagShowDict.TryGetValue(redTagId, out var bound) && ReferenceEquals(bound, redTagGo))
            m_RedTagShowDict.Remove(redTagId);
    }

    /// <summary>The badge bound to an id; null when none.</summary>
    public object? GetBound(int redTagId) => m_RedTagShowDict.TryGetValue(redTagId, out var bound) ? bound : null;

    public RedTagNode CreateOrGetRedTagNode(int id)
    {
        if (!m_RedTagNodeDict.TryGetValue(id, out var node))
        {
            node = new RedTagNode(id);
            m_RedTagNodeDict.Add(id, node);
        }

        return node;
    }

    public bool HasRedTagNode(int id) => m_RedTagNodeDict.ContainsKey(id);

    // ---------------------------------------------------------------- leaf rules

    public void UpdatePlayerUnlockRedTag(int redTagId, int playerId)
    {
        if (!CommonUtility.FormIsHaveHero(playerId)) return;
        var data = DataCenter;
        if (data.IsPlayerUnlock(playerId))
        {
            UpdateRedTag(redTagId, false);
            return;
        }

        var row = DataTableExtension.GetTable<DRVexilPlayer>()?.GetDataRow(playerId);
        if (row is null) return;
        int value = row.UnlockType switch
        {
            5 => data.GetNotUnlockedPlayerInfo(playerId).currentUpgradeDebris,
            3 => data.GetCurrency(CurrencyType.Diamond),
            1 => CommonUtility.GetChapterIndex(0),
            _ => int.MinValue,
        };
        UpdateRedTag(redTagId, value != int.MinValue && value >= row.NeedMoney);
    }

    public void UpdatePlayerLevelUpRedTag(int redTagId, int playerId)
    {
        UpdateRedTag(redTagId, DataCenter.IsPlayerUnlock(playerId) && CommonUtility.GetHeroUpgrade(playerId));
    }

    public void UpdateGetDiamondRedTag(int redTag)
    {
        var data = DataCenter;
        UpdateRedTag(redTag, VideoReady(CommonUtility.GetAdsNumberBonus(1) - data.ShopDiamondFree, data.ShopDiamondTime));
    }

    public void UpdateGetSophisticationRedTag(int redTag)
    {
        var data = DataCenter;
        UpdateRedTag(redTag, VideoReady(CommonUtility.GetAdsNumberBonus(1) - data.ShopSophisticationFree, data.ShopSophisticationTime));
    }

    public void UpdateGetBoxRedTag(int redTag)
    {
        var data = DataCenter;
        UpdateRedTag(redTag, VideoReady(CommonUtility.GetAdsNumberBonus(2) - data.ShopBoxFree, data.ShopBoxTime));
    }

    public void UpdateGetEquipRedTag(int redTag)
    {
        UpdateRedTag(redTag, !DataCenter.GetShowVideoEquip);
    }

    public void UpdateMainWeaponRedTag(int redTag) => UpdateRedTag(redTag, WornWeaponCanUpgrade(0));

    public void UpdateSecondWeaponRedTag(int redTag, int index) => UpdateRedTag(redTag, WornWeaponCanUpgrade(index));

    public void UpdateActivityRedTag(int redTagId)
    {
        UpdateRedTag(redTagId, DataCenter.SniperTodayTicketNumber > 0);
    }

    private static DataCenterComponent DataCenter => CommonUtility.FindService<DataCenterComponent>()!;

    private static bool VideoReady(int countLeft, double readyAt)
    {
        if (countLeft <= 0) return false;
        double left = readyAt - DataCenter.Services.Clock.NowSeconds;
        return (int)Math.Clamp(left, int.MinValue, int.MaxValue) <= 0;
    }

    /// <summary>The worn equipment in that slot can level up (the level-up form's own rule, discounted gold included).</summary>
    private static bool WornWeaponCanUpgrade(int slot)
    {
        var data = DataCenter;
        var worn = data.WearEquipList;
        if (slot >= worn.Count || worn[slot] == 0) return false;
        return EquipRules.CanLevelUp(data.GetEquipInfo(worn[slot]));
    }

    private static void SetShown(object badge, bool shown)
    {
        switch (badge)
        {
            case GameObject { IsDestroyed: true }:
            case Component { IsDestroyed: true }:
                return;
            case GameObject go:
                go.SetActive(shown);
                return;
            case Component c:
                c.GameObject.SetActive(shown);
                return;
        }
    }
}
