using VexilGame.Test;

namespace VexilGame.Tests.EndToEnd;

/// <summary>How a test-side player handles the fight.</summary>
public enum PlayStyle
{
    /// <summary>Holds fire on the locked enemy from the start to the end, never takes cover, never dodges.</summary>
    HoldFire,

    /// <summary>
    /// Fires at the locked enemy, lets go (takes cover) while reloading and when a shot comes at the hero, and taps
    /// the dodge control when a boss skill warns; reacts in human time.
    /// </summary>
    Sensible,
}

/// <summary>What one chapter run came to, with the hero's HP over the stages and where the damage came from.</summary>
internal sealed class ChapterRunRecord
{
    public bool Won;
    public string Reason = string.Empty;
    public int StagesReached;
    public int StageCount;
    public int Deaths;
    public int DodgeTaps;
    public int CoverTakes;
    /// <summary>Bullet dodges the hero made (its slow-motion dodge started).</summary>
    public int BulletDodges;
    public int MaxHp;
    /// <summary>The hero's max HP when the run began, before any talent of the run.</summary>
    public int StartMaxHp;
    /// <summary>Stage number → HP at the stage's end (or at the death).</summary>
    public readonly SortedDictionary<int, int> HpAtStageEnd = new();
    /// <summary>Stage number → damage taken on it.</summary>
    public readonly SortedDictionary<int, int> DamageByStage = new();
    /// <summary>Stage number → seconds of game time spent on it.</summary>
    public readonly SortedDictionary<int, float> SecondsByStage = new();
    /// <summary>Damage taken while a boss skill was under way (its state or a dodge window) vs. the rest.</summary>
    public int BossSkillDamage;
    public int OtherDamage;
    /// <summary>Damage by the hero's state and cover in the frame before it landed.</summary>
    public readonly SortedDictionary<string, int> DamageByHeroState = new();
    /// <summary>Stage number → whether the hero had hero-side cover where it first fired on that stage.</summary>
    public readonly SortedDictionary<int, bool> StandsInCover = new();
    /// <summary>Stage number → the enemy rows seen on it.</summary>
    public readonly SortedDictionary<int, SortedSet<int>> EnemiesByStage = new();
    /// <summary>The stage ids the stage controller logged.</summary>
    public readonly List<string> StageLog = new();
    /// <summary>What the result screen of a won run lists to collect (type, id, amount), in its order.</summary>
    public readonly List<(int Type, int Id, int Amount)> Rewards = new();

    public override string ToString() =>
        $"won={Won} ({Reason}) stages {StagesReached}/{StageCount} deaths={Deaths} maxHp={MaxHp} dodges={DodgeTaps} covers={CoverTakes} bulletDodges={BulletDodges}"
        + $" hp@end=[{string.Join(",", HpAtStageEnd.Select(p => p.Key + ":" + p.Value))}]"
        + $" dmg=[{string.Join(",", DamageByStage.Select(p => p.Key + ":" + p.Value))}] secs=[{string.Join(",", SecondsByStage.Select(p => p.Key + ":" + p.Value.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}] bossSkillDmg={BossSkillDamage} otherDmg={OtherDamage} byState=[{string.Join(",", DamageByHeroState.Select(p => p.Key + ":" + p.Value))}] cover=[{string.Join(",", StandsInCover.Select(p => p.Key + ":" + p.Value))}]"
        + $" enemies=[{string.Join(" ", EnemiesByStage.Select(p => p.Key + ":" + string.Join("/", p.Value)))}]";
}

