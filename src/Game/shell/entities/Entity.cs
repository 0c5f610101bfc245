using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Scenes;
using FrameworkEntityLogic = Vexil.Engine.Framework.Entities.EntityLogic;

namespace VexilGame;

/// <summary>Show data of every entity: its id, its entity-table row and its local pose.</summary>
public class EntityData
{
    private int m_Id;
    private int m_TypeId;
    private Vector3 localPosition = Vector3.Zero;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public EntityData(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
    }

    /// <summary>For show data that is pooled: filled with <see cref="SetIdentity"/> before each show.</summary>
    protected EntityData()
    {
    }

    /// <summary>Gives reused show data its new id and row, with the default local pose.</summary>
    protected void SetIdentity(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
        localPosition = Vector3.Zero;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
    }

    public int Id => m_Id;

    public int TypeId => m_TypeId;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    public Quaternion LocalRotation { get => localRotation; set => localRotation = value; }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }
}

/// <summary>Show data of an object that belongs to another entity.</summary>
public class AccessoryObjectData : EntityData
{
    private int m_OwnerId;

    public AccessoryObjectData(int entityId, int typeId, int ownerId) : base(entityId, typeId)
    {
        m_OwnerId = ownerId;
    }

    /// <summary>For pooled show data; see <see cref="EntityData.SetIdentity"/>.</summary>
    protected AccessoryObjectData()
    {
    }

    protected void SetIdentity(int entityId, int typeId, int ownerId)
    {
        SetIdentity(entityId, typeId);
        m_OwnerId = ownerId;
    }

    public int OwnerId => m_OwnerId;
}

/// <summary>Base of the game's entities: keeps the show data and restores the asset's initial pose on every show.</summary>
public abstract class Entity : FrameworkEntityLogic
{
    protected EntityData? m_EntityData;
    private Quaternion m_InitRotation = Quaternion.Identity;
    private Vector3 m_InitPosition;

    public new int Id => base.Entity.Id;

    public EntityData? EntityData => m_EntityData;

    /// <summary>
    /// True names the object "[Entity id]" on this show. Entities shown many times a second (shots) keep
    /// their model's name instead, and effects name themselves, so that a show does not build a string.
    /// </summary>
    protected virtual bool NamesById(EntityData data) => true;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_InitRotation = Transform.LocalRotation;
        m_InitPosition = Transform.LocalPosition;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is not EntityData data)
        {
            m_EntityData = null;
            Log.Error("Entity data is invalid.");
            return;
        }
        m_EntityData = data;
        if (NamesById(data)) Name = $"[Entity {Id}]";
        Transform.LocalRotation = m_InitRotation;
        Transform.LocalPosition = data.LocalPosition;
        Transform.LocalScale = data.LocalScale;
    }
}

/// <summary>
/// Show data of a short-lived effect. Data made with <see cref="Create"/> comes from the reference pool and
/// belongs to the show: the effect hands it back when it is hidden, so nobody may keep it past that.
/// </summary>
public class EffectData : EntityData, Vexil.Engine.Framework.Events.IReference
{
    private float m_KeepTime;
    private bool m_IsLoop;
    private bool m_Pooled;
    private float m_EffectTime;
    private object? m_UserData;

    public int ParentEntityId;
    public string ParentTransformPath = string.Empty;
    public Transform? ParentTransform;
    public bool IsFollowAim;
    public Transform? FollowObj;
    public Vector3 TargetPos;

    public EffectData(int entityId, int typeId, float keepTime, bool isLoop, object? userData) : base(entityId, typeId)
    {
        m_KeepTime = keepTime;
        m_IsLoop = isLoop;
        m_UserData = userData;
    }

    /// <summary>An empty one for the reference pool; use <see cref="Create"/>.</summary>
    public EffectData()
    {
    }

