/*
 * Carries out what a running skill asks of the hero: animations, sounds, skill objects and
 * animation events. SpawnSkillEntities gathers the enemies, asks SkillSpawnRules for count and
 * damage, then for each object builds a SkillEntityData, raises SkillObjectSpawned and shows the
 * entity. The enemy lists are scratch space, valid only during that call. Animation events reach
 * the skills through one relay, subscribed when a listener is added and released when the hero is
 * hidden.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>What the running skills ask of the hero.</summary>
public partial class VexilPlayer : IPlayerSkillHost
{
    private readonly List<Action<VexilAnimationEventType>> m_AnimationListeners = new();
    private readonly List<BattleEnemy> m_SkillEnemies = new();
    private readonly List<BattleEnemy> m_EligibleEnemies = new();

    /// <summary>Spawns of skill objects, as (skill id, target or null, damage); the skill entities show them.</summary>
    public event Action<VexilPlayerSkill_1, BattleEnemy?, int>? SkillObjectSpawned;

    /// <summary>
    /// False until OnInit has found the actions component; the animation request below then does
    /// nothing.
    /// </summary>
    bool IPlayerSkillHost.HasActions => m_action != null;

    void IPlayerSkillHost.PlayUseSkillAnimation(int skillAniIndex) => m_action?.Ain_UseSkill(skillAniIndex);

    void IPlayerSkillHost.PlaySkillSound(int soundId) => PlaySound(soundId);

    void IPlayerSkillHost.ShowHandEffect(int effectId, float keepTime, float scale) { }

    /// <summary>The skill weapon of role 1006; only that role carries one.</summary>
    public void SetShowSiShiSkillWeapon(bool isShow)
    {
        // A model without this child is left as it is.
        var knife = FindChildByName(Transform, "DeadpoolKnife");
        knife?.GameObject.SetActive(isShow);
    }

    void IPlayerSkillHost.SpawnSkillEntities(VexilPlayerSkill_1 skill)
    {
        var data = m_PlayerData;
        var row = data?.PlayerSkill;
        // BuildSkillData relies on this check when it reads m_PlayerData without testing it again.
        if (data == null || row == null) return;
        m_SkillEnemies.Clear();
        Game?.GetEnemiesNonAlloc(m_SkillEnemies);
        SkillSpawnRules.GetEligibleEnemies(m_SkillEnemies, m_EligibleEnemies);
        // For the per-enemy types the count must not exceed the eligible enemies, because the loop
        // uses it to index that list.
        int count = SkillSpawnRules.SpawnCount(data.SkillId, m_EligibleEnemies.Count, row.SkillParameter);
        int damage = SkillSpawnRules.Damage(row, data);
        var target = skill.SkillData.AttackTarget;
        var type = (VexilPlayerEnum.SKILLTYPE)data.SkillId;
        // These types give each object its own eligible enemy; every other type aims all its
        // objects at the target stored when the skill was started.
        bool perEnemy = type is VexilPlayerEnum.SKILLTYPE.DARTS or VexilPlayerEnum.SKILLTYPE.SPIDERWEB or VexilPlayerEnum.SKILLTYPE.DEATHSKILL;
        for (int i = 0; i < count; i++)
        {
            // The id is set first because BuildSkillData reads it from the skill, so each object
            // of one cast gets its own.
            skill.m_EntityId = data.HeroProfile.NewEntityId();
            var enemy = perEnemy ? m_EligibleEnemies[i] : target;
            var spawn = BuildSkillData(skill, type, row, damage, enemy);
            SkillObjectSpawned?.Invoke(skill, enemy, damage);
            ShowSkillEntity(spawn, type);
        }
        // Clearing is harmless to the spawned objects, since BuildSkillData hands them copies of
        // the list.
        m_SkillEnemies.Clear();
        m_EligibleEnemies.Clear();
    }

    public const string SkillGroup = "Skill";

    /// <summary>
    /// Fills the fields common to all skills, then those of the given type. The effect, time, sound
    /// and scale lists are copied, so later changes to the skill's own lists do not reach the
    /// entity. The first effect id doubles as the entity's type id, or 0 when there is none.
    /// </summary>
    private SkillEntityData BuildSkillData(VexilPlayerSkill_1 skill, VexilPlayerEnum.SKILLTYPE type, DRVexilPlayerSkill row, int damage, BattleEnemy? enemy)
    {
        var d = new SkillEntityData(skill.m_EntityId, skill.EffectIdList.Count > 0 ? skill.EffectIdList[0] : 0, null)
        {
            EffectIds = new List<int>(skill.EffectIdList),
            EffectScales = new List<float>(skill.EffectScaleList),
            EffectTimes = new List<float>(skill.EffectTimeList),
            SkillSounds = new List<int>(skill.SkillSoundList),
            EffectScale = row.EffectScale,
            Damage = damage,
            BoomRadius = row.AtkRadius,
            TargetEntity = enemy,
            Position = Transform.Position,
        };
        // T, E and P read a list entry by index and give 0 when the configured list is too short,
        // so a sparse row does not throw.
        float T(int i) => i < skill.EffectTimeList.Count ? skill.EffectTimeList[i] : 0f;
        int E(int i) => i < skill.EffectIdList.Count ? skill.EffectIdList[i] : 0;
        float P(int i) => i < skill.SkillParameterList.Count ? skill.SkillParameterList[i] : 0f;
        // Without an enemy the aim is 5 units ahead: a hero at (0, 0, 2) facing +Z aims at (0, 0,
        // 7).
        var targetPos = enemy?.Transform.Position ?? Transform.Position + Transform.Forward * 5f;
        switch (type)
        {
            case VexilPlayerEnum.SKILLTYPE.UGLYLITTLEGIRL:
                d.Scale = m_PlayerData!.Scale;
                d.StartPos = Transform.Position;
                d.TargetPos = targetPos;
                d.Enemies = m_SkillEnemies.Count > 0 ? new List<BattleEnemy>(m_SkillEnemies) : new List<BattleEnemy>();
                break;
            case VexilPlayerEnum.SKILLTYPE.DEFENSE:
                // The shield starts at the SkillPos child, or at the hero's position without one,
                // raised by half the model height.
                d.Position = (FindChildByName(Transform, "SkillPos")?.Position ?? Transform.Position) + new Vector3(0, modelHight * 0.5f, 0);
                d.Rotation = Transform.Rotation;
                break;
            case VexilPlayerEnum.SKILLTYPE.WATCHBOOM:
            case VexilPlayerEnum.SKILLTYPE.HANDGRENADE:
                d.Position = d.StartPos = GetLeftHandNode()?.Position ?? Transform.Position;
                d.TargetPos = targetPos;
                d.CastTime = T(0);
                d.flyHight = P(0);
                d.BoomEffectID = E(1);
                d.BoomEffectTime = T(1);
                break;
            case VexilPlayerEnum.SKILLTYPE.ENERGYRAY:
                d.StartPos = Transform.Position;
                d.TargetPos = targetPos;
                d.CastTime = T(0);
                d.BoomEffectID = E(1);
                d.BoomEffectTime = T(1);
                break;
            case VexilPlayerEnum.SKILLTYPE.FREEZING:
            {
                // The muzzle is looked up only with a weapon in hand; otherwise the shot starts at
                // the hero's position.
                var muzzle = m_curWeapon != null ? FindChildByName(Transform, VexilWeapon.MuzzlePoint) : null;
                d.Position = d.StartPos = muzzle?.Position ?? Transform.Position;
                // Aims at the point over the enemy's head if it has one, while Effectpos1 keeps
                // the enemy's own position.
                d.TargetPos = enemy?.GetOverHeadPoint()?.Position ?? targetPos;
                d.Effectpos1 = targetPos;
                d.CastTime = T(0);
                d.flyHight = P(0);
                d.BoomEffectID = E(2);
                d.BoomEffectTime = T(2);
                d.EffectShootID = E(1);
                d.EffectShootTime = T(1);
                d.DamageTime = T(3);
                break;
            }
            case VexilPlayerEnum.SKILLTYPE.RESTOREBLOOD:
                d.Effectpos1 = d.Effectpos2 = Vector3.Zero;
                d.EffectAddPath1 = "EffectBody/BodyCenterPoint";
                d.EffectAddPath2 = "EffectBody";
                // The two paths name nodes under the hero, whose entity id is given as the parent.
                d.parentEntityId = Id;
                break;
            case VexilPlayerEnum.SKILLTYPE.DARTS:
                d.Position = GetAttackBodyPoint()?.Position ?? Transform.Position;
                d.MoveSpeed = P(0);
                break;
            case VexilPlayerEnum.SKILLTYPE.SPIDERWEB:
            case VexilPlayerEnum.SKILLTYPE.DEATHSKILL:
                d.Position = FindChildByName(Transform, "Bip001 L Hand")?.Position ?? Transform.Position;
                d.MoveSpeed = P(0);
                break;
            case VexilPlayerEnum.SKILLTYPE.FIERCEWIND:
                d.Scale = Transform.LocalScale;
                d.Enemies = new List<BattleEnemy>(m_SkillEnemies);
                if (m_SkillEnemies.Count > 0)
                {
                    var dir = m_SkillEnemies[0].Transform.Position - Transform.Position;
                    // An enemy at practically the same spot (under 0.0001 units away) gives no
                    // direction; normalizing a zero vector would yield NaN, so the rotation is
                    // left alone.
                    if (dir.LengthSquared() > 1e-8f) d.Rotation = Mathf.LookRotation(Vector3.Normalize(dir));
                }
                d.HurtNum = SkillSpawnRules.HurtNum(skill.SkillParameterList);
                d.IntervalTime = P(1);
                break;
        }
        return d;
    }

    /// <summary>
    /// Picks the logic class for each skill type. A new type needs a case here as well as in
    /// BuildSkillData: here an unknown one throws, there it only gets the common fields.
    /// </summary>
    private static Type SkillEntityType(VexilPlayerEnum.SKILLTYPE type) => type switch
    {
        VexilPlayerEnum.SKILLTYPE.UGLYLITTLEGIRL => typeof(SkillUglyLittleGirlEntity),
        VexilPlayerEnum.SKILLTYPE.DEFENSE => typeof(SkillDefenseShield),
        VexilPlayerEnum.SKILLTYPE.WATCHBOOM or VexilPlayerEnum.SKILLTYPE.HANDGRENADE => typeof(SkillBoomEntity),
        VexilPlayerEnum.SKILLTYPE.ENERGYRAY => typeof(SkillEnergyRayEntity),
        VexilPlayerEnum.SKILLTYPE.FREEZING => typeof(SkillFreezEntity),
        VexilPlayerEnum.SKILLTYPE.RESTOREBLOOD => typeof(SkillRestoreBloodEntity),
        VexilPlayerEnum.SKILLTYPE.DARTS => typeof(SkillDartsEntity),
        VexilPlayerEnum.SKILLTYPE.SPIDERWEB => typeof(SkillSpiderWebEntity),
        VexilPlayerEnum.SKILLTYPE.DEATHSKILL => typeof(SkillDeathGodEntity),
        VexilPlayerEnum.SKILLTYPE.FIERCEWIND => typeof(SkillFierceWindEntity),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown hero skill."),
    };

    /// <summary>
    /// Shows nothing without a run, or when the entity table has no row for the type id; the latter
    /// is logged.
    /// </summary>
    private void ShowSkillEntity(SkillEntityData data, VexilPlayerEnum.SKILLTYPE type)
    {
        var ctx = Game?.Context;
        if (ctx == null) return;
        var row = ctx.Row<DRVexilEntity>(data.TypeId);
        if (row == null)
        {
            Log.Warning("Can not load Entity '{0}' form data table.", data.TypeId);
            return;
        }
        // The group is created on first use, so it must exist before ShowEntity names it.
        if (!ctx.Entity.HasEntityGroup(SkillGroup)) ctx.Entity.AddEntityGroup(SkillGroup, 60f, 16, 60f, 0);
        ctx.Entity.ShowEntity(data.Id, SkillEntityType(type), AssetUtility.GetEntityAsset(row.AssetName), SkillGroup, 80, data);
    }

    /// <summary>
    /// Returns a fresh entity id from the hero's profile, or 0 without player data.
    /// </summary>
    int IPlayerSkillHost.ShowBodyEffect(int effectId, float keepTime) => m_PlayerData?.HeroProfile.NewEntityId() ?? 0;

    /// <summary>
    /// The hero listens to this event too, and clears its own skill flag on it.
    /// </summary>
    void IPlayerSkillHost.SendUseSkillOver() => Fire(VexilPlayerEventType.UseSkillOver);

    void IPlayerSkillHost.AddAnimationListener(Action<VexilAnimationEventType> listener)
    {
        // A listener added twice is still called once per event.
        if (!m_AnimationListeners.Contains(listener)) m_AnimationListeners.Add(listener);
        EnsureSkillAnimationRelay();
    }

    void IPlayerSkillHost.RemoveAnimationListener(Action<VexilAnimationEventType> listener) => m_AnimationListeners.Remove(listener);

    private bool m_SkillRelaySubscribed;

    private void EnsureSkillAnimationRelay()
    {
        // Without an event component the flag stays false, so the next added listener tries again.
        if (m_SkillRelaySubscribed || m_Events == null) return;
        m_Events.Subscribe(VexilPlayAnimationEventArgs.EventId, RelaySkillAnimation);
        m_SkillRelaySubscribed = true;
    }

    private void RelaySkillAnimation(object? sender, GameEventArgs e)
    {
        var type = ((VexilPlayAnimationEventArgs)e).EventType;
        // Runs backwards and checks the index again, so a listener may remove itself or others
        // during its call without breaking the loop.
        for (int i = m_AnimationListeners.Count - 1; i >= 0; i--)
        {
            if (i < m_AnimationListeners.Count) m_AnimationListeners[i](type);
        }
    }

    /// <summary>
    /// Called by OnHide while m_Events is still the component subscribed to. Clearing the flag lets
    /// the next show subscribe to its own component.
    /// </summary>
    private void ReleaseSkillRelay()
    {
        m_AnimationListeners.Clear();
        if (m_SkillRelaySubscribed && m_Events != null) m_Events.Unsubscribe(VexilPlayAnimationEventArgs.EventId, RelaySkillAnimation);
        m_SkillRelaySubscribed = false;
    }
}
