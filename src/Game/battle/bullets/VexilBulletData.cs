using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// Show data of one shot, filled by the firing weapon. Data made with <see cref="Create"/> comes from the
/// reference pool and belongs to the show: the bullet hands it back when it is hidden, so nobody may keep
/// it past that. Data made with the constructor is never pooled.
/// </summary>
public sealed class VexilBulletData : AccessoryObjectData, IReference
{
    private float m_Speed;
    private bool m_Pooled;

    public VexilBulletData(int entityId, int typeId, int ownerId, int releaser, DRVexilBullet? row) : base(entityId, typeId, ownerId)
    {
        Fill(typeId, releaser, row);
    }

    /// <summary>An empty one for the reference pool; use <see cref="Create"/>.</summary>
    public VexilBulletData()
    {
    }

    /// <summary>Pooled show data for one shot; the bullet releases it when it is hidden.</summary>
    public static VexilBulletData Create(int entityId, int typeId, int ownerId, int releaser, DRVexilBullet? row)
    {
        var data = ReferencePool.Acquire<VexilBulletData>();
        data.SetIdentity(entityId, typeId, ownerId);
        data.Fill(typeId, releaser, row);
        data.m_Pooled = true;
        return data;
    }

    /// <summary>True for data that came from <see cref="Create"/> and has not gone back yet.</summary>
    public bool IsPooled => m_Pooled;

    private void Fill(int typeId, int releaser, DRVexilBullet? row)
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

    /// <summary>Back to an empty shot (the reference pool calls it on release).</summary>
    public void Clear()
    {
        SetIdentity(0, 0, 0);
        m_Pooled = false;
        m_Speed = 0f;
        m_BaseData = null;
        m_Type = 0;
        m_MaxLifeTime = 0f;
        m_BulletSpeedRange = 0;
        m_Releaser = 0;
        m_Attack = 0;
        InitPosition = default;
        MoveDir = default;
        IsOwnPlayer = false;
        Target = null;
        IsFollow = false;
        IsBaoJi = false;
        SpeedRato = 0f;
        IsPlayFireEffect = false;
        WeaponType = 0;
        TargetNub = 1;
        OnATarget = null;
        AddSize = 0f;
        IsBaoTou = false;
        ischeck = false;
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