    /// <summary>Pooled show data; the effect releases it when it is hidden.</summary>
    public static EffectData Create(int entityId, int typeId, float keepTime, bool isLoop, object? userData)
    {
        var data = Vexil.Engine.Framework.Events.ReferencePool.Acquire<EffectData>();
        data.SetIdentity(entityId, typeId);
        data.m_KeepTime = keepTime;
        data.m_IsLoop = isLoop;
        data.m_UserData = userData;
        data.m_Pooled = true;
        return data;
    }

    /// <summary>True for data that came from <see cref="Create"/> and has not gone back yet.</summary>
    public bool IsPooled => m_Pooled;

    /// <summary>Back to empty data (the reference pool calls it on release).</summary>
    public virtual void Clear()
    {
        SetIdentity(0, 0);
        m_KeepTime = 0f;
        m_IsLoop = false;
        m_EffectTime = 0f;
        m_UserData = null;
        m_Pooled = false;
        ParentEntityId = 0;
        ParentTransformPath = string.Empty;
        ParentTransform = null;
        IsFollowAim = false;
        FollowObj = null;
        TargetPos = default;
    }

    public float KeepTime => m_KeepTime;

    public bool IsLoop => m_IsLoop;

    public float Effect_Time { get => m_EffectTime; set => m_EffectTime = value; }

    public object? UserData { get => m_UserData; set => m_UserData = value; }
}

/// <summary>
/// A short-lived effect: attached to a parent entity or placed from its data, it hides itself once its keep
/// time of scaled time has passed (a looping one only when its keep time is above 0).
/// </summary>
public class Effect : Entity
{
    private float m_ElapseSeconds;
    private readonly List<Vexil.Engine.Effects.TrailRenderer> m_TrailRenderers = new();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TrailRenderers.Clear();
        GameObject.GetComponentsInChildren(m_TrailRenderers, true);
    }

    public EffectData? Data { get; private set; }

    // "E" and the type id, made once per type: effects are shown with every shot and every hit.
    private static readonly Dictionary<int, string> s_Names = new();

    private static string EffectName(int typeId)
    {
        lock (s_Names)
        {
            if (!s_Names.TryGetValue(typeId, out var name))
            {
                name = "E" + typeId;
                s_Names.Add(typeId, name);
            }
            return name;
        }
    }

    protected override bool NamesById(EntityData data) => data is not EffectData;

    public float ElapseSeconds => m_ElapseSeconds;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (userData is not EffectData data)
        {
            Data = null;
            Log.Error("Effect data is invalid.");
            return;
        }
        Data = data;
        Name = EffectName(data.TypeId);
        if (data.ParentEntityId != 0)
        {
            if (data.ParentTransform != null) GameEntry.Entity.AttachEntity(Id, data.ParentEntityId, data.ParentTransform);
            else GameEntry.Entity.AttachEntity(Id, data.ParentEntityId, data.ParentTransformPath);
        }
        else
        {
            Transform.LocalScale = data.LocalScale;
            Transform.LocalPosition = data.LocalPosition;
            Transform.LocalRotation = data.LocalRotation;
        }
        m_ElapseSeconds = 0f;
    }

    protected override void OnAttachTo(FrameworkEntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        if (Data == null) return;
        Transform.LocalPosition = Data.LocalPosition;
        Transform.LocalScale = Data.LocalScale;
        Transform.LocalRotation = Data.LocalRotation;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (Data == null) return;
        if (Data.IsLoop && Data.KeepTime <= 0f) return;
        m_ElapseSeconds += elapsed;
        if (m_ElapseSeconds >= Data.KeepTime)
        {
            m_ElapseSeconds = 0f;
            EntityExtension.HideEntity(GameEntry.Entity, this);
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        m_ElapseSeconds = 0f;
        // A pooled trail must not draw a streak from where it was last shown.
        for (int i = 0; i < m_TrailRenderers.Count; i++) m_TrailRenderers[i].Clear();
        // Pooled show data ends with the show.
        var data = Data;
        Data = null;
        if (ReferenceEquals(m_EntityData, data)) m_EntityData = null;
        if (data is { IsPooled: true }) Vexil.Engine.Framework.Events.ReferencePool.Release(data);
    }
}

