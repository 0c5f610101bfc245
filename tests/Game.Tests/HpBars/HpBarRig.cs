using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.HpBars;

/// <summary>Show data of the test enemy: its HP and the run it reaches the bars and events through.</summary>
internal sealed class HpTestData : TargetableObjectData
{
    private readonly int m_Max;

    public HpTestData(int id, int maxHp, BattleContext context, Vector3 position, int otherHp = 0) : base(id, 1)
    {
        m_Max = maxHp;
        OtherHP = otherHp;
        HP = maxHp + otherHp;
        Context = context;
        LocalPosition = position;
    }

    public BattleContext Context { get; }

    public override int MaxHP => m_Max;

    public override int Defense => 0;
}

/// <summary>
/// A small enemy that reports its hits the way the chapter enemies do: a hit that removed HP shows its bar from
/// (HP + damage) / MaxHP to the HP ratio and fires the floating-text event over its head; a heal shows the bar
/// from (HP − healed) / MaxHP; its death asks for the bar with 0 and 0. It stays shown when dead (a death delay).
/// </summary>
internal sealed class HpTestEnemy : BattleEnemy
{
    public const string HealColour = "#1FFF4AFF";

    private BattleContext? m_Context;

    public override EnemyKind Kind => EnemyKind.Normal;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_Context = (userData as HpTestData)?.Context;
        RefreshEntityHight();
    }

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        var d = TargetableData;
        if (d == null || m_Context == null || attackInfo.Damage < 1) return;
        m_Context.HpBar.ShowHpBar(this, (float)(d.HP + attackInfo.Damage) / d.MaxHP, d.HPRatio);
        m_Context.Event.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.FlyText, HeadPosition,
            "-" + CommonUtility.GetNumString(attackInfo.Damage), attackInfo.IsBaoJi));
    }

    protected override void OnAddHpEvent(EntityLogic? doctor, int addHp)
    {
        var d = TargetableData;
        if (d == null || m_Context == null) return;
        m_Context.HpBar.ShowHpBar(this, (float)(d.HP - addHp) / d.MaxHP, d.HPRatio);
        m_Context.Event.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.FlyText, HeadPosition,
            CommonUtility.GetColorString("+" + CommonUtility.GetNumString(addHp), HealColour), null));
    }

    protected override void OnDead(EntityLogic? attacker) => m_Context?.HpBar.ShowHpBar(this, 0f, 0f);

    public Vector3 HeadPosition => (GetOverHeadPoint() ?? Transform).Position;

    public void Hit(int damage, bool critical = false) => ApplyDamage(null, new AttackInfo { Damage = damage, IsBaoJi = critical });
}

/// <summary>
/// A private engine with what the HP bars and the combat screen's floating texts use: object pools, entities
/// (the test enemy's models are written to a content folder of its own), events, a camera looking along +z from
/// (0, 1.5, −10), the HP-bar and floating-text components over the shipped layouts and the shipped UI atlas, and
/// a run context whose bars are the real component and whose floating texts go to the real component.
/// </summary>
internal sealed class HpBarRig
{
    public const float Dt = 1f / 60f;
    public const string EnemyAsset = "Assets/GameMain/Entities/Test/HpEnemy.prefab.json";
    public const string HeadlessEnemyAsset = "Assets/GameMain/Entities/Test/HpEnemyNoHead.prefab.json";
    private static readonly Lazy<string> s_Models = new(WriteModels);

