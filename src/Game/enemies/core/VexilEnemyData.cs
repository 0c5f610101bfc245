using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// Show data of a chapter enemy: its row's stats scaled by the stage's and the chapter's multipliers (single
/// precision, in the order row × stage × chapter, rounded halves away from zero), its AI row, points and run.
/// </summary>
public class VexilEnemyData : TargetableObjectData
{
    private readonly int m_MaxHP;

    public VexilEnemyData(int entityId, int typeId, DRVexilEnemy? row, DRVexilChapterlevel? drVexilChapterlevel, DRVexilChapter? drVexilChapter)
        : base(entityId, typeId)
    {
        m_TypeId = typeId;
        m_BaseInfo = row;
        if (row == null)
        {
            Log.Error("Enemy 表中的id={0}数据为空！请检查配置文件！", typeId);
            return;
        }
        m_MaxHP = ScaledStat(row.Hp, drVexilChapterlevel?.HpMultiple ?? 1f, drVexilChapter?.HP_Basic_attributes ?? 1f);
        m_Damage = ScaledStat(row.Atk, drVexilChapterlevel?.AtkMultiple ?? 1f, drVexilChapter?.Atk_Basic_attributes ?? 1f);
        m_GunID = row.WeaponID;
        m_MoveSpeed = row.MoveSpeed;
        m_AtkSpeed = row.Atk_Speed;
        m_AtkIntervalMin = row.Atk_Interval_Min;
        m_AtkIntervalMax = row.Atk_Interval_Max;
        m_Defense = row.Def;
        m_FallMoney = row.Fall_Gold;
        m_FallExp = row.Fall_Exp;
        Fbx_ID = row.MonsterID;
        DivideId = row.DivideId;
        DivideNum = row.DivideNum;
        HP = m_MaxHP;
        InitWeaponDatas(0);
    }

    /// <summary>nearest(row × stage multiplier × chapter multiplier), each product in single precision.</summary>
    public static int ScaledStat(float rowValue, float stageMultiple, float chapterMultiple)
    {
        float v = rowValue * stageMultiple;
        v *= chapterMultiple;
        return EnemyCells.Nearest(v);
    }

    public int m_TypeId;
    public int m_GunID;
    public float m_MoveSpeed;
    public float m_AtkSpeed;
    public float m_AtkIntervalMin;
    public float m_AtkIntervalMax;
    public int m_Damage;
    public int m_Defense;
    public int m_FallMoney;
    public int m_FallExp;

    /// <summary>The weapon row the enemy fires (the row's weapon unless a boss rebuilt it).</summary>
    public int m_WeaponId;

    /// <summary>The transform the weapon is mounted on and shots leave from; set when the weapon is added.</summary>
    public Transform? m_WeaponPointTrans;

    public DRVexilEnemy? m_BaseInfo;
    public DRVexilEnemy? DRVexilEnemy => m_BaseInfo;
    public bool IsCallEnemy;
    public bool IsCanUseCall;
    public DRAI? AIInfo;
    public int Fbx_ID;
    public Vector3 RunShowStopPoint;
    public List<Vector3>? MovePointList;
    public int DivideId;
    public int DivideNum;
    public float Recoil;
    public ChapterGame? GameManager;

    // the stand-in names the battle tests and the run log use
    public int WeaponID => m_WeaponId;
    public float Atk_Interval_Min => m_AtkIntervalMin;
    public float Atk_Interval_Max => m_AtkIntervalMax;
    public int Fall_Gold => m_FallMoney;
    public int Fall_Exp => m_FallExp;
    public int FallExp => m_FallExp;
    public int MonsterID => Fbx_ID;

    public Vector3 Position { get => LocalPosition; set => LocalPosition = value; }
    public Quaternion Rotation { get => LocalRotation; set => LocalRotation = value; }
    public Vector3 Scale { get => LocalScale; set => LocalScale = value; }

    /// <summary>A new draw from 0 to the row's defence, both included, on every read.</summary>
    public override int Defense
    {
        get
        {
            if (m_Defense <= 0) return 0;
            var random = GameManager?.Context.Random;
            return random != null ? random.Range(0, m_Defense + 1) : System.Random.Shared.Next(0, m_Defense + 1);
        }
    }

    public override int MaxHP => m_MaxHP;

    public void InitWeaponDatas(int weaponId) => m_WeaponId = weaponId > 0 ? weaponId : m_GunID;

    /// <summary>
    /// The gold this enemy drops with the hero's bonuses (percentages): equipment and skin first, then the talents,
    /// each step rounded. Without a hero, the row's gold.
    /// </summary>
    public int FallMoney
    {
        get
        {
            var game = GameManager;
            if (game == null || game.IsPlayerNull) return m_FallMoney;
            var bonus = (game.Context.Enemies as VexilEnemySpawner)?.HeroGoldBonus?.Invoke(game);
            return bonus is { } b ? FallMoneyWith(m_FallMoney, b.Equip, b.Skin, b.Talent) : m_FallMoney;
        }
    }

    public static int FallMoneyWith(int fallGold, float equipBonus, float skinBonus, float talentBonus)
    {
        int g1 = EnemyCells.Nearest((1f + equipBonus * 0.01f + skinBonus * 0.01f) * fallGold);
        return EnemyCells.Nearest((1f + talentBonus * 0.01f) * g1);
    }
}
