using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using VexilGame;

namespace VexilGame.Tests.Enemies;

/// <summary>
/// A caster that only stands and casts what its row names: a boss to the skills when <see cref="CasterKind"/> is
/// Boss (without any boss behaviour), else an enemy of no particular kind.
/// </summary>
public sealed class SkillTestCaster : VexilStandingEnemy
{
    public EnemyKind CasterKind = EnemyKind.Boss;

    public override EnemyKind Kind => CasterKind;
}

/// <summary>World sounds with serial ids: what was played (id by serial) and which serials were stopped.</summary>
internal sealed class SerialAudio : IBattleAudio
{
    public readonly Dictionary<int, int> Played = new();
    public readonly List<int> Stopped = new();

    public void PlayMusic(int musicId) { }

    public void PlayGameSound(int soundId) => PlayStoppableSound(soundId);

    public int PlayStoppableSound(int soundId)
    {
        int serial = Played.Count + 1;
        Played[serial] = soundId;
        return serial;
    }

    public void StopGameSound(int serialId) => Stopped.Add(serialId);
}

/// <summary>
/// A run without a scene or hero in which a caster (a boss, or the plain test caster) is shown from an enemy row
/// and casts its skill through its skill manager. The hero's anchors are then at the origin. Records the dodge
/// prompts and skill-over events as they are delivered.
/// </summary>
internal sealed class EnemySkillRig
{
    public static readonly Vector3 CasterPosition = new(0f, 0f, 20f);

    public readonly Battle.BattleRig Rig;
    public readonly ChapterGame Game;
    public readonly List<EnemyEvent> Dodges = new();
    public int SkillOvers;

    public EnemySkillRig(bool effectGroup = false) : this(null, effectGroup)
    {
    }

    /// <summary>A run without a hero whose world sounds go to <paramref name="audio"/>.</summary>
    public EnemySkillRig(IBattleAudio audio) : this(null, false, audio)
    {
    }

    /// <summary>Over a run already set up (its own hero and stage).</summary>
    public EnemySkillRig(Battle.BattleRig rig, ChapterGame game)
    {
        Rig = rig;
        Game = game;
        Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyEvent);
    }

    /// <summary>Over an arena (a run with its hero at the origin), or without one a run with no hero.</summary>
    public EnemySkillRig(Battle.BattleArena? arena, bool effectGroup = false, IBattleAudio? audio = null)
    {
        if (arena != null)
        {
            Rig = arena.Rig;
            Game = arena.Game;
        }
        else
        {
            var enemies = new EnemyRig();
            Rig = enemies.Rig;
            Game = audio == null ? enemies.Game : new ChapterGame(Rig.ContextWith(audio: audio));
        }
        if (effectGroup) Rig.Entities.AddEntityGroup(EnemySkillEntity.EffectGroup, 60f, 64, 60f, 0);
        Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyEvent);
    }

    private void OnEnemyEvent(object? sender, GameEventArgs e)
    {
        var r = (VexilEnemyRelevantEventArgs)e;
        if (r.EventType == VexilEnemyEventType.DodgeSkill) Dodges.Add(EnemyEvent.Of(e));
        else if (r.EventType == VexilEnemyEventType.UseSKillOver) SkillOvers++;
    }

    /// <summary>
    /// Shows a test caster (a boss to the skills unless <paramref name="boss"/> is false) of the enemy row at <see cref="CasterPosition"/> facing the origin, with the numbered skill
    /// points given (1 to 4) 3 units up, spread sideways; <paramref name="damage"/> sets its damage stat.
    /// </summary>
    public VexilEnemy Caster(int enemyId, bool boss = true, int[]? points = null, int? damage = null)
    {
        var data = new VexilEnemyData(BattleEntities.GenerateSerialId(Rig.Context), enemyId, Rig.Row<DRVexilEnemy>(enemyId), null, null) { GameManager = Game };
        data.Position = CasterPosition;
        data.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        if (damage is int d) data.m_Damage = d;
        VexilEnemySpawner.ShowVexilEnemy(Rig.Context, typeof(SkillTestCaster), data);
        Frames(2);
        var enemy = (SkillTestCaster)Rig.Entities.GetEntity(data.Id)!.Logic;
        enemy.CasterKind = boss ? EnemyKind.Boss : EnemyKind.Other;
        foreach (int n in points ?? new[] { 1, 2, 3, 4 }) AddPoint(enemy, n);
        return enemy;
    }

    public static Transform AddPoint(VexilEnemy enemy, int number, bool active = true, Transform? under = null)
    {
        var go = new GameObject(enemy.GameObject.World, "SkillPos" + number, under ?? enemy.Transform);
        go.Transform.LocalPosition = new Vector3(-3f + 1.5f * number, 3f, 0f);
        go.SetActive(active);
        return go.Transform;
    }

    /// <summary>Casts and returns the skill object shown for the cast (null when none was shown).</summary>
    public EnemySkillEntity? Cast(VexilEnemy caster)
    {
        var before = Skills().ToHashSet();
        caster.m_Skill!.CreateSkill();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            var shown = Skills().FirstOrDefault(s => !before.Contains(s));
            if (shown != null) return shown;
        }
        return null;
    }

    public IEnumerable<EnemySkillEntity> Skills() =>
        Rig.Entities.GetAllLoadedEntities().Select(e => e.Logic).OfType<EnemySkillEntity>().Where(s => s.Available);

    /// <summary>Frames until the skill object is hidden (its show ends); −1 when it is still shown after the limit.</summary>
    public int FramesUntilEnd(EnemySkillEntity skill, int limit = 600)
    {
        int gen = skill.ShowGeneration;
        for (int i = 1; i <= limit; i++)
        {
            Frames(1);
            if (skill.ShowGeneration != gen || !skill.Available) return i;
        }
        return -1;
    }

    public void Frames(int n) => Rig.Frames(n);

    public int EffectCount(int effectTypeId) => Rig.Effects.Count(id => id == effectTypeId);
}
