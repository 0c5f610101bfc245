using Vexil.Engine.Cameras;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Shows the run's hero and answers the run's questions about him.</summary>
public sealed class VexilPlayerContorller
{
    private readonly ChapterGame m_Game;
    private bool m_IsOverResurrectionTime;
    private int m_PlayerEntityId;

    public VexilPlayerContorller(ChapterGame game) => m_Game = game;

    public VexilPlayer? m_Player { get; private set; }

    public bool IsDead => m_Player == null || m_Player.IsDead;

    public bool IsFreez => m_Player == null || m_Player.IsFreez;

    public bool IsOverResurrectionTime => m_IsOverResurrectionTime;

    public bool IsCanRevive
    {
        get
        {
            if (m_Player?.PlayerData is not { } d) return true;
            return m_Game.Context.FightSetting.ReviveNum >= d.DeadNum && !m_IsOverResurrectionTime;
        }
    }

    public void SetIsOverResurrectionTime(bool isOver) => m_IsOverResurrectionTime = isOver;

    public void ShowPlayer()
    {
        var ctx = m_Game.Context;
        m_PlayerEntityId = BattleEntities.GenerateSerialId(ctx);
        var data = new VexilPlayerData(m_PlayerEntityId, 10000, 1000, 2, 30);
        BattleEntities.ShowVexilPlayer(ctx, data);
    }

    public bool OnPlayerLoaded(VexilPlayer player)
    {
        if (player.Id != m_PlayerEntityId) return false;
        m_Player = player;
        player.Game = m_Game;
        m_Game.Context.SetInt("PlayerEntityId", player.Id);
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
        return m_Player.GameObject.GetComponent<DollyCart>() ?? m_Player.GameObject.AddComponent<DollyCart>();
    }

    public void Clear()
    {
        if (m_Player != null && m_Game.Context.Entity.HasEntity(m_Player.Id)) m_Game.Context.Entity.HideEntity(m_Player.Id);
        m_Player = null;
    }
}
