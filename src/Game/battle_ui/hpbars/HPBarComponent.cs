using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The small HP bars that float over damaged enemies, on their own canvas under the battle screens. A target
/// asks for its bar when it is hit or healed (<see cref="ShowHpBar"/>): it keeps the bar it has or takes one from
/// the pool, and the fill moves from the old to the new ratio. Every frame each bar follows its owner's head; a
/// bar goes back to the pool by itself when its owner is gone, hidden or dead or its fill has run out.
/// </summary>
public sealed class HPBarComponent : Component, IHpBarLayer
{
    public const string PoolName = "HPBarItem";

    /// <summary>The UI item layout of one bar.</summary>
    public const string TemplateName = "HPBarItem";

    /// <summary>Over the default form group, under the battle forms (the combat screen draws over the bars).</summary>
    public const int HPBarSortingOrder = 2900;

    /// <summary>Pool capacity (scene field).</summary>
    public int InstanceCapacity = 16;

    private GameObject? m_HPBarInstanceRoot;
    private Canvas? m_CachedCanvas;
    private ObjectPool<PooledItemObject>? m_PooledItemObjectPool;
    private readonly List<HPBarItem> m_ActiveHPBarItems = new();
    private string? m_Layout;
    private bool m_LayoutRead;

    /// <summary>The camera the owners are seen through; start-up points it at the game's main camera.</summary>
    public Func<Camera?> MainCamera { get; set; } = static () => Camera.Main;

    /// <summary>The bar pool exists (<see cref="InitializedHpBar"/>).</summary>
    public bool IsInitialized => m_PooledItemObjectPool != null;

    /// <summary>The bars in use, in the order they were taken.</summary>
    public IReadOnlyList<HPBarItem> ActiveBars => m_ActiveHPBarItems;

    public ObjectPool<PooledItemObject>? Pool => m_PooledItemObjectPool;

    /// <summary>Parent of every bar; carries the bars' canvas.</summary>
    public GameObject InstanceRoot { get { EnsureRoot(); return m_HPBarInstanceRoot!; } }

    public Canvas RootCanvas { get { EnsureRoot(); return m_CachedCanvas!; } }

    protected override void Awake() => EnsureRoot();

    private void EnsureRoot()
    {
        if (m_HPBarInstanceRoot != null && !m_HPBarInstanceRoot.IsDestroyed) return;
        m_HPBarInstanceRoot = new GameObject("HPBarRoot", Transform);
        m_HPBarInstanceRoot.AddComponent<RectTransform>();
        m_CachedCanvas = m_HPBarInstanceRoot.AddComponent<Canvas>();
        m_CachedCanvas.SortingOrder = HPBarSortingOrder;
        m_HPBarInstanceRoot.AddComponent<CanvasScaler>();
    }

    /// <summary>Makes the single-spawn bar pool "HPBarItem" with <see cref="InstanceCapacity"/>; once.</summary>
    public void InitializedHpBar()
    {
        if (m_PooledItemObjectPool != null) return;
        var pools = FrameworkComponent.Get<ObjectPoolComponent>();
        if (pools == null)
        {
            Log.Error("No object pool component: the HP bar pool can not be made.");
            return;
        }
        m_PooledItemObjectPool = pools.GetObjectPool<PooledItemObject>(PoolName)
            ?? pools.CreateSingleSpawnObjectPool<PooledItemObject>(PoolName, Math.Max(0, InstanceCapacity));
    }

    /// <summary>Most bars <see cref="FillPool"/> makes, whatever the capacity.</summary>
    public const int MaxFill = 128;

    /// <summary>
    /// Makes waiting bars until the pool holds its capacity (at most <see cref="MaxFill"/>), so that the first
    /// hits on a fight's enemies take bars from the pool instead of building them in the middle of the fight.
    /// </summary>
    public void FillPool()
    {
        var pool = m_PooledItemObjectPool;
        if (pool == null) return;
        EnsureRoot();
        int target = Math.Min(pool.Capacity, MaxFill);
        while (pool.Count < target)
        {
            var bar = CreateHPBarItem();
            PooledItemObject.PrepareMeshes(bar);
            pool.Register(PooledItemObject.Create(bar), false);
        }
    }

    /// <summary>
    /// Raises the pool's capacity to <paramref name="enemies"/> (at most <see cref="MaxFill"/>) when it is lower and
    /// fills the pool, so that a stage with more enemies than the pool kept finds a bar waiting for each; the
    /// capacity stays raised, so the bars are kept when they come back.
    /// </summary>
    public void PrepareBars(int enemies)
    {
        var pool = m_PooledItemObjectPool;
        if (pool == null) return;
        int wanted = Math.Min(enemies, MaxFill);
        if (pool.Capacity < wanted) pool.Capacity = wanted;
        m_ActiveHPBarItems.EnsureCapacity(Math.Min(pool.Capacity, MaxFill));
        FillPool();
    }

