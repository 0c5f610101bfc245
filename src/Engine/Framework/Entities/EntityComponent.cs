using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.Entities;

/// <summary>
/// The entity manager. <see cref="ShowEntity"/> is asynchronous: the id is reserved at once
/// (<see cref="IsLoadingEntity"/> is true), the asset is loaded through the resource component (or an unused
/// pooled instance is taken), and in a later framework update the instance is shown and
/// <see cref="ShowEntitySuccessEventArgs"/> (or <see cref="ShowEntityFailureEventArgs"/>) is fired.
/// Hiding is immediate and safe from any hook or handler: an entity hidden during its own show is hidden
/// right after the show completes; a hidden parent hides its attached children first.
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
    private readonly Dictionary<string, EntityGroup> m_GroupsByName = new(StringComparer.Ordinal);
    private readonly List<EntityGroup> m_Groups = new();
    // Sized for a busy fight's shows in one frame, so a new high of them grows nothing.
    private const int RequestsMadeAhead = 64;
    private readonly Dictionary<int, ShowRequest> m_Loading = new(RequestsMadeAhead);
    private readonly Dictionary<int, Entity> m_Entities = new();
    private readonly List<Entity> m_EntityList = new();
    private readonly List<Entity> m_UpdateBuffer = new();
    private readonly List<Entity> m_HideBuffer = new();
    private List<ShowRequest> m_Ready = new(RequestsMadeAhead);
    private List<ShowRequest> m_ReadyBuffer = new(RequestsMadeAhead);
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);
    private readonly AssetWaitList<ShowRequest> m_AssetLoads;
    // Finished requests kept for the next shows, so a steady show/hide churn allocates nothing.
    private readonly Stack<ShowRequest> m_FreeRequests = new(RequestsMadeAhead);
    private IEntityHelper m_Helper = new DefaultEntityHelper();
    private GameObject? m_InstanceRoot;
    private double m_Clock;

    public EntityComponent()
    {
        m_AssetLoads = new AssetWaitList<ShowRequest>("entity", (name, asset) => m_Assets[name] = asset, (r, error) =>
        {
            if (error != null) r.Error = error;
            m_Ready.Add(r);
        });
        for (int i = 0; i < RequestsMadeAhead; i++) m_FreeRequests.Push(new ShowRequest());
        ReferencePool.Reserve<ShowEntitySuccessEventArgs>(RequestsMadeAhead);
    }

    /// <summary>Groups made when the component wakes (set in the main scene).</summary>
    public EntityGroupSettings[] EntityGroups = Array.Empty<EntityGroupSettings>();

    /// <summary>Full type name of the <see cref="IEntityHelper"/> to use (main scene); empty keeps the default.</summary>
    public string EntityHelperTypeName = string.Empty;

    public override int Priority => 30;

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(EntityHelperTypeName)) m_Helper = HelperFactory.Create<IEntityHelper>(EntityHelperTypeName, "entity helper");
        foreach (var g in EntityGroups)
        {
            if (!AddEntityGroup(g.Name, g.InstanceAutoReleaseInterval, g.InstanceCapacity, g.InstanceExpireTime, g.InstancePriority))
                Log.Warning("Entity group '{0}' is listed twice.", g.Name);
        }
    }

    /// <summary>Turns loaded assets into scene objects; set it before the first show.</summary>
    public IEntityHelper EntityHelper
    {
        get => m_Helper;
        set => m_Helper = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int EntityCount => m_Entities.Count;

    public int EntityGroupCount => m_Groups.Count;

    public int LoadingEntityCount => m_Loading.Count;

    private ResourceComponent? Resources => FrameworkRegistry.Of(GameObject.World).Get<ResourceComponent>();

    // ---- groups ----

    public bool HasEntityGroup(string entityGroupName) => m_GroupsByName.ContainsKey(entityGroupName ?? string.Empty);

    public EntityGroup? GetEntityGroup(string entityGroupName) =>
        m_GroupsByName.TryGetValue(entityGroupName ?? string.Empty, out var g) ? g : null;

    public IReadOnlyList<EntityGroup> GetAllEntityGroups() => m_Groups;

    /// <summary>Adds a group; false when one of that name exists.</summary>
    public bool AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority)
    {
        if (string.IsNullOrEmpty(entityGroupName)) throw new EngineException("Entity group name is invalid.");
        if (m_GroupsByName.ContainsKey(entityGroupName)) return false;
        m_InstanceRoot ??= new GameObject(GameObject.World, "Entity Instances", Transform);
        var root = new GameObject(GameObject.World, $"Entity Group - {entityGroupName}", m_InstanceRoot.Transform);
        var group = new EntityGroup(entityGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, root, this);
        m_GroupsByName.Add(entityGroupName, group);
        m_Groups.Add(group);
        return true;
    }

    // ---- queries ----

    /// <summary>True when the entity is shown (not while it is loading).</summary>
    public bool HasEntity(int entityId) => m_Entities.ContainsKey(entityId);

    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) != null;

    /// <summary>The shown entity with that id; null while it is loading or after it was hidden.</summary>
    public Entity? GetEntity(int entityId) => m_Entities.TryGetValue(entityId, out var e) ? e : null;

    public Entity? GetEntity(string entityAssetName)
    {
        foreach (var e in m_EntityList)
        {
            if (e.EntityAssetName == entityAssetName) return e;
        }
        return null;
    }

    public Entity[] GetEntities(string entityAssetName)
    {
        var list = new List<Entity>();
        GetEntities(entityAssetName, list);
        return list.ToArray();
    }

    public void GetEntities(string entityAssetName, List<Entity> results)
    {
        results.Clear();
        foreach (var e in m_EntityList)
        {
            if (e.EntityAssetName == entityAssetName) results.Add(e);
        }
    }

    /// <summary>Every shown entity, in the order they were shown.</summary>
    public Entity[] GetAllLoadedEntities() => m_EntityList.ToArray();

    public void GetAllLoadedEntities(List<Entity> results)
    {
        results.Clear();
        results.AddRange(m_EntityList);
    }

    public int[] GetAllLoadingEntityIds() => m_Loading.Keys.ToArray();

    public bool IsLoadingEntity(int entityId) => m_Loading.ContainsKey(entityId);

    /// <summary>True while this exact instance is shown under its id.</summary>
    public bool IsValidEntity(Entity? entity) =>
        entity != null && m_Entities.TryGetValue(entity.Id, out var e) && ReferenceEquals(e, entity);

    public Entity? GetParentEntity(int childEntityId) => GetEntity(childEntityId)?.ParentEntity;

    public Entity? GetParentEntity(Entity childEntity) => childEntity.ParentEntity;

    public int GetChildEntityCount(int parentEntityId) => GetEntity(parentEntityId)?.ChildEntities.Count ?? 0;

    public Entity[] GetChildEntities(int parentEntityId) => GetEntity(parentEntityId)?.ChildEntities.ToArray() ?? Array.Empty<Entity>();

    public void GetChildEntities(int parentEntityId, List<Entity> results)
    {
        results.Clear();
        var parent = GetEntity(parentEntityId);
        if (parent != null) results.AddRange(parent.ChildEntities);
    }

    // ---- show ----

    public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null) where T : EntityLogic =>
        ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, priority, userData);

    /// <summary>Asks for an entity; it appears in a later framework update. Misuse (bad type, unknown group, id in use) throws.</summary>
    public void ShowEntity(int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, int priority, object? userData)
    {
        var group = RequestGroup(entityLogicType, entityAssetName, entityGroupName);
        if (m_Entities.ContainsKey(entityId) || m_Loading.ContainsKey(entityId))
            throw new EngineException($"Entity id '{entityId}' already exists.");

        var request = m_FreeRequests.Count > 0 ? m_FreeRequests.Pop() : new ShowRequest();
        request.Set(entityId, entityLogicType, entityAssetName, group, userData, m_Clock);
        m_Loading.Add(entityId, request);

        request.Instance = group.Spawn(entityAssetName, m_Clock);
        if (request.Instance != null || m_Assets.ContainsKey(entityAssetName))
        {
            m_Ready.Add(request);
            return;
        }
        m_AssetLoads.Request(Resources, entityAssetName, priority, request);
    }



    /// <summary>The group a show or a preparation asks for, after checking the logic type and the asset name; misuse throws.</summary>
    private EntityGroup RequestGroup(Type entityLogicType, string entityAssetName, string entityGroupName)
    {
        if (entityLogicType == null) throw new EngineException("Entity logic type is invalid.");
        if (!typeof(EntityLogic).IsAssignableFrom(entityLogicType) || entityLogicType.IsAbstract)
            throw new EngineException($"Entity logic type '{entityLogicType.FullName}' is not a concrete entity logic.");
        if (string.IsNullOrEmpty(entityAssetName)) throw new EngineException("Entity asset name is invalid.");
        if (!m_GroupsByName.TryGetValue(entityGroupName ?? string.Empty, out var group))
            throw new EngineException($"Entity group '{entityGroupName}' does not exist.");
        return group;
    }

    /// <summary>
    /// Makes the group hold at least <paramref name="count"/> instances of the asset, in use or waiting: the asset
    /// is loaded as for a show and, in a later framework update, each missing instance is built, given its logic
    /// and initialised (<c>OnInit</c> with <paramref name="userData"/>), then waits unused in the group's pool.
    /// A later show of the asset with that logic takes one of them, so a first show in the middle of play neither
    /// loads nor builds. No entity is shown and no show event fired; none is built while the group already keeps as
    /// many unused instances as its capacity. Misuse (bad type, unknown group) throws.
    /// </summary>
    public void PrepareEntities(Type entityLogicType, string entityAssetName, string entityGroupName, int count, int priority = 0, object? userData = null)
    {
        var group = RequestGroup(entityLogicType, entityAssetName, entityGroupName);
        if (count <= 0 || group.InstanceCount(entityAssetName) >= count) return;

        var request = m_FreeRequests.Count > 0 ? m_FreeRequests.Pop() : new ShowRequest();
        request.Set(0, entityLogicType, entityAssetName, group, userData, m_Clock);
        request.PrepareCount = count;
        if (m_Assets.ContainsKey(entityAssetName))
        {
            m_Ready.Add(request);
            return;
        }
        m_AssetLoads.Request(Resources, entityAssetName, priority, request);
    }

    private void Prepare(ShowRequest r)
    {
        if (r.Error != null)
        {
            Log.Warning("Preparing instances of entity asset '{0}' failed: {1}", r.AssetName, r.Error);
            return;
        }
        BuildUnused(r.Group, r.AssetName, m_Assets[r.AssetName], r.LogicType, r.PrepareCount, r.UserData);
    }

    /// <summary>Builds instances of the asset with their logic initialised, waiting unused, until the group holds <paramref name="count"/>.</summary>
    private void BuildUnused(EntityGroup group, string assetName, object asset, Type logicType, int count, object? userData)
    {
        group.Reserve(assetName, count);
        // every instance made ahead may be shown at once
        int reserved = 0;
        foreach (var g in m_Groups) reserved += g.ReservedInstances;
        m_Entities.EnsureCapacity(reserved);
        if (m_EntityList.Capacity < reserved) m_EntityList.Capacity = reserved;
        if (m_UpdateBuffer.Capacity < reserved) m_UpdateBuffer.Capacity = reserved;
        if (m_HideBuffer.Capacity < reserved) m_HideBuffer.Capacity = reserved;
        for (int n = group.InstanceCount(assetName); n < count && group.PooledInstanceCount < group.InstanceCapacity; n++)
        {
            var instance = NewInstance(group, assetName, asset, out string? error);
            if (instance == null)
            {
                if (error != null) Log.Warning("Can not instantiate entity asset '{0}' ahead of its shows: {1}", assetName, error);
                return;
            }
            var entity = instance.Entity!;
            entity.EntityAssetName = assetName;
            entity.EntityGroup = group;
            entity.Asset = asset;
            entity.Logic = (EntityLogic)instance.GameObject.AddComponent(logicType);
            entity.Logic.Entity = entity;
            group.Register(instance, m_Clock);
            try { entity.Logic.OnInit(userData); }
            catch (Exception e) { Log.Error("Entity '{0}' OnInit threw while built ahead: {1}", entity, e); }
            group.Unspawn(instance, m_Clock);
        }
    }

    // ---- hide ----

    /// <summary>Hides a shown entity (and its attached children) or cancels a loading one. Unknown ids are ignored with a warning.</summary>
    public void HideEntity(int entityId, object? userData = null)
    {
        if (m_Loading.Remove(entityId, out var request))
        {
            request.Cancelled = true;
            return;
        }
        if (!m_Entities.TryGetValue(entityId, out var entity))
        {
            Log.Warning("Hide entity skipped: no entity with id '{0}'.", entityId);
            return;
        }
        InternalHide(entity, false, userData);
    }

    public void HideEntity(Entity entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!IsValidEntity(entity))
        {
            if (entity.Status == EntityStatus.Showing) InternalHide(entity, false, userData);
            return;
        }
        InternalHide(entity, false, userData);
    }

    public void HideAllLoadedEntities(object? userData = null) => HideAll(false, userData);

    /// <summary>Cancels every entity still loading; none of them will be shown.</summary>
    public void HideAllLoadingEntities()
    {
        foreach (var r in m_Loading.Values) r.Cancelled = true;
        m_Loading.Clear();
    }

    private void HideAll(bool isShutdown, object? userData)
    {
        m_HideBuffer.Clear();
        m_HideBuffer.AddRange(m_EntityList);
        foreach (var e in m_HideBuffer) InternalHide(e, isShutdown, userData);
        m_HideBuffer.Clear();
    }

    private void InternalHide(Entity entity, bool isShutdown, object? userData)
    {
        if (entity.Status == EntityStatus.Showing)
        {
            // Still inside its init or show hooks: hidden as soon as the show has completed.
            entity.HideRequested = true;
            entity.HideUserData = userData;
            return;
        }
        if (entity.Status != EntityStatus.Shown) return;
        entity.Status = EntityStatus.Hiding;
        Unregister(entity);

        while (entity.ChildEntities.Count > 0)
        {
            var child = entity.ChildEntities[^1];
            Detach(child, userData);
            InternalHide(child, isShutdown, userData);
        }
        if (entity.ParentEntity != null) Detach(entity, userData);

        var logic = entity.Logic;
        try { logic.OnHide(isShutdown, userData); }
        catch (Exception e) { Log.Error("Entity '{0}' OnHide threw: {1}", entity, e); }
        entity.Status = EntityStatus.Hidden;
        try { logic.OnRecycle(); }
        catch (Exception e) { Log.Error("Entity '{0}' OnRecycle threw: {1}", entity, e); }

        var go = entity.GameObject;
        if (go.IsDestroyed) return;
        go.SetActive(false);
        go.Transform.SetParent(entity.EntityGroup.Root.Transform, false);
        if (entity.Instance != null) entity.EntityGroup.Unspawn(entity.Instance, m_Clock);
    }

    private void Unregister(Entity entity)
    {
        m_Entities.Remove(entity.Id);
        m_EntityList.Remove(entity);
        entity.EntityGroup.RemoveEntity(entity);
    }

    // ---- attach ----

    public void AttachEntity(int childEntityId, int parentEntityId, object? userData = null) =>
        AttachEntity(childEntityId, parentEntityId, (Transform?)null, userData);

    /// <summary>Attaches at the child transform of the parent found by a '/'-separated path (empty: the parent's root).</summary>
    public void AttachEntity(int childEntityId, int parentEntityId, string? parentTransformPath, object? userData = null)
    {
        var parent = RequireEntity(parentEntityId, "parent");
        Transform target = parent.Logic.CachedTransform;
        if (!string.IsNullOrEmpty(parentTransformPath))
        {
            var found = target.Find(parentTransformPath) ?? target.FindDeep(parentTransformPath);
            if (found == null) Log.Warning("Can not find transform path '{0}' in parent entity '{1}'; attached at its root.", parentTransformPath, parent);
            else target = found;
        }
        AttachEntity(childEntityId, parentEntityId, target, userData);
    }

    public void AttachEntity(int childEntityId, int parentEntityId, Transform? parentTransform, object? userData = null)
    {
        var child = RequireEntity(childEntityId, "child");
        var parent = RequireEntity(parentEntityId, "parent");
        if (ReferenceEquals(child, parent)) throw new EngineException($"Can not attach entity '{childEntityId}' to itself.");
        for (var p = parent.ParentEntity; p != null; p = p.ParentEntity)
        {
            if (ReferenceEquals(p, child)) throw new EngineException($"Can not attach entity '{childEntityId}' under its own child '{parentEntityId}'.");
        }
        parentTransform ??= parent.Logic.CachedTransform;
        if (child.ParentEntity != null) Detach(child, userData);
        child.ParentEntity = parent;
        parent.ChildEntities.Add(child);
        try { parent.Logic.OnAttached(child.Logic, parentTransform, userData); }
        catch (Exception e) { Log.Error("Entity '{0}' OnAttached threw: {1}", parent, e); }
        try { child.Logic.OnAttachTo(parent.Logic, parentTransform, userData); }
        catch (Exception e) { Log.Error("Entity '{0}' OnAttachTo threw: {1}", child, e); }
    }

    public void AttachEntity(Entity childEntity, Entity parentEntity, Transform? parentTransform = null, object? userData = null) =>
        AttachEntity(childEntity.Id, parentEntity.Id, parentTransform, userData);

    public void DetachEntity(int childEntityId, object? userData = null)
    {
        var child = RequireEntity(childEntityId, "child");
        Detach(child, userData);
    }

    public void DetachEntity(Entity childEntity, object? userData = null) => DetachEntity(childEntity.Id, userData);

    public void DetachChildEntities(int parentEntityId, object? userData = null)
    {
        var parent = RequireEntity(parentEntityId, "parent");
        while (parent.ChildEntities.Count > 0) Detach(parent.ChildEntities[^1], userData);
    }

    private void Detach(Entity child, object? userData)
    {
        var parent = child.ParentEntity;
        if (parent == null) return;
        parent.ChildEntities.Remove(child);
        child.ParentEntity = null;
        try { parent.Logic.OnDetached(child.Logic, userData); }
        catch (Exception e) { Log.Error("Entity '{0}' OnDetached threw: {1}", parent, e); }
        try { child.Logic.OnDetachFrom(parent.Logic, userData); }
        catch (Exception e) { Log.Error("Entity '{0}' OnDetachFrom threw: {1}", child, e); }
    }

    private Entity RequireEntity(int entityId, string role) =>
        m_Entities.TryGetValue(entityId, out var e) ? e : throw new EngineException($"Can not find {role} entity '{entityId}'.");

    // ---- frame ----

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        m_Clock += realElapsed;

        // Requests made ready during this pass (by hooks or callbacks) wait for the next update.
        (m_Ready, m_ReadyBuffer) = (m_ReadyBuffer, m_Ready);
        for (int i = 0; i < m_ReadyBuffer.Count; i++) Complete(m_ReadyBuffer[i]);
        m_ReadyBuffer.Clear();

        m_UpdateBuffer.Clear();
        m_UpdateBuffer.AddRange(m_EntityList);
        for (int i = 0; i < m_UpdateBuffer.Count; i++)
        {
            var e = m_UpdateBuffer[i];
            if (e.Status != EntityStatus.Shown || !e.Logic.Available) continue;
            try { e.Logic.OnUpdate(elapsed, realElapsed); }
            catch (Exception ex) { Log.Error("Entity '{0}' OnUpdate threw: {1}", e, ex); }
        }
        m_UpdateBuffer.Clear();

        for (int i = 0; i < m_Groups.Count; i++) m_Groups[i].Update(realElapsed, m_Clock);
    }

    // A request is finished once it has been completed; only then does it go back for reuse (a cancelled
    // one may still wait in the ready list or behind an asset load until then).
    private void Complete(ShowRequest r)
    {
        CompleteRequest(r);
        r.Reset();
        m_FreeRequests.Push(r);
    }

    /// <summary>
    /// A new inactive instance of the asset under the group's root, with its entity, not yet registered; null when
    /// the helper threw (<paramref name="error"/> says why) or made nothing (<paramref name="error"/> null).
    /// </summary>
    private EntityInstance? NewInstance(EntityGroup group, string assetName, object asset, out string? error)
    {
        error = null;
        GameObject? go;
        try
        {
            go = m_Helper.InstantiateEntity(asset, assetName);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
        if (go == null) return null;
        go.SetActive(false);
        go.Transform.SetParent(group.Root.Transform, false);
        var instance = new EntityInstance(assetName, asset, go);
        instance.Entity = go.AddComponent<Entity>();
        instance.Entity.Instance = instance;
        return instance;
    }

    private void CompleteRequest(ShowRequest r)
    {
        if (r.PrepareCount > 0)
        {
            Prepare(r);
            return;
        }
        if (r.Cancelled)
        {
            if (r.Instance != null) r.Group.Unspawn(r.Instance, m_Clock);
            return;
        }
        m_Loading.Remove(r.EntityId);
        if (r.Error != null)
        {
            Fail(r, r.Error);
            return;
        }

        var instance = r.Instance;
        if (instance == null)
        {
            instance = NewInstance(r.Group, r.AssetName, m_Assets[r.AssetName], out string? error);
            if (instance == null)
            {
                Fail(r, $"Can not instantiate entity asset '{r.AssetName}': {error ?? "the entity helper returned nothing."}");
                return;
            }
            r.Group.Register(instance, m_Clock);
        }

        var entity = instance.Entity!;
        bool init = false;
        if (entity.Logic == null || entity.Logic.GetType() != r.LogicType)
        {
            if (entity.Logic != null) GameObject.World.Destroy(entity.Logic);
            entity.Logic = (EntityLogic)instance.GameObject.AddComponent(r.LogicType);
            entity.Logic.Entity = entity;
            init = true;
        }
        entity.Id = r.EntityId;
        entity.EntityAssetName = r.AssetName;
        entity.EntityGroup = r.Group;
        entity.Asset = instance.Asset;
        entity.Status = EntityStatus.Showing;
        entity.HideRequested = false;
        entity.HideUserData = null;
        m_Entities.Add(entity.Id, entity);
        m_EntityList.Add(entity);
        r.Group.AddEntity(entity);

        var logic = entity.Logic;
        if (init)
        {
            try { logic.OnInit(r.UserData); }
            catch (Exception e) { Log.Error("Entity '{0}' OnInit threw: {1}", entity, e); }
        }
        try
        {
            logic.OnShow(r.UserData);
        }
        catch (Exception e)
        {
            // An entity whose show hook fails is not left half-shown: it is hidden and the show reported as failed.
            Log.Error("Entity '{0}' OnShow threw: {1}", entity, e);
            entity.Status = EntityStatus.Shown;
            entity.HideRequested = false;
            InternalHide(entity, false, null);
            Fail(r, $"Entity asset '{r.AssetName}' failed to show: {e.Message}");
            return;
        }
        if (entity.Status == EntityStatus.Showing) entity.Status = EntityStatus.Shown;

        Fire(ShowEntitySuccessEventArgs.Create(entity, r.LogicType, (float)(m_Clock - r.StartTime), r.UserData));

        if (entity.HideRequested)
        {
            entity.HideRequested = false;
            var ud = entity.HideUserData;
            entity.HideUserData = null;
            InternalHide(entity, false, ud);
        }
    }

    private void Fail(ShowRequest r, string message)
    {
        Log.Warning("Show entity {0} failed: {1}", r.EntityId, message);
        Fire(ShowEntityFailureEventArgs.Create(r.EntityId, r.LogicType, r.AssetName, r.Group.Name, message, r.UserData));
    }

    private void Fire(GameEventArgs e)
    {
        var events = FrameworkRegistry.Of(GameObject.World).Get<EventComponent>();
        if (events != null) events.Fire(this, e);
        else ReferencePool.Release(e);
    }

    protected internal override void FrameworkShutdown()
    {
        HideAllLoadingEntities();
        HideAll(true, null);
        foreach (var g in m_Groups) g.ReleaseAllUnused();
    }

    private sealed class ShowRequest
    {
        public int EntityId;
        public Type LogicType = typeof(EntityLogic);
        public string AssetName = string.Empty;
        public EntityGroup Group = null!;
        public object? UserData;
        public double StartTime;
        public EntityInstance? Instance;
        public string? Error;
        public bool Cancelled;
        /// <summary>Above 0: not a show, but instances to make up to this count (<see cref="PrepareEntities"/>).</summary>
        public int PrepareCount;

        public void Set(int entityId, Type logicType, string assetName, EntityGroup group, object? userData, double startTime)
        {
            EntityId = entityId;
            LogicType = logicType;
            AssetName = assetName;
            Group = group;
            UserData = userData;
            StartTime = startTime;
            Instance = null;
            Error = null;
            Cancelled = false;
            PrepareCount = 0;
        }

        public void Reset()
        {
            EntityId = 0;
            LogicType = typeof(EntityLogic);
            AssetName = string.Empty;
            Group = null!;
            UserData = null;
            StartTime = 0;
            Instance = null;
            Error = null;
            Cancelled = false;
            PrepareCount = 0;
        }
    }
}