    public HpBarRig(int capacity = 16, int width = 720, int height = 1440)
    {
        Core = new EngineCore { ContentDirectory = BattleRig.ContentRoot };
        Core.Screen.SetSize(width, height);
        Core.Logger.AddSink(Logs);
        var fw = new GameObject(Core.World, "Framework");
        Events = fw.AddComponent<EventComponent>();
        var resources = fw.AddComponent<ResourceComponent>();
        resources.UseWorkerThreads = false;
        resources.ContentDirectory = s_Models.Value;
        Pools = fw.AddComponent<ObjectPoolComponent>();
        Entities = fw.AddComponent<EntityComponent>();
        Entities.EntityHelper = new GameEntityHelper();
        Entities.AddEntityGroup(BattleEntities.EnemyGroup, 60f, 32, 60f, 0);
        var dataNode = fw.AddComponent<DataNodeComponent>();
        var tables = fw.AddComponent<DataTableComponent>();

        var atlasPath = Path.Combine(BattleRig.ContentRoot, AssetUtility.GetCommonSpriteAtlasAsset(FlyTextItem2.DigitAtlasName));
        Atlas = (SpriteAtlas)SpriteAtlasAsset.Decode(atlasPath, File.ReadAllBytes(atlasPath));

        var cameraObject = new GameObject(Core.World, "Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 1.5f, -10f);
        Camera = cameraObject.AddComponent<Camera>();

        var game = new GameObject(Core.World, "Game");
        Bars = game.AddComponent<HPBarComponent>();
        Bars.InstanceCapacity = capacity;
        Bars.MainCamera = () => Camera;
        Bars.InitializedHpBar();
        FlyText = game.AddComponent<FlyTextComponent>();
        FlyText.CreateObjectPool(1, 10);
        FlyText.CreateObjectPool(2, 5);
        FlyText.CreateObjectPool(3, 3);

        BattleContext? ctx = null;
        Context = ctx = new BattleContext
        {
            Event = Events,
            DataNode = dataNode,
            Entity = Entities,
            Resource = resources,
            DataTable = tables,
            Time = Core.Time,
            StageConfig = new GameObject(Core.World, "Stages").AddComponent<StageConfigComponent>(),
            Profile = new MemoryBattleProfile(),
            Forms = new BattleFormRouter(() => ctx),
            Enemies = new VexilEnemySpawner(),
            HpBar = Bars,
        };
        Context.FlyText = (type, text, at, stroke) =>
        {
            Shown.Add((type, text, at, stroke));
            if (CommonUtility.TryGetFlyTextScreenPoint(Camera, at, out var point)) FlyText.ShowFlyText(type, text, point, stroke);
        };
        Frames(1); // places the canvases over the screen
    }

    public EngineCore Core { get; }
    public MemoryLogSink Logs { get; } = new();
    public EventComponent Events { get; }
    public ObjectPoolComponent Pools { get; }
    public EntityComponent Entities { get; }
    public Camera Camera { get; }
    public HPBarComponent Bars { get; }
    public FlyTextComponent FlyText { get; }
    public SpriteAtlas Atlas { get; }
    public BattleContext Context { get; }

    /// <summary>Every floating text the run asked for: type, text, world point, outline.</summary>
    public List<(int Type, string Text, Vector3 At, string Stroke)> Shown { get; } = new();

    public ObjectPool<PooledItemObject> Pool => Bars.Pool!;

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Core.Tick(dt);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>Shows a test enemy and waits until it is shown.</summary>
    public HpTestEnemy Enemy(Vector3 position, int maxHp = 100, int otherHp = 0, string asset = EnemyAsset)
    {
        int id = BattleEntities.GenerateSerialId(Context);
        Entities.ShowEntity(id, typeof(HpTestEnemy), asset, BattleEntities.EnemyGroup, 60, new HpTestData(id, maxHp, Context, position, otherHp));
        for (int i = 0; i < 6 && !Entities.HasEntity(id); i++) Frames(1);
        var entity = Entities.GetEntity(id) ?? throw new InvalidOperationException("the test enemy was not shown: " + string.Join("; ", Logs.Lines.Select(l => l.Message)));
        return (HpTestEnemy)entity.Logic;
    }

    public void Hide(HpTestEnemy enemy)
    {
        Entities.HideEntity(enemy);
        Frames(1);
    }

    public HPBarItem? BarOf(TargetableObject owner) => Bars.ActiveBars.FirstOrDefault(b => ReferenceEquals(b.Owner, owner));

    /// <summary>Every bar the component has made, in the pool or in use.</summary>
    public List<HPBarItem> AllBars()
    {
        var list = new List<HPBarItem>();
        Bars.InstanceRoot.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>The screen point (pixels, origin bottom-left) the bar of an owner with an overhead point sits on.</summary>
    public Vector2 ExpectedBarPoint(Vector3 overHead)
    {
        var s = Camera.WorldToScreenPoint(overHead - new Vector3(0f, HPBarItem.OverHeadDrop, 0f));
        return new Vector2(s.X, s.Y);
    }

    private static string WriteModels()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "hpbar-test-content");
        Directory.CreateDirectory(Path.Combine(root, "Assets/GameMain/Entities/Test"));
        File.WriteAllText(Path.Combine(root, EnemyAsset), Model(withHead: true));
        File.WriteAllText(Path.Combine(root, HeadlessEnemyAsset), Model(withHead: false));
        return root;
    }

    private static string Model(bool withHead) => $$"""
        { "objects": [ { "name": "HpEnemy", "layer": 9, "tag": "Enemy", "children": [
            { "name": "Body", "position": [0, 0.9, 0], "scale": [0.8, 1.8, 0.8],
              "components": [ { "type": "Vexil.Engine.Rendering.MeshRenderer", "fields": { "Mesh": "Capsule" } } ] }
            {{(withHead ? """, { "name": "OverHeadPoint", "position": [0, 2.0, 0] }""" : "")}}
        ] } ] }
        """;
}