/// <summary>Entity ids, lookups and show shortcuts.</summary>
public static class EntityExtension
{
    public const string EffectGroup = "Effect";
    public const int EffectPriority = 80;

    [ThreadStatic] private static int t_SerialId;

    // The asset path of each entity row, made once: effects are shown with every shot and every hit.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DRVexilEntity, string> s_AssetNames = new();

    /// <summary>−1, −2, −3 … for the whole run, so game ids never meet positive ones.</summary>
    public static int GenerateSerialId(this EntityComponent entityComponent) => --t_SerialId;

    /// <summary>Starts the id sequence again (a new run in the same process).</summary>
    public static void ResetSerialId() => t_SerialId = 0;

    public static Entity? GetGameEntity(this EntityComponent entityComponent, int entityId) =>
        entityComponent.GetEntity(entityId)?.Logic as Entity;

    /// <summary>Hides the entity while the manager still holds it; hiding twice is harmless.</summary>
    public static void HideEntity(this EntityComponent entityComponent, Entity entity)
    {
        if (!entityComponent.HasEntity(entity.Id)) return;
        entityComponent.HideEntity(entity.Id);
    }

    public static void ShowVexilEntity(this EntityComponent entityComponent, Type logicType, string entityGroup, int priority, EntityData? data)
    {
        if (data == null)
        {
            Log.Warning("Data is invalid.");
            return;
        }
        entityComponent.ShowVexilEntity(data.TypeId, logicType, entityGroup, priority, data);
    }

    public static void ShowVexilEntity(this EntityComponent entityComponent, int entityTypeId, Type logicType, string entityGroup, int priority, EntityData? data)
    {
        if (data == null)
        {
            Log.Warning("Data is invalid.");
            return;
        }
        var row = DataTableExtension.GetRow<DRVexilEntity>(entityTypeId);
        if (row == null)
        {
            Log.Warning("Can not load entity id '{0}' from data table.", entityTypeId);
            return;
        }
        entityComponent.ShowEntity(data.Id, logicType, EntityAsset(row), entityGroup, priority, data);
    }

    /// <summary>The asset path of the entity row, made once per row.</summary>
    public static string EntityAsset(DRVexilEntity row) => s_AssetNames.GetValue(row, static r => AssetUtility.GetEntityAsset(r.AssetName));

    public static void ShowVexilEffect<T>(this EntityComponent entityComponent, EffectData? data) where T : Effect =>
        entityComponent.ShowVexilEntity(typeof(T), EffectGroup, EffectPriority, data);

    /// <summary>Shows debris (the entity row of the data's type id) that flies apart as it appears.</summary>
    public static void ShowEffectExplodeBroken(this EntityComponent entityComponent, EffectExplodeBrokenData? data) =>
        entityComponent.ShowVexilEntity(typeof(EffectExplodeBroken), EffectGroup, EffectPriority, data);
}

/// <summary>Makes entity instances from their model assets (scene-file JSON with one root object).</summary>
public sealed class GameEntityHelper : IEntityHelper
{
    public GameObject InstantiateEntity(object entityAsset, string entityAssetName)
    {
        var world = World.RequireCurrent();
        if (entityAsset is not string json) throw new EngineException($"Entity asset '{entityAssetName}' is not a model.");
        var roots = new SceneObjectBuilder().Build(world, json, entityAssetName);
        if (roots.Count == 0) throw new EngineException($"Entity asset '{entityAssetName}' has no object.");
        for (int i = 1; i < roots.Count; i++) roots[i].Transform.SetParent(roots[0].Transform, false);
        return roots[0];
    }

    public void ReleaseEntity(object entityAsset, GameObject entityInstance) => entityInstance.World.Destroy(entityInstance);
}
