using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Pooled floating texts over the battle: damage and heal numbers (type 1), critical hits (type 2) and an
/// icon-only variant (type 3), drawn on their own always-on canvas above the battle screens.
/// Each type has a single-spawn pool that never grows past its capacity: when every item of a type is
/// on screen, the oldest one is taken back and shows the new text, so a burst keeps the latest numbers.
/// </summary>
public sealed class FlyTextComponent : Component
{
    public const string PoolNamePrefix = "FlyTextItem";

    /// <summary>Above the battle form group, below menus, popups and tips.</summary>
    public const int FlyTextSortingOrder = 3900;

    private GameObject? m_InstanceRoot;
    private RectTransform? m_RootRect;
    private Canvas? m_RootCanvas;
    private readonly Dictionary<int, ObjectPool<PooledItemObject>> m_FlyTextObjectPoolDict = new();
    private readonly Dictionary<int, List<FlyTextItemBase>> m_Showing = new();
    private readonly Dictionary<int, string?> m_Layouts = new();

    /// <summary>Parent of every item; carries the floating-text canvas.</summary>
    public GameObject InstanceRoot { get { EnsureRoot(); return m_InstanceRoot!; } }

    public Canvas RootCanvas { get { EnsureRoot(); return m_RootCanvas!; } }

    /// <summary>Pool capacities by type, for the types that have a pool.</summary>
    public IReadOnlyDictionary<int, int> Pools
    {
        get
        {
            var d = new Dictionary<int, int>();
            foreach (var (type, pool) in m_FlyTextObjectPoolDict) d[type] = pool.Capacity;
            return d;
        }
    }

    protected override void Awake() => EnsureRoot();

    private void EnsureRoot()
    {
        if (m_InstanceRoot != null && !m_InstanceRoot.IsDestroyed) return;
        m_InstanceRoot = new GameObject("FlyTextRoot", Transform);
        m_RootRect = m_InstanceRoot.AddComponent<RectTransform>();
        m_RootCanvas = m_InstanceRoot.AddComponent<Canvas>();
        m_RootCanvas.SortingOrder = FlyTextSortingOrder;
        m_InstanceRoot.AddComponent<CanvasScaler>();
    }

    /// <summary>Makes the single-spawn pool "FlyTextItem{type}" with that capacity, unless the type has one.</summary>
    public void CreateObjectPool(int type, int capacity)
    {
        if (m_FlyTextObjectPoolDict.ContainsKey(type)) return;
        var pools = FrameworkComponent.Get<ObjectPoolComponent>();
        if (pools == null)
        {
            Log.Error("No object pool component: the floating-text pool of type {0} can not be made.", type);
            return;
        }
        string name = PoolNamePrefix + type;
        var pool = pools.GetObjectPool<PooledItemObject>(name) ?? pools.CreateSingleSpawnObjectPool<PooledItemObject>(name, capacity);
        m_FlyTextObjectPoolDict.Add(type, pool);
        m_Showing.Add(type, new List<FlyTextItemBase>(Math.Max(capacity, 1)));
    }

    /// <summary>Most items of one type <see cref="FillPools"/> makes, whatever the capacity.</summary>
    public const int MaxFill = 64;

    /// <summary>
    /// Makes waiting items until every type's pool holds its capacity (at most <see cref="MaxFill"/>), so that a
    /// fight's texts come from the pools instead of being built in the middle of the fight.
    /// </summary>
    public void FillPools()
    {
        foreach (var (type, pool) in m_FlyTextObjectPoolDict)
        {
            int target = Math.Min(pool.Capacity, MaxFill);
            while (pool.Count < target)
            {
                var item = CreateFlyTextItem(type);
                PooledItemObject.PrepareMeshes(item);
                pool.Register(PooledItemObject.Create(item), false);
            }
        }
    }

    /// <summary>Shows <paramref name="text"/> with an item of <paramref name="type"/> at the screen point (pixels, origin bottom-left).</summary>
    public void ShowFlyText(int type, string text, Vector2 screenPos, string strokeColor)
    {
        var item = GetFlyTextItem(type);
        if (item == null) return;
        EnsureRoot();
        bool placed = RectTransformUtility.ScreenPointToLocalPointInRectangle(m_RootRect!, screenPos, m_RootCanvas!.WorldCamera, out var local);
        if (placed) item.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        item.OnShow(text ?? string.Empty, strokeColor ?? string.Empty);
        if (placed) KeepInsideHorizontally(item);
        m_Showing[type].Add(item);
    }

    /// <summary>Gap kept between a floating text at its largest and the left or right canvas edge, in canvas units.</summary>
    public const float EdgeMargin = 12f;

