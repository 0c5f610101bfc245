/*
 * Holds the combat tuning numbers as public fields with starting values, and offers them to other
 * code through get-only properties. Nothing is computed or checked here, so a value set on the
 * component is what readers get at their next read. Struct properties hand out copies, while list
 * properties hand out the live lists.
 */
using Vexil.Engine.Core;

namespace VexilGame;

[Serializable]
public struct DodgeAddHp_Info
{
    public float AddHpGameSpeed, AddHpDodgeTime, Dodge_CD_Time, MinGameSpeed, TimeNum1, TimeNum2, AnimationSpeed1, AnimationSpeed2, AddSpeed;
}

[Serializable]
public struct PenZi_RecoilInfo
{
    public float RecoilNum, RecoilDis, RecoilMin;
}

[Serializable]
public struct AimInfo
{
    public float MaxNum, MinNum, InTime, OutTime, offsetNum;
}

[Serializable]
public struct BossSkillDodge_Info
{
    public float Game_Speed, DodgeTime;
}

/// <summary>Combat tuning values set on the main scene; no behaviour besides its properties.</summary>
public sealed class GameFightBaseSetting : Component
{
    public float m_WaitTime = 1f;
    public float m_GuoChang_Speed = 1f;
    public float m_AniBase_AttackSpeed = 1f;
    public float m_AniBase_ChangeBulletSpeed = 1f;
    public float m_AniBase_Idle_To_AttackSpeed;
    public float m_AniBase_AttackSpeed_To_Idle = 1f;
    public float m_AniBase_ChangeGunSpeed;
    /// <summary>
    /// Has no initialiser, so all nine numbers are 0 until the component is given values; the same
    /// holds for the plain float fields declared without one.
    /// </summary>
    public DodgeAddHp_Info m_DodgeAddHpInfo;
    public float m_WuDiTime = 3f;
    public int m_ReviveNum = 1;
    public float m_PlayerRecoilNum = 0.5f;
    public float m_EnemyRecoilNum = 0.5f;
    public float m_BullentSpeed;
    public float m_SkillSpeed;
    /// <summary>
    /// Fields left out of such an initialiser become 0, so a replacement value should name all
    /// three.
    /// </summary>
    public PenZi_RecoilInfo m_RecoilInfo = new() { RecoilNum = 6f, RecoilDis = 8f, RecoilMin = 3f };
    /// <summary>
    /// Each entry is a struct: to change one number, copy the entry, edit it and store it back at
    /// its index.
    /// </summary>
    public List<AimInfo> m_AimInfos = new()
    {
        new AimInfo { MaxNum = 60, MinNum = 20, InTime = 0.1f, OutTime = 0.3f, offsetNum = 8 },
        new AimInfo { MaxNum = 50, MinNum = 15, InTime = 0.1f, OutTime = 0.3f, offsetNum = 5 },
        new AimInfo { MaxNum = 90, MinNum = 40, InTime = 0.1f, OutTime = 0.4f, offsetNum = 15 },
    };
    public List<float> m_ShakeNum = new() { 1.5f, 1f, 2f, 2.5f };
    public List<float> m_ShakeTime = new() { 0.5f, 0.3f, 0.5f, 0.6f };
    public BossSkillDodge_Info m_DodgeBossInfo = new() { Game_Speed = 0.3f, DodgeTime = 2f };
    /// <summary>
    /// A constant, so unlike the fields above it cannot be tuned per scene; HitCDTime returns 4 on
    /// every component.
    /// </summary>
    private const float HitCD = 4f;

    public float WaitTime => m_WaitTime;
    public float AniBase_GuoChangSpeed => m_GuoChang_Speed;
    public float AniBase_AttackSpeed => m_AniBase_AttackSpeed;
    public float AniBase_ChangeBulletSpeed => m_AniBase_ChangeBulletSpeed;
    public float AniBase_Idle_To_AttackSpeed => m_AniBase_Idle_To_AttackSpeed;
    public float AniBase_AttackSpeed_To_Idle => m_AniBase_AttackSpeed_To_Idle;
    public float AniBase_ChangeGunSpeed => m_AniBase_ChangeGunSpeed;
    public DodgeAddHp_Info DodgeAddHpInfo => m_DodgeAddHpInfo;
    public float WuDiTime => m_WuDiTime;
    public int ReviveNum => m_ReviveNum;
    public float PlayerRecoilNum => m_PlayerRecoilNum;
    public float EnemyRecoilNum => m_EnemyRecoilNum;
    public float BullentSpeed => m_BullentSpeed;
    public float SkillSpeed => m_SkillSpeed;
    public PenZi_RecoilInfo RecoilInfo => m_RecoilInfo;
    /// <summary>
    /// Returns the list itself, not a copy, so adding or replacing entries through it changes the
    /// settings for every reader.
    /// </summary>
    public List<AimInfo> AimInfos => m_AimInfos;
    public List<float> ShakeNum => m_ShakeNum;
    public List<float> ShakeTime => m_ShakeTime;
    public BossSkillDodge_Info DodgeBossInfo => m_DodgeBossInfo;
    public float HitCDTime => HitCD;
}
