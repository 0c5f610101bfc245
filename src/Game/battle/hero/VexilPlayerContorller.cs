/*
 * Puts the hero into a run and gives the rest of the run a single place to ask about him.
 * ShowPlayer collects the profile's hero, weapons and start pose into a VexilPlayerData and
 * requests the entity; OnPlayerLoaded later accepts the entity with the remembered id, links it to
 * the game and points the camera at it. Until then, and again after Clear, m_Player is null and
 * the queries give their answers for a missing hero.
 */
using System.Numerics;
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Builds the run's hero data, shows the hero and answers the run's questions about him.</summary>
public sealed class VexilPlayerContorller
{
    /// <summary>The tutorial chapter, as the chapter lookups name it.</summary>
    public const int GuideChapterId = CommonUtility.GuideChapterId;

    /// <summary>The two fixed weapons that the hero carries in the tutorial chapter.</summary>
    public const int GuideMainWeapon = Constant.IntConst.MainWeapon;
    public const int GuideSecondWeapon = Constant.IntConst.SecondWeapon;

    private readonly ChapterGame m_Game;
    private bool m_IsOverResurrectionTime;
    /// <summary>
    /// Id handed out by the latest ShowPlayer; OnPlayerLoaded turns away a hero with any other id.
    /// </summary>
    private int m_PlayerEntityId;

    public VexilPlayerContorller(ChapterGame game) => m_Game = game;

    public VexilPlayer? m_Player { get; private set; }

    public VexilPlayer? Player => m_Player;

    /// <summary>
    /// A hero that is not loaded yet counts as dead, and as frozen below, so callers need no null
    /// test of their own.
    /// </summary>
    public bool IsDead => m_Player == null || m_Player.IsDead;

    public bool IsFreez => m_Player == null || m_Player.IsFreez;

    public bool IsOverResurrectionTime => m_IsOverResurrectionTime;

    public int CurMaxHp => m_Player?.PlayerData?.MaxHP ?? 0;

    public bool IsCanRevive
    {
        get
        {
            if (m_Player?.PlayerData is not { } d) return true;
            // The limit is inclusive: with ReviveNum 2, a DeadNum of 2 still allows a revive and 3
            // does not. An expired resurrection time refuses in either case.
            return m_Game.Context.FightSetting.ReviveNum >= d.DeadNum && !m_IsOverResurrectionTime;
        }
    }

    public void SetIsOverResurrectionTime(bool isOver) => m_IsOverResurrectionTime = isOver;

    /// <summary>Builds the data of the hero in use with the run's weapons and shows the hero entity.</summary>
    public void ShowPlayer()
    {
        var ctx = m_Game.Context;
        var dataCenter = ctx.HeroProfile.DataCenter;
        int chapterId = ctx.Profile.ChapterId;
        // Without a chapter row the tutorial counts as index 0 and other chapters as 1, so the
        // talent lookup below still has a key.
        int chapterIndex = ctx.Row<DRVexilChapter>(chapterId)?.OderIndex ?? (chapterId == GuideChapterId ? 0 : 1);
        var talentLevel = ctx.Table<DRVexilTalentLevel>()?.GetDataRow(r => r.ChapterIndex == chapterIndex && r.Level == 1);
        var records = GetPlayerWeaponInfos(chapterId, dataCenter, ctx.HeroTables);
        var hero = dataCenter?.GetCurrentUsePlayerInfo();
        // With no saved hero the tutorial hero is used at level 1 with skin 0, and VexilPlayerData
        // replaces skin 0 with the hero's own id.
        int heroId = hero?.playerId ?? DataCenterComponent.GuideHeroId;
        // Stored before the entity is requested, because OnPlayerLoaded compares against it and
        // would reject a hero that arrives at once.
        m_PlayerEntityId = ctx.HeroProfile.NewEntityId();
        var data = new VexilPlayerData(ctx.HeroTables, ctx.HeroProfile, m_PlayerEntityId, heroId, hero?.level ?? 1, records,
            new VexilAddition(ctx.HeroTables, ctx.HeroProfile), hero?.SkinID ?? 0);
        var pose = m_Game.CurrentStageConfigInfo?.PlayerInfo.InitPointInfo;
        if (pose != null)
        {
            data.Position = pose.Position;
            data.Rotation = Mathf.Euler(pose.Rotation);
            data.Scale = new Vector3(pose.Scale);
        }
        data.CurTalentExp = 0;
        data.CurTalentLevel = talentLevel?.Level ?? 1;
        data.IsCanGetTalent = false;
        data.MaxTalentExp = talentLevel?.ExpNum ?? 0;
        // The skin id doubles as the key of the entity row; without such a row, BattleEntities
        // shows the hero instead.
        var entityRow = ctx.Row<DRVexilEntity>(data.SkinId);
        if (entityRow != null)
            ctx.Entity.ShowEntity(data.Id, typeof(VexilPlayer), AssetUtility.GetEntityAsset(entityRow.AssetName), BattleEntities.PlayerGroup, 90, data);
        else BattleEntities.ShowVexilPlayer(ctx, data);
    }

