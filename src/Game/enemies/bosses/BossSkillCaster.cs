using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// What the boss's skill state asks of the enemy skill manager: the cast sound shortly after the cast animation
/// starts, and one cast at the cast event of the animation. The manager of the boss's skill row implements it;
/// a boss without one casts with <see cref="NoBossSkills"/>.
/// </summary>
public interface IBossSkillCaster
{
    /// <summary>The skill row's cast sound.</summary>
    void PlayUseSkillSound();

    /// <summary>One cast of the boss's skill (<see cref="BossCastRequest"/> says by whom, which skill and from where).</summary>
    void CreateSkill(in BossCastRequest request);
}

/// <summary>One cast: the caster, its row's skill id and the point the cast leaves from (the first skill point, else the muzzle).</summary>
public readonly record struct BossCastRequest(VexilBossEnemy Caster, int SkillId, Vector3 CastPosition);

/// <summary>
/// The caster of a boss whose run has no skill manager: it casts nothing and logs the first cast of each skill id;
/// the skill state still ends after the cast animation, so the boss goes on patrolling and attacking.
/// </summary>
public sealed class NoBossSkills : IBossSkillCaster
{
    public static readonly NoBossSkills Instance = new();
    private static readonly HashSet<int> s_Reported = new();

    public void PlayUseSkillSound() { }

    public void CreateSkill(in BossCastRequest request)
    {
        lock (s_Reported)
        {
            if (!s_Reported.Add(request.SkillId)) return;
        }
        Log.Warning("Boss {0}: no skill manager for skill {1}; the cast shows nothing.", request.Caster.EnemyData?.TypeId ?? 0, request.SkillId);
    }
}

/// <summary>
/// Marks a boss-shield effect attached under a boss: while one is there the boss cannot stay frozen. The shield
/// skills' effect implements it.
/// </summary>
public interface IBossShieldEffect { }
