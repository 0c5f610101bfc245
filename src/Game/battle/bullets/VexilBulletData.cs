using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Show data of one shot, filled by the firing weapon.</summary>
public sealed class VexilBulletData : AccessoryObjectData
{
    private readonly float m_Speed;

    public VexilBulletData(int entityId, int typeId, int ownerId, int releaser, DRVexilBullet? row) : base(entityId, typeId, ownerId)
    {
        m_Releaser = releaser;
        m_BaseData = row;
        if (row == null)
        {
            Log.Error("VexilBullet 表中的id={0}数据为空！请检查配置文件！", typeId);
            return;
        }
        m_Type = row.Type;
        m_MaxLifeTime = row.MaxLifeTime;
        m_Speed = row.BulletSpeed;
        m_BulletSpeedRange = row.BulletSpeedRange;
    }

    public DRVexilBullet? m_BaseData;
    public DRVexilBullet? BaseData => m_BaseData;
    public int m_Type;
    public int Type => m_Type;
    public float m_MaxLifeTime;
    public float MaxLifeTime => m_MaxLifeTime;
    public int m_BulletSpeedRange;
    public int BulletSpeedRange => m_BulletSpeedRange;
    public int m_Releaser;
    public int Releaser => m_Releaser;

    public int m_Attack;
    public int Attack { get => m_Attack; set => m_Attack = value; }

    /// <summary>The fight setting's bullet speed when set, else the row's, raised by the speed bonus in percent.</summary>
    public float GetSpeed(GameFightBaseSetting? setting) =>
        (setting != null && setting.BullentSpeed > 0f ? setting.BullentSpeed : m_Speed) * (1f + SpeedRato / 100f);

    public Vector3 InitPosition;
    public Vector3 MoveDir;
    public bool IsOwnPlayer;
    public Transform? Target;
    public bool IsFollow;
    public bool IsBaoJi;
    public float SpeedRato;
    public bool IsPlayFireEffect;
    public int WeaponType;
    public int TargetNub = 1;
    public Transform? OnATarget;
    public float AddSize;
    public bool IsBaoTou;
    public bool ischeck;
}
