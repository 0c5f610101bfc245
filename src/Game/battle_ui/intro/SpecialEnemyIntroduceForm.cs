using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;
using static VexilGame.VexilEnemyEnum;

namespace VexilGame;

/// <summary>
/// The special-enemy strip (141) over the HUD: one icon per special kind of the group about to fight, and,
/// the first time the player meets a kind, its introduction popup (<see cref="SpecialEnemyPopup"/>), one after
/// the other for several new kinds. The strip hides while a secondary battle form is open. Opened and closed by
/// the fight procedure.
/// </summary>
public sealed class SpecialEnemyIntroduceForm : UGuiForm
{
    public Transform? m_ItemParent;
    public GameObject? m_Item;
    public SpecialEnemyPopup? m_SpecialEnemyPopup;
    public CanvasGroup? m_CanvasG;
    private readonly List<ENEMYSMALLTYPE> m_ShowEnemyList = new();
    private int m_ShowEnemyListIndex;
    private bool m_GameCameraMove;
    private string? m_ItemLayout;
    private EventHandler<GameEventArgs>? m_OnShow;
    private EventHandler<GameEventArgs>? m_OnSecondary;
    private EventHandler<GameEventArgs>? m_OnCameraMove;

    /// <summary>The kinds of the current group still to be introduced, in list order.</summary>
    public IReadOnlyList<ENEMYSMALLTYPE> ShowEnemyList => m_ShowEnemyList;

    public bool IsCameraMoving => m_GameCameraMove;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_ItemParent = Transform.FindChildByName("ItemParent");
        m_Item = Transform.FindChildByName("Item")?.GameObject;
        var strip = Transform.FindChildByName("ItemStrip")?.GameObject;
        m_CanvasG = strip is null ? CanvasGroup : strip.GetComponent<CanvasGroup>() ?? strip.AddComponent<CanvasGroup>();
        if (m_Item != null)
        {
            m_Item.SetActive(false);
            m_ItemLayout = UILayout.Save(m_Item);
        }
        var popup = Transform.FindChildByName("SpecialEnemyPopup")?.GameObject;
        if (popup != null)
        {
            m_SpecialEnemyPopup = popup.GetComponent<SpecialEnemyPopup>() ?? popup.AddComponent<SpecialEnemyPopup>();
            popup.SetActive(false);
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_OnShow ??= OnSpecialEnemyShow;
        m_OnSecondary ??= OnSecondary;
        m_OnCameraMove ??= OnCameraMove;
        GameEntry.Event.Subscribe(VexilSpecialEnemyShowEventArgs.EventId, m_OnShow);
        GameEntry.Event.Subscribe(VexilCombatSecondaryOpenOvCloseEventArgs.EventId, m_OnSecondary);
        GameEntry.Event.Subscribe(VexilGameCameraMoveEventArgs.EventId, m_OnCameraMove);
        if (m_CanvasG != null) m_CanvasG.Alpha = 1f;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(VexilSpecialEnemyShowEventArgs.EventId, m_OnShow!);
        GameEntry.Event.Unsubscribe(VexilCombatSecondaryOpenOvCloseEventArgs.EventId, m_OnSecondary!);
        GameEntry.Event.Unsubscribe(VexilGameCameraMoveEventArgs.EventId, m_OnCameraMove!);
        if (m_CanvasG != null) m_CanvasG.Alpha = 0f;
        // A popup left open would hold the next run paused.
        if (m_SpecialEnemyPopup != null && m_SpecialEnemyPopup.GameObject.ActiveSelf) m_SpecialEnemyPopup.Dismiss();
        m_ItemParent?.ClearAllChildren();
        m_ShowEnemyList.Clear();
        m_ShowEnemyListIndex = 0;
        m_GameCameraMove = false;
        base.OnClose(isShutdown, userData);
    }

    private void OnSecondary(object? sender, GameEventArgs e)
    {
        if (m_CanvasG != null) m_CanvasG.Alpha = ((VexilCombatSecondaryOpenOvCloseEventArgs)e).IsOpen ? 0f : 1f;
    }

    private void OnCameraMove(object? sender, GameEventArgs e)
    {
        switch (((VexilGameCameraMoveEventArgs)e).Type)
        {
            case VexilGameCameraMoveEventArgs.MoveStart: m_GameCameraMove = true; break;
            case VexilGameCameraMoveEventArgs.MoveOver: m_GameCameraMove = false; break;
        }
    }

    private void OnSpecialEnemyShow(object? sender, GameEventArgs e) => ShowGroup(((VexilSpecialEnemyShowEventArgs)e).SmallTypes);

    /// <summary>A group is announced: one icon per kind, a "new" marker and a queued introduction for each kind not introduced yet.</summary>
    public void ShowGroup(IReadOnlyList<int> kinds)
    {
        m_ItemParent?.ClearAllChildren();
        m_ShowEnemyList.Clear();
        m_ShowEnemyListIndex = 0;
        if (kinds.Count == 0) return;
        var seen = GameEntry.DataCenter.YetShowSpecialEnemyList;
        foreach (int value in kinds)
        {
            var kind = (ENEMYSMALLTYPE)value;
            if (!SpecialEnemyPopup.IsIntroduced(kind))
            {
                Log.Warning("Small type {0} has no special-enemy introduction.", value);
                continue;
            }
            GameObject? icon = null;
            if (m_ItemParent != null && m_ItemLayout != null)
            {
                icon = UILayout.Load(m_ItemLayout, m_ItemParent);
                icon.SetActive(true);
                var image = icon.Transform.FindChildByName("Icon")?.GameObject.GetComponent<Image>();
                if (image != null) image.Sprite = SpecialEnemyPopup.Sprite(SpecialEnemyPopup.StripIconOf(kind));
                var button = icon.GetComponent<CommonButton>() ?? icon.AddComponent<CommonButton>();
                button.AddListener(() => OnIconClick(kind));
            }
            if (!seen.Contains(value))
            {
                m_ShowEnemyList.Add(kind);
                icon?.Transform.FindChildByName("Now")?.GameObject.SetActive(true);
            }
        }
        ShowNext();
    }

    /// <summary>An icon tap re-reads the kind's introduction, except while the hero moves along the path.</summary>
    public void OnIconClick(ENEMYSMALLTYPE kind)
    {
        if (m_GameCameraMove || m_SpecialEnemyPopup == null) return;
        m_SpecialEnemyPopup.GameObject.SetActive(true);
        m_SpecialEnemyPopup.SetShow(kind, null);
    }

    // Each popup's close introduces the next new kind, so a chain pauses and resumes once per kind.
    private void ShowNext()
    {
        if (m_ShowEnemyListIndex >= m_ShowEnemyList.Count || m_SpecialEnemyPopup == null) return;
        var kind = m_ShowEnemyList[m_ShowEnemyListIndex];
        m_ShowEnemyListIndex++;
        m_SpecialEnemyPopup.GameObject.SetActive(true);
        m_SpecialEnemyPopup.SetShow(kind, ShowNext);
    }

    public SpecialEnemyPopup? Popup => m_SpecialEnemyPopup;
}