    public void ShowHpBar(TargetableObject entity, float fromHPRatio, float toHPRatio)
    {
        if (entity == null || entity.IsDestroyed)
        {
            Log.Warning("Entity is invalid.");
            return;
        }
        var pool = m_PooledItemObjectPool;
        if (pool == null)
        {
            Log.Error("The HP bar pool was not made; no bar is shown.");
            return;
        }
        EnsureRoot();
        HPBarItem? bar = null;
        for (int i = 0; i < m_ActiveHPBarItems.Count; i++)
        {
            if (ReferenceEquals(m_ActiveHPBarItems[i].Owner, entity))
            {
                bar = m_ActiveHPBarItems[i];
                break;
            }
        }
        if (bar == null)
        {
            bar = pool.Spawn()?.Target as HPBarItem;
            if (bar == null)
            {
                bar = CreateHPBarItem();
                pool.Register(PooledItemObject.Create(bar), true);
            }
            m_ActiveHPBarItems.Add(bar);
        }
        bar.Init(entity, m_CachedCanvas!, fromHPRatio, toHPRatio, MainCamera?.Invoke());
    }

    public void CloseAllHpBar()
    {
        while (m_ActiveHPBarItems.Count > 0) HideAt(0);
    }

    /// <summary>Resets the bar and gives it back to the pool.</summary>
    public void HideHpBar(HPBarItem bar)
    {
        int i = m_ActiveHPBarItems.IndexOf(bar);
        if (i >= 0) HideAt(i);
    }

    protected override void Update()
    {
        if (m_ActiveHPBarItems.Count == 0) return;
        var camera = MainCamera?.Invoke();
        // Every bar is refreshed once, also those after a bar hidden in the same pass.
        for (int i = 0; i < m_ActiveHPBarItems.Count;)
        {
            if (m_ActiveHPBarItems[i].Refresh(camera)) i++;
            else HideAt(i);
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < m_ActiveHPBarItems.Count; i++) m_ActiveHPBarItems[i].TickFill(dt);
    }

    protected override void OnDestroy() => m_ActiveHPBarItems.Clear();

    private void HideAt(int index)
    {
        var bar = m_ActiveHPBarItems[index];
        m_ActiveHPBarItems.RemoveAt(index);
        if (bar.IsDestroyed) return;
        bar.Reset();
        var pool = m_PooledItemObjectPool;
        if (pool != null && pool.IsInUseSafe(bar)) pool.Unspawn(bar);
    }

    /// <summary>A new bar from the template under the root, local scale 1, inactive until it is given an owner.</summary>
    private HPBarItem CreateHPBarItem()
    {
        var go = LoadTemplate();
        go.Transform.LocalScale = Vector3.One;
        var bar = go.GetComponent<HPBarItem>() ?? go.AddComponent<HPBarItem>();
        bar.OnCreate();
        go.SetActive(false);
        return bar;
    }

    private GameObject LoadTemplate()
    {
        if (!m_LayoutRead)
        {
            m_LayoutRead = true;
            var core = EngineCore.RequireCurrent();
            string asset = AssetUtility.GetUIItemAsset(TemplateName);
            try { m_Layout = File.ReadAllText(Path.Combine(core.ContentDirectory, asset)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Can not read the HP bar layout '{0}': {1}; a plain one is used.", asset, e.Message);
            }
        }
        if (m_Layout != null)
        {
            try { return UILayout.Load(m_Layout, m_HPBarInstanceRoot!.Transform); }
            catch (EngineException e)
            {
                Log.Warning("The HP bar layout is invalid: {0}; a plain one is used.", e.Message);
                m_Layout = null;
            }
        }
        return BuildFallback();
    }

    /// <summary>A plain bar made in code, so bars still show when the layout is missing.</summary>
    private GameObject BuildFallback()
    {
        var go = new GameObject(TemplateName, m_HPBarInstanceRoot!.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 14f);
        go.AddComponent<CanvasGroup>();
        var back = new GameObject("Background", go.Transform);
        back.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 14f);
        back.AddComponent<Image>().Color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        var fill = new GameObject("HPBar", go.Transform);
        fill.AddComponent<RectTransform>().SizeDelta = new Vector2(96f, 10f);
        var image = fill.AddComponent<Image>();
        image.Color = new Color(0.9f, 0.15f, 0.12f);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 0;
        return go;
    }
}
