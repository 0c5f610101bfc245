using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The HUD's crosshair: shown only while the hero aims at a live locked enemy, placed on that enemy's attack-body
/// point, and drawn as four arms that kick outward with each shot and spring back (<see cref="AimArms"/>), with
/// the distances and times of the fight settings' row for the weapon kind in hand.
/// </summary>
public sealed class AimController : Component
{
    public const string ArmLeft = "Left", ArmUp = "Up", ArmRight = "Right", ArmDown = "Down";

    private static readonly string[] s_ArmNames = { ArmLeft, ArmUp, ArmRight, ArmDown };

    private CanvasGroup? m_canvasGroup;
    private readonly RectTransform?[] m_RectList0 = new RectTransform?[AimArms.Count];
    private readonly AimArms m_Arms = new();
    private bool m_IsShowAim;
    private ChapterGame? m_Game;
    private CombatForm? m_CombatForm;
    private Vexil.Engine.Rendering.Camera? m_worldCamera;
    private int m_currweaponType;
    private EventHandler<GameEventArgs>? m_OnAimTarget;
    private bool m_Subscribed;

    public AimArms Arms => m_Arms;

    public bool IsShowAim => m_IsShowAim;

    /// <summary>The crosshair's alpha now (0 or 1).</summary>
    public float Alpha => m_canvasGroup?.Alpha ?? 0f;

    /// <summary>The weapon kind the last kick or return used.</summary>
    public int CurrentWeaponType => m_currweaponType;

    public void InitAim(CombatForm combat, ChapterGame? game)
    {
        m_canvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        m_canvasGroup.BlocksRaycasts = false;
        for (int i = 0; i < AimArms.Count; i++)
        {
            var arm = CustomExtention.FindChildByName(Transform, s_ArmNames[i]);
            m_RectList0[i] = arm?.GameObject.GetComponent<RectTransform>();
            if (m_RectList0[i] is { } r) m_Arms.SetPosition(i, AimArms.IsHorizontal(i) ? r.AnchoredPosition.X : r.AnchoredPosition.Y);
        }
        m_IsShowAim = false;
        m_Game = game;
        m_CombatForm = combat;
        m_worldCamera = combat.CachedCanvas.WorldCamera;
        m_currweaponType = 0;
        UpdateShow(false);
    }

    public void SubscribeEvents()
    {
        if (m_Subscribed || m_Game == null) return;
        m_OnAimTarget ??= OnAimTargetEvent;
        m_Game.Context.Event.Subscribe(VexilLockTargetEvntArgs.EventId, m_OnAimTarget);
        m_Subscribed = true;
    }

    public void UnsubscribeEvents()
    {
        if (!m_Subscribed || m_Game == null || m_OnAimTarget == null) return;
        if (m_Game.Context.Event.Check(VexilLockTargetEvntArgs.EventId, m_OnAimTarget))
            m_Game.Context.Event.Unsubscribe(VexilLockTargetEvntArgs.EventId, m_OnAimTarget);
        m_Subscribed = false;
    }

    public void UpdateShow(bool isShow)
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = isShow ? 1f : 0f;
    }

    private void OnAimTargetEvent(object? sender, GameEventArgs e)
    {
        var a = (VexilLockTargetEvntArgs)e;
        switch (a.EventType)
        {
            case VexilLockTargetEventType.AimScale:
                ApplyAimChange(a.IsAimScale);
                break;
            case VexilLockTargetEventType.AimTarget:
                m_IsShowAim = a.IsShow;
                if (a.IsShow) ChangeAimStartPos(CurrentHeroWeaponType());
                break;
        }
    }

    private int CurrentHeroWeaponType() => m_Game?.GetPlayerData()?.CurWeaponData?.WeaponType ?? 0;

    /// <summary>The crosshair row of a weapon kind: the "AimInfo" table's, else the fight settings' list.</summary>
    private AimInfo RowFor(int weaponType)
    {
        int row = AimArms.RowOf(weaponType);
        if (m_Game?.Context.Row<DRAimInfo>(row + 1) is { } dr)
            return new AimInfo { MaxNum = dr.MaxNum, MinNum = dr.MinNum, InTime = dr.InTime, OutTime = dr.OutTime, offsetNum = dr.offsetNum };
        var rows = m_Game?.Context.FightSetting?.AimInfos;
        if (rows == null || rows.Count == 0) return default;
        return rows[row < rows.Count ? row : 0];
    }

    /// <summary>Lays the arms out at rest for a weapon kind, unless the last kick or return was for that kind.</summary>
    public void ChangeAimStartPos(int weaponType)
    {
        if (weaponType == m_currweaponType) return;
        m_Arms.LayOut(RowFor(weaponType));
        Apply();
    }

    /// <summary>A kick (a shot) or a return (the hero goes idle) for the weapon in hand.</summary>
    public void ApplyAimChange(bool isChange)
    {
        int kind = CurrentHeroWeaponType();
        var info = RowFor(kind);
        m_currweaponType = kind;
        if (isChange) m_Arms.Kick(info);
        else m_Arms.Return(info);
    }

    protected override void Update()
    {
        if (m_Game == null) return;
        m_Arms.Tick(m_Game.Context.Time.DeltaTime);
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < AimArms.Count; i++)
        {
            var r = m_RectList0[i];
            if (r == null) continue;
            var p = r.AnchoredPosition;
            if (AimArms.IsHorizontal(i)) p.X = m_Arms.Position(i);
            else p.Y = m_Arms.Position(i);
            r.AnchoredPosition = p;
        }
    }

    /// <summary>The follow step: on the locked enemy's attack-body point while the hero aims at it; hidden without a live target.</summary>
    public void AimTargetFunc()
    {
        var target = m_CombatForm?.CurTarget;
        if (target == null || target.IsDead)
        {
            UpdateShow(false);
            return;
        }
        UpdateShow(m_IsShowAim);
        if (!m_IsShowAim || m_Game == null) return;
        var point = target.GetAttackBodyPoint();
        var world = point != null ? point.Position : target.Transform.Position;
        if (CombatForm.ScreenToLocal(m_Game, Transform.Parent, world, m_worldCamera, out var local))
            Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }
}
