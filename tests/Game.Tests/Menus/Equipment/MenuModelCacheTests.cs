/*
 * Checks how MenuModelCache loads, shares, filters and instantiates prefab JSON, using actual
 * files in a temporary folder. LoadAsync queues a request and an uncached result arrives only
 * while the engine ticks, so tests call Frames between asking and checking. xUnit creates a new
 * instance of the class for each test, so the folder, the engine core and the cache are never
 * shared between tests.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Equipment;

/// <summary>The menu's model cache over a resource component reading a temporary content folder.</summary>
public sealed class MenuModelCacheTests : IDisposable
{
    /// <summary>
    /// Holds one game behaviour and one engine component, so a single load shows both what the
    /// display copy drops and what it keeps.
    /// </summary>
    private const string Model = """{"objects":[{"name":"Hero","components":[{"type":"VexilGame.VexilPlayerActions"},{"type":"Vexil.Engine.Animation.Animator"}],"children":[{"name":"Body"}]}]}""";

    private readonly TempDir m_Dir = new();
    private readonly EngineCore m_Core;
    private readonly ResourceComponent m_Resources;
    private readonly MenuModelCache m_Cache = new();

    public MenuModelCacheTests()
    {
        m_Core = new EngineCore { ContentDirectory = m_Dir.Path };
        var fw = new GameObject(m_Core.World, "Framework");
        m_Resources = fw.AddComponent<ResourceComponent>();
        // Keeps loading off worker threads, so a fixed number of ticks is enough and no test has
        // to wait on real time.
        m_Resources.UseWorkerThreads = false;
        // The cache gets its resource component through a delegate, which must be set before the
        // first LoadAsync.
        m_Cache.Resources = () => m_Resources;
    }

    /// <summary>
    /// This name hides System.IO.Path inside the class, which is why the framework's class is
    /// written out in full here and below.
    /// </summary>
    private string Path(string asset) => System.IO.Path.Combine(m_Dir.Path, asset);

    private void Frames(int n = 3)
    {
        for (int i = 0; i < n; i++) m_Core.Tick(1f / 30f);
    }

    [Fact]
    public void A_failed_load_is_not_kept_and_the_next_request_loads_again()
    {
        // The mapping adds the UI prefix and capitalises the file name: player10000 becomes
        // UIPlayer10000. The file does not exist yet, so the first load has to fail.
        string asset = MenuModelCache.UIModelAsset("VexilEntity/Player/player10000");
        Assert.EndsWith("VexilEntity/Player/UIPlayer10000.prefab.json", asset);
        string? error = null;
        string? loaded = null;
        m_Cache.LoadAsync(asset, j => loaded = j, e => error = e);
        Frames();
        Assert.NotNull(error);
        Assert.Null(loaded);
        Assert.False(m_Cache.IsLoaded(asset));

        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path(asset))!);
        File.WriteAllText(Path(asset), Model);
        // Works only if the failure also cleared the pending request; otherwise this call would
        // join a load that never completes.
        m_Cache.LoadAsync(asset, j => loaded = j);
        Frames();
        Assert.NotNull(loaded);
        Assert.True(m_Cache.IsLoaded(asset));
        // The display copy keeps engine components and drops the run's behaviours.
        Assert.Contains("Vexil.Engine.Animation.Animator", loaded);
        Assert.DoesNotContain("VexilPlayerActions", loaded);
    }

    [Fact]
    public void Requests_while_loading_share_one_read_and_later_ones_come_from_the_cache()
    {
        string asset = "Assets/GameMain/Entities/M.prefab.json";
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path(asset))!);
        File.WriteAllText(Path(asset), Model);
        var got = new List<string>();
        m_Cache.LoadAsync(asset, got.Add);
        m_Cache.LoadAsync(asset, got.Add);
        Assert.True(m_Cache.IsLoading(asset));
        Assert.Empty(got);
        Frames();
        Assert.Equal(2, got.Count);
        // With the file gone, a third result can only come from memory.
        File.Delete(Path(asset));
        m_Cache.LoadAsync(asset, got.Add); // no read: served at once even though the file is gone
        // No frame runs in between, so a cached result calls back inside LoadAsync itself. Callers
        // must be ready for that.
        Assert.Equal(3, got.Count);
        Assert.All(got, j => Assert.Equal(got[0], j));
    }

    [Fact]
    public void An_instance_is_built_under_the_parent_with_its_colliders_off()
    {
        var parent = new GameObject(m_Core.World, "Parent").Transform;
        // The collider sits on a child, so switching off only those of the root object would not
        // be enough.
        var json = """{"objects":[{"name":"Hero","children":[{"name":"Hit","components":[{"type":"Vexil.Engine.Physics.CapsuleCollider"}]}]}]}""";
        var model = MenuModelCache.Instantiate(MenuModelCache.DisplayOnly(json), parent, "hero");
        Assert.NotNull(model);
        Assert.Same(parent, model!.Transform.Parent);
        var colliders = new List<Vexil.Engine.Physics.Collider>();
        model.GetComponentsInChildren(colliders, true);
        // Assert.All passes on an empty list, so this check is needed to prove that a collider
        // survived DisplayOnly and was then disabled.
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled));
    }

    /// <summary>
    /// xUnit calls this after each test, which removes the files that test wrote.
    /// </summary>
    public void Dispose()
    {
        m_Dir.Dispose();
    }
}