/// <summary>
/// Plays one chapter of a profile that has just left the tutorial (starter gear, level 1; the development chapter
/// start) with a <see cref="PlayStyle"/>, and records the run.
/// </summary>
internal static class ChapterPlayer
{
    private const string ToFight = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        wait 1
        tap StartChapterButton
        until procedure ProcedureFight 30
        """;

    /// <summary>Seconds of game time between seeing something and reacting to it.</summary>
    public const float ReactionSeconds = 0.25f;

    /// <summary>Seconds the sensible player stays in cover after a shot came at the hero.</summary>
    public const float CoverSeconds = 0.6f;

    /// <param name="prepare">Changes the profile on the menu before the chapter starts (a profile further along).</param>
    public static ChapterRunRecord Play(int chapterIndex, int seed, PlayStyle style, int maxFrames = 60000, Action<DataCenterComponent>? prepare = null)
    {
        string? oldChapter = Environment.GetEnvironmentVariable(DevStart.ChapterVariable);
        string? oldStage = Environment.GetEnvironmentVariable(DevStart.StageVariable);
        Environment.SetEnvironmentVariable(DevStart.ChapterVariable, chapterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Environment.SetEnvironmentVariable(DevStart.StageVariable, null);
        try
        {
            using var dir = new TempDir();
            using var run = new GameRun(dir.Path, ToFight, seed: seed);
            if (prepare != null)
            {
                // the script waits a second on the chapter page before its start tap
                if (!run.RunUntil(() => run.OpenForm<StageForm>() != null, 3000)) throw new InvalidOperationException("no chapter page");
                prepare(GameEntry.DataCenter);
            }
            return Drive(run, style, maxFrames);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevStart.ChapterVariable, oldChapter);
            Environment.SetEnvironmentVariable(DevStart.StageVariable, oldStage);
        }
    }

    private static ChapterRunRecord Drive(GameRun run, PlayStyle style, int maxFrames)
    {
        var record = new ChapterRunRecord();
        var live = new List<BattleEnemy>();
        ChapterGame? game = null;
        int lastHp = -1, lastStage = -1, logSeen = 0;
        var fighter = new SensibleFighter();
        float skillUntil = -1;
        bool wasDead = false, over = false, lastInCover = false, wasDodging = false;
        var lastState = VexilPlayerEnum.PLAYERSTATE.Null;
        bool finished = run.RunUntil(() =>
        {
            for (; logSeen < run.Logs.Lines.Count; logSeen++)
            {
                string m = run.Logs.Lines[logSeen].Message;
                if (m.StartsWith("当前关卡id=", StringComparison.Ordinal)) record.StageLog.Add(m);
            }
            if (GameEntry.Procedure.CurrentProcedure is not ProcedureFight { CurrentGame: ChapterGame g })
                return over;
            game = g;
            var hero = g.GetPlayer();
            var data = hero?.PlayerData;
            if (hero == null || data == null || g.StageController == null) return false;
            float now = (float)Vexil.Engine.Core.Time.TimeSinceStart;
            int stage = g.CurStageNum;
            record.StageCount = g.CurChapterStageNum;
            record.StagesReached = Math.Max(record.StagesReached, stage);
            record.MaxHp = Math.Max(record.MaxHp, data.AllHP);
            if (record.StartMaxHp == 0) record.StartMaxHp = data.AllHP;
            if (lastStage >= 0) record.SecondsByStage[stage] = record.SecondsByStage.GetValueOrDefault(stage) + (float)Vexil.Engine.Core.Time.DeltaTime;
            if (stage != lastStage)
            {
                lastStage = stage;
                record.DamageByStage.TryAdd(stage, 0);
            }
            if (g.EnemyController != null)
            {
                g.GetEnemiesNonAlloc(live);
                foreach (var e in live)
                {
                    if (e is VexilEnemy { EnemyData.DRVexilEnemy: { } row })
                    {
                        if (!record.EnemiesByStage.TryGetValue(stage, out var set)) record.EnemiesByStage[stage] = set = new SortedSet<int>();
                        set.Add(row.Id);
                    }
                    if (e is VexilBossEnemy { AIFsm.CurrentStateId: AIFsmStateId.AIBossUseSkill }) skillUntil = now + 2f;
                }
            }
            var form = run.OpenForm<CombatForm>();
            if (form?.DodgeWindow is { IsOpen: true }) skillUntil = now + 2f;
            if (lastHp >= 0 && data.HP < lastHp)
            {
                int lost = lastHp - data.HP;
                record.DamageByStage[stage] = record.DamageByStage.GetValueOrDefault(stage) + lost;
                string key = lastState + (lastInCover ? " in cover" : " in the open");
                record.DamageByHeroState[key] = record.DamageByHeroState.GetValueOrDefault(key) + lost;
                if (now <= skillUntil) record.BossSkillDamage += lost;
                else record.OtherDamage += lost;
            }
            lastHp = data.HP;
            if (hero.IsDodgeBullet && !wasDodging) record.BulletDodges++;
            wasDodging = hero.IsDodgeBullet;
            lastState = hero.PlayerState;
            lastInCover = hero.HasMyObs();
            if (hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack && !record.StandsInCover.ContainsKey(stage)) record.StandsInCover[stage] = lastInCover;
            record.HpAtStageEnd[stage] = data.HP;
            if (hero.IsDead && !wasDead) record.Deaths++;
            wasDead = hero.IsDead;
            if (run.OpenForm<FinishForm>() is { } finish)
            {
                if (finish.FormData is { IsVictory: true })
                    foreach (var reward in finish.WinWindow.Prop) record.Rewards.Add((reward.Type, reward.Id, reward.Amount));
                over = true;
                return true;
            }
            if (hero.IsDead) return false;

            if (style == PlayStyle.HoldFire)
            {
                hero.IsHolding = true;
                return false;
            }

            fighter.Act(hero, form);
            return false;
        }, maxFrames);
        record.DodgeTaps = fighter.DodgeTaps;
        record.CoverTakes = fighter.CoverTakes;
        if (game != null)
        {
            record.Won = game.ChallengeInfo.Result;
            record.Reason = game.ChallengeInfo.Reason;
        }
        if (!finished && record.Reason.Length == 0) record.Reason = "frame budget ran out";
        return record;
    }
}

/// <summary>
/// The sensible way to fight, one frame at a time: fire at the locked enemy, let go (take cover) while reloading
/// and for a moment when a shot comes at the hero, and tap the dodge control when a boss skill warns, each after
/// a human reaction time.
/// </summary>
internal sealed class SensibleFighter
{
    private float m_DodgeSeenAt = -1, m_ShotSeenAt = -1, m_CoverUntil = -1;

    public int DodgeTaps { get; private set; }

    public int CoverTakes { get; private set; }

    /// <summary>Decides this frame's hold or let-go for a living hero, and taps the dodge control when it is time.</summary>
    public void Act(VexilPlayer hero, CombatForm? form)
    {
        float now = (float)Vexil.Engine.Core.Time.TimeSinceStart;
        float realNow = (float)Vexil.Engine.Core.Time.UnscaledTimeSinceStart;
        // a boss skill's warning: tap the dodge control after a reaction time
        if (form?.DodgeWindow is { IsOpen: true, ButtonShown: true })
        {
            if (m_DodgeSeenAt < 0) m_DodgeSeenAt = realNow;
            if (realNow - m_DodgeSeenAt >= ChapterPlayer.ReactionSeconds)
            {
                form.OnButton(CombatControlGate.DodgeButton);
                DodgeTaps++;
                m_DodgeSeenAt = -1;
            }
            hero.IsHolding = false;
            return;
        }
        m_DodgeSeenAt = -1;
        // a shot coming at the hero: let go and stay in cover a moment
        if (hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack && hero.HasEnemyBulletAhead())
        {
            if (m_ShotSeenAt < 0) m_ShotSeenAt = now;
            if (now - m_ShotSeenAt >= ChapterPlayer.ReactionSeconds && now > m_CoverUntil)
            {
                m_CoverUntil = now + ChapterPlayer.CoverSeconds;
                CoverTakes++;
            }
        }
        else m_ShotSeenAt = -1;
        bool reloading = hero.IsChangeBullet || hero.CurWeapon?.IsNull() == true;
        hero.IsHolding = !reloading && now > m_CoverUntil;
    }
}