    /// <summary>
    /// Shifts the item sideways so its content, at the largest scale its animation reaches, stays inside the
    /// canvas with <see cref="EdgeMargin"/> to spare (the hero stands near the left edge, so his texts would be cut).
    /// Content wider than the canvas is centred.
    /// </summary>
    private void KeepInsideHorizontally(FlyTextItemBase item)
    {
        var bounds = m_RootRect!.Rect;
        if (!(bounds.Width > 0f)) return; // the canvas is not laid out yet
        float half = item.ContentWidth * MathF.Max(item.LargestScale, 1f) * 0.5f + EdgeMargin;
        float min = bounds.XMin + half, max = bounds.XMax - half;
        var p = item.Transform.LocalPosition;
        float x = min > max ? (bounds.XMin + bounds.XMax) * 0.5f : Math.Clamp(p.X, min, max);
        if (x != p.X) item.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Stops the item and gives it back to its type's pool.</summary>
    public void HideFlyTextItem(FlyTextItemBase item)
    {
        if (item == null) return;
        item.OnHide();
        if (m_Showing.TryGetValue(item.Type, out var showing)) showing.Remove(item);
        if (m_FlyTextObjectPoolDict.TryGetValue(item.Type, out var pool) && pool.IsInUseSafe(item)) pool.Unspawn(item);
    }

    /// <summary>Items of the type now on screen, oldest first.</summary>
    public int ShowingCount(int type) => m_Showing.TryGetValue(type, out var l) ? l.Count : 0;

    /// <summary>A free item of the type: a pooled one, a new one while the pool is below capacity, else the oldest on screen.</summary>
    public FlyTextItemBase? GetFlyTextItem(int type)
    {
        var pool = GetItemObjectPool(type);
        if (pool == null) return null;
        var obj = pool.Spawn();
        if (obj != null) return (FlyTextItemBase)obj.Target;
        var showing = m_Showing[type];
        if (pool.Count >= pool.Capacity && showing.Count > 0)
        {
            HideFlyTextItem(showing[0]);
            obj = pool.Spawn();
            if (obj != null) return (FlyTextItemBase)obj.Target;
        }
        var item = CreateFlyTextItem(type);
        pool.Register(PooledItemObject.Create(item), true);
        return item;
    }

    /// <summary>The type's pool, or null (logged) for a type that has none.</summary>
    public ObjectPool<PooledItemObject>? GetItemObjectPool(int type)
    {
        if (m_FlyTextObjectPoolDict.TryGetValue(type, out var pool)) return pool;
        Log.Error("类型为{0}的飘字对象池未初始化！", type);
        return null;
    }

    /// <summary>Instantiates the type's template under the root with local scale 1.</summary>
    public FlyTextItemBase CreateFlyTextItem(int type)
    {
        if (type is < 1 or > 3) throw new EngineException("找不到对应类型的飘字Item!");
        EnsureRoot();
        var go = LoadTemplate(type);
        go.Transform.LocalScale = Vector3.One;
        FlyTextItemBase item = type switch
        {
            1 => go.GetComponent<FlyTextItem1>() ?? go.AddComponent<FlyTextItem1>(),
            2 => go.GetComponent<FlyTextItem2>() ?? go.AddComponent<FlyTextItem2>(),
            _ => go.GetComponent<FlyTextItem3>() ?? go.AddComponent<FlyTextItem3>(),
        };
        item.Owner = this;
        item.OnInit();
        go.SetActive(false);
        return item;
    }

    private GameObject LoadTemplate(int type)
    {
        if (!m_Layouts.TryGetValue(type, out var json))
        {
            json = null;
            var core = EngineCore.RequireCurrent();
            string asset = AssetUtility.GetUIItemAsset(PoolNamePrefix + type);
            try { json = File.ReadAllText(Path.Combine(core.ContentDirectory, asset)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Can not read the floating-text layout '{0}': {1}; a plain one is used.", asset, e.Message);
            }
            m_Layouts[type] = json;
        }
        if (json != null)
        {
            try { return UILayout.Load(json, m_InstanceRoot!.Transform); }
            catch (EngineException e)
            {
                Log.Warning("Floating-text layout of type {0} is invalid: {1}; a plain one is used.", type, e.Message);
                m_Layouts[type] = null;
            }
        }
        return BuildFallback(type);
    }

    /// <summary>A minimal item made in code, so floating texts still show when a layout is missing.</summary>
    private GameObject BuildFallback(int type)
    {
        var go = new GameObject(PoolNamePrefix + type, m_InstanceRoot!.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 80f);
        var child = new GameObject(type == 3 ? "Icon" : "Text", go.Transform);
        var rect = child.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f, 80f);
        if (type == 3)
        {
            rect.SizeDelta = new Vector2(64f, 64f);
            child.AddComponent<Image>();
        }
        else
        {
            var text = child.AddComponent<Text>();
            text.FontSize = type == 2 ? 40f : 30f;
            text.Alignment = TextAnchor.MiddleCenter;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Bold = true;
            if (type == 1) child.AddComponent<Outline>();
        }
        return go;
    }
}
