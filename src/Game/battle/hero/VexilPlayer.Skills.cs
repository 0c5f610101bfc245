using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>What the running skills ask of the hero.</summary>
public partial class VexilPlayer : IPlayerSkillHost
{
    private readonly List<Action<VexilAnimationEventType>> m_AnimationListeners = new();
    private readonly List<VexilEnemy> m_SkillEnemies = new();
    private readonly List<VexilEnemy> m_EligibleEnemies = new();

    /// <summary>Spawns of skill objects, as (skill id, target or null, damage); the skill entities show them.</summary>
    public event Action<VexilPlayerSkill_1, VexilEnemy?, int>? SkillObjectSpawned;

    bool IPlayerSkillHost.HasActions => m_action != null;

    void IPlayerSkillHost.PlayUseSkillAnimation(int skillAniIndex) => m_action?.Ain_UseSkill(skillAniIndex);

    void IPlayerSkillHost.PlaySkillSound(int soundId) => PlaySound(soundId);

    void IPlayerSkillHost.ShowHandEffect(int effectId, float keepTime, float scale) { }

    /// <summary>The skill weapon of role 1006; only that role carries one.</summary>
    public void SetShowSiShiSkillWeapon(bool isShow)
    {
        var knife = FindChildByName(Transform, "DeadpoolKnife");
        knife?.GameObject.SetActive(isShow);
    }

    void IPlayerSkillHost.SpawnSkillEntities(VexilPlayerSkill_1 skill)
    {
        var data = m_PlayerData;
        var row = data?.PlayerSkill;
        if (data == null || row == null) return;
        m_SkillEnemies.Clear();
        Game?.GetEnemiesNonAlloc(m_SkillEnemies);
        SkillSpawnRules.GetEligibleEnemies(m_SkillEnemies, m_EligibleEnemies);
        int count = SkillSpawnRules.SpawnCount(data.SkillId, m_EligibleEnemies.Count, row.SkillParameter);
        int damage = SkillSpawnRules.Damage(row, data);
        bool perEnemy = data.SkillId is (int)VexilPlayerEnum.SKILLTYPE.DARTS or (int)VexilPlayerEnum.SKILLTYPE.SPIDERWEB or (int)VexilPlayerEnum.SKILLTYPE.DEATHSKILL;
        for (int i = 0; i < count; i++)
        {
            skill.m_EntityId = BattleEntities.GenerateSerialId();
            SkillObjectSpawned?.Invoke(skill, perEnemy ? m_EligibleEnemies[i] : skill.SkillData.AttackTarget, damage);
        }
        m_SkillEnemies.Clear();
        m_EligibleEnemies.Clear();
    }

    int IPlayerSkillHost.ShowBodyEffect(int effectId, float keepTime) => BattleEntities.GenerateSerialId();

    void IPlayerSkillHost.SendUseSkillOver() => Fire(VexilPlayerEventType.UseSkillOver);

    void IPlayerSkillHost.AddAnimationListener(Action<VexilAnimationEventType> listener)
    {
        if (!m_AnimationListeners.Contains(listener)) m_AnimationListeners.Add(listener);
        EnsureSkillAnimationRelay();
    }

    void IPlayerSkillHost.RemoveAnimationListener(Action<VexilAnimationEventType> listener) => m_AnimationListeners.Remove(listener);

    private bool m_SkillRelaySubscribed;

    private void EnsureSkillAnimationRelay()
    {
        if (m_SkillRelaySubscribed || m_Events == null) return;
        m_Events.Subscribe(VexilPlayAnimationEventArgs.EventId, RelaySkillAnimation);
        m_SkillRelaySubscribed = true;
    }

    private void RelaySkillAnimation(object? sender, GameEventArgs e)
    {
        var type = ((VexilPlayAnimationEventArgs)e).EventType;
        for (int i = m_AnimationListeners.Count - 1; i >= 0; i--)
        {
            if (i < m_AnimationListeners.Count) m_AnimationListeners[i](type);
        }
    }

    private void ReleaseSkillRelay()
    {
        m_AnimationListeners.Clear();
        if (m_SkillRelaySubscribed && m_Events != null) m_Events.Unsubscribe(VexilPlayAnimationEventArgs.EventId, RelaySkillAnimation);
        m_SkillRelaySubscribed = false;
    }
}