    /// <summary>
    /// The main and second weapon (null when the second slot is empty), then one record per special gun. The
    /// records made here are run-local: they take ids below zero, which no saved record has, and save nothing.
    /// </summary>
    public static List<EquipInfo?> GetPlayerWeaponInfos(int chapterId, DataCenterComponent? dataCenter, HeroTables tables)
    {
        var list = new List<EquipInfo?>();
        int runLocalId = 0;
        // Counts down before use, so the first record made is -1. In the tutorial the two fixed
        // weapons take -1 and -2 and the special guns start at -3; with saved weapons the guns
        // start at -1.
        EquipInfo Make(int deployId, int quality, int type) =>
            new() { EquipId = --runLocalId, EquipDeployId = deployId, Level = 1, Quality = quality, EquipType = type };

        if (chapterId == GuideChapterId || dataCenter == null)
        {
            list.Add(Make(GuideMainWeapon, 1, 1));
            list.Add(Make(GuideSecondWeapon, 1, 1));
        }
        else
        {
            var worn = dataCenter.WearEquipList;
            list.Add(worn.Count > 0 ? dataCenter.GetEquipInfo(worn[0]) : null);
            // An id of 0 marks an empty second slot. The null entry is still added, so the special
            // guns start at index 2 on both paths.
            list.Add(worn.Count > 1 && worn[1] != 0 ? dataCenter.GetEquipInfo(worn[1]) : null);
        }
        foreach (var row in tables.GetSpecialGuns()) list.Add(Make(row.Id, 5, 2));
        return list;
    }

    public bool OnPlayerLoaded(VexilPlayer player)
    {
        if (player.Id != m_PlayerEntityId) return false;
        if (player.GameObject == null || player.GameObject.IsDestroyed)
        {
            Log.Error("玩家对象是空的," + player.GetType().Name);
            return false;
        }
        m_Player = player;
        player.Game = m_Game;
        m_Game.Context.SetInt("PlayerEntityId", player.Id);
        m_Game.Context.SetInt("LockTargetId", -1);
        var cam = m_Game.Context.Camera?.GetFollowCM();
        if (cam != null)
        {
            cam.Follow = player.Transform;
            cam.LookAt = player.Transform;
        }
        return true;
    }

    public DollyCart? GetDollyCart()
    {
        if (m_Player == null) return null;
        // The cart is added on first use, and later calls find the same one.
        return m_Player.GameObject.GetComponent<DollyCart>() ?? m_Player.GameObject.AddComponent<DollyCart>();
    }

    public void Clear()
    {
        // The entity may already be gone when the run is cleared, so it is hidden only if the
        // entity component still knows it.
        if (m_Player != null && m_Game.Context.Entity.HasEntity(m_Player.Id)) m_Game.Context.Entity.HideEntity(m_Player.Id);
        m_Player = null;
    }
}
