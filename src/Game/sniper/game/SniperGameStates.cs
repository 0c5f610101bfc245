/*
 * Plays the sniper stages as a state machine whose states share their data through the SniperGame
 * that owns them. Preload leads to Init, Init to Search at the first touch, and Search to the
 * scope or the rocket state and back. Deaths write an outcome into SniperGameState, and the base
 * class's update turns that into a move to Finish, which goes on to Init for another stage, back
 * to Search after a revive, or ends the run. Handlers are subscribed on entering and removed on
 * leaving, so overrides of OnInit, OnEnter and OnLeave must call the base version.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Physics;
using Vexil.Engine.Tweening;
using SniperFsm = Vexil.Engine.Framework.Fsm.IFsm<VexilGame.SniperGame>;

namespace VexilGame;

/// <summary>
/// Base of the six sniper states: remembers the game, logs entries, watches the deaths of the hero, the bystanders
/// and the enemies (which end the stage) and sends every state but Finish to Finish once the stage has ended.
/// </summary>
public abstract class SniperGameStateBase : FsmState<SniperGame>
{
    public const float VictorySlowSpeed = 0.1f;

    /// <summary>
    /// Null until OnInit has run; Context reads through it, so nothing here may use Context
    /// earlier.
    /// </summary>
    protected SniperGame m_Game = null!;
    protected SniperFsm m_Fsm = null!;
    /// <summary>
    /// Built at the first entry and reused, since a state object's type name does not change
    /// between visits.
    /// </summary>
    private string? m_EnterLine;
    /// <summary>
    /// Kept in fields so that OnLeave unsubscribes with the very delegates OnEnter subscribed.
    /// </summary>
    private EventHandler<GameEventArgs>? m_OnPlayerDead, m_OnNpcDead, m_OnEnemyDead, m_OnShow;

    protected BattleContext Context => m_Game.Context;

    /// <summary>
    /// Derived states call this first because their own setup already uses m_Game and Context.
    /// </summary>
    protected override void OnInit(SniperFsm fsm)
    {
        base.OnInit(fsm);
        m_Game = fsm.Owner;
        m_Fsm = fsm;
        m_OnPlayerDead = OnSniperPlayerDead;
        m_OnNpcDead = OnSniperNPCDead;
        m_OnEnemyDead = OnSniperEnemyDead;
        m_OnShow = OnShowEntitySuccess;
    }

    protected override void OnEnter(SniperFsm fsm)
    {
        base.OnEnter(fsm);
        m_EnterLine ??= "Enter: => " + GetType().FullName;
        Log.Info(m_EnterLine);
        var ev = Context.Event;
        ev.Subscribe(SniperPlayerDeadEventArgs.EventId, m_OnPlayerDead!);
        ev.Subscribe(SniperNPCDeadEventArgs.EventId, m_OnNpcDead!);
        ev.Subscribe(SniperEnemyDeadEventArgs.EventId, m_OnEnemyDead!);
        // Watched in each state, not only in Init, because an actor requested by Init may finish
        // loading after the player has already touched and moved on.
        ev.Subscribe(ShowEntitySuccessEventArgs.EventId, m_OnShow!);
    }

    /// <summary>
    /// Sealing off the end of a stage here spares the derived states the check: they override
    /// OnStateUpdate, which is skipped in the frame that finds an outcome.
    /// </summary>
    protected override void OnUpdate(SniperFsm fsm, float elapsed, float realElapsed)
    {
        base.OnUpdate(fsm, elapsed, realElapsed);
        // The outcome is still set while Finish is current, so without this exit Finish would
        // change to itself on each update.
        if (this is SniperGameFinishState) return;
        // Relies on the order of the enum: 0 (GameInit) and 1 (Gaming) go on, 2, 3 and 4 are
        // outcomes. A new value for a running stage must stay below GameFinishPlayerVictory.
        if (m_Game.SniperGameState >= SniperGameStateEnum.GameFinishPlayerVictory)
        {
            ChangeState<SniperGameFinishState>(fsm);
            return;
        }
        OnStateUpdate(fsm, elapsed);
    }

    /// <summary>The state's own update, run only when the stage has not ended.</summary>
    protected virtual void OnStateUpdate(SniperFsm fsm, float elapsed) { }

    /// <summary>
    /// Mirrors OnEnter. A subscription added there needs its removal here, or the handler would
    /// keep running after the state was left and run twice after the next visit.
    /// </summary>
    protected override void OnLeave(SniperFsm fsm, bool isShutdown)
    {
        var ev = Context.Event;
        ev.Unsubscribe(SniperPlayerDeadEventArgs.EventId, m_OnPlayerDead!);
        ev.Unsubscribe(SniperNPCDeadEventArgs.EventId, m_OnNpcDead!);
        ev.Unsubscribe(SniperEnemyDeadEventArgs.EventId, m_OnEnemyDead!);
        ev.Unsubscribe(ShowEntitySuccessEventArgs.EventId, m_OnShow!);
        base.OnLeave(fsm, isShutdown);
    }

    /// <summary>
    /// Stops input at once but delays the outcome until the camera has zoomed in on the killer,
    /// since setting it is what sends the machine to Finish.
    /// </summary>
    private void OnSniperPlayerDead(object? sender, GameEventArgs e)
    {
        var args = (SniperPlayerDeadEventArgs)e;
        m_Game.IsEnableInput = false;
        var attacker = Context.Entity.GetEntity(args.AttackerEntityId)?.Logic;
        var game = m_Game;
        void Done() => game.SniperGameState = SniperGameStateEnum.GameFinishPlayerBeKilled;
        // Without an attacker or a camera there is no zoom to wait for, so the outcome is set
        // directly; otherwise the stage would never end.
        if (attacker == null || m_Game.CameraController == null) Done();
        else m_Game.CameraController.ZoomIn(attacker.Transform, Done);
    }

    /// <summary>
    /// Works like the hero's death, but zooms in on the sender, the bystander itself, and records
    /// the bystander outcome.
    /// </summary>
    private void OnSniperNPCDead(object? sender, GameEventArgs e)
    {
        m_Game.IsEnableInput = false;
        var game = m_Game;
        void Done() => game.SniperGameState = SniperGameStateEnum.GameFinishNpcBeKilled;
        if (sender is SniperNPC npc && m_Game.CameraController != null) m_Game.CameraController.ZoomIn(npc.Transform, Done);
        else Done();
    }

    /// <summary>
    /// Compares the number of deaths with the length of EnemyList, so dead enemies have to stay in
    /// that list until the stage is cleared. With three listed, the third death gives 3 &gt;= 3 and
    /// starts the one-second victory moment.
    /// </summary>
    private void OnSniperEnemyDead(object? sender, GameEventArgs e)
    {
        m_Game.EnemyDeadCount++;
        if (IsVictory(m_Game.EnemyDeadCount, m_Game.EnemyList.Count)) DelayToFinish(m_Game, 1f);
    }

    /// <summary>A stage is won once the deaths reach the enemy count; a stage without enemies is never won.</summary>
    public static bool IsVictory(int deadCount, int enemyCount) => enemyCount > 0 && deadCount >= enemyCount;

    /// <summary>The victory moment: game speed 0.1, tweened back to 1 over the given seconds, then the victory outcome.</summary>
    public static void DelayToFinish(SniperGame game, float seconds)
    {
        game.IsEnableInput = false;
        var time = game.Context.Time;
        // Lowered before the tween is made, because the tween runs from the current speed up to 1.
        time.GameSpeed = VictorySlowSpeed;
        // The outcome is set only when the tween completes, so the machine stays in its state
        // during the slow motion. Killing the game's tweens earlier would leave the outcome unset.
        game.Tweens.To(() => time.GameSpeed, v => time.GameSpeed = v, 1f, seconds)
            .OnComplete(() => game.SniperGameState = SniperGameStateEnum.GameFinishPlayerVictory);
    }

    /// <summary>
    /// Passes on whatever entity was shown; the game itself keeps only those requested for this
    /// stage, and bomb debris.
    /// </summary>
    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        var args = (ShowEntitySuccessEventArgs)e;
        m_Game.OnStageEntityShown(args.Entity.Logic);
    }

    /// <summary>
    /// The game is the sender, not the state.
    /// </summary>
    protected void FireEnterState(int state) => Context.Event.Fire(m_Game, SniperGameEnterStateEventArgs.Create(state));
}

/// <summary>Loads every stage configuration and the camera rig once per entry into sniper mode.</summary>
public sealed class SniperGamePreloadState : SniperGameStateBase
{
    /// <summary>
    /// Serves both as the rig's asset name and as its key among the preload flags.
    /// </summary>
    public const string CMGroupKey = "SniperCMGroup";

    /// <summary>
    /// One entry per stage, keyed by its id as text, and one for the rig; false until that load has
    /// succeeded.
    /// </summary>
    private Dictionary<string, bool> m_PreloadFlagDict = null!;
    private LoadAssetCallbacks? m_StageCallbacks, m_RigCallbacks;
    /// <summary>
    /// Set by the first failed load; from then on the state reports nothing more and no longer
    /// moves to Init.
    /// </summary>
    private bool m_Failed;

    public IReadOnlyDictionary<string, bool> PreloadFlags => m_PreloadFlagDict;

    protected override void OnInit(SniperFsm fsm)
    {
        base.OnInit(fsm);
        m_PreloadFlagDict = new Dictionary<string, bool>(StringComparer.Ordinal);
        m_Game.LoadedStageConfigDataDict = new Dictionary<int, SniperStageConfigData>();
        m_StageCallbacks = new LoadAssetCallbacks(OnStageLoaded, OnLoadFailed);
        m_RigCallbacks = new LoadAssetCallbacks(OnRigLoaded, OnLoadFailed);
    }

    /// <summary>
    /// Starts all loads together and leaves the waiting to OnStateUpdate. Flags and configurations
    /// are emptied first, so a new entry does not pass on results of an earlier one.
    /// </summary>
    protected override void OnEnter(SniperFsm fsm)
    {
        base.OnEnter(fsm);
        m_PreloadFlagDict.Clear();
        m_Game.LoadedStageConfigDataDict.Clear();
        m_Failed = false;
        // The table can not be null here: the game creates the state machine only after finding at
        // least one stage row.
        foreach (var row in Context.Table<DRSniperStage>()!.GetAllDataRows())
        {
            // The flag is written before the load starts; the other way round, a load that
            // completes at once would have its true overwritten with false.
            m_PreloadFlagDict[row.Id.ToString(CultureInfo.InvariantCulture)] = false;
            // The row id travels as user data and comes back in OnStageLoaded, which needs it as
            // the key.
            Context.Resource.LoadAsset(AssetUtility.GetSniperStageConfigAsset(row.Id), 0, m_StageCallbacks!, row.Id);
        }
        m_PreloadFlagDict[CMGroupKey] = false;
        Context.Resource.LoadAsset(AssetUtility.GetSniperCMCameraAsset(CMGroupKey), 0, m_RigCallbacks!, null);
    }

    /// <summary>
    /// Turns a loaded asset into a stage configuration, stores it under the id from the user data,
    /// and only then raises the flag, so a raised flag means the configuration is there.
    /// </summary>
    private void OnStageLoaded(string assetName, object asset, float duration, object? userData)
    {
        int id = (int)userData!;
        try
        {
            // Accepts raw bytes, text or a ready record. The record's Copy is stored, not the
            // asset itself, because the asset is unloaded below.
            var loaded = asset switch
            {
                byte[] bytes => SniperStageConfigData.Parse(bytes),
                string text => SniperStageConfigData.Parse(text),
                SniperStageConfigData record => record.Copy(),
                _ => throw new InvalidOperationException("not a sniper stage configuration"),
            };
            m_Game.LoadedStageConfigDataDict[id] = loaded;
            m_PreloadFlagDict[id.ToString(CultureInfo.InvariantCulture)] = true;
            Log.Info("关卡id={0}配置加载完成！", id);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
        {
            // Parse errors and unexpected asset types end like a failed load. Exception types
            // outside the filter are not turned into a load failure.
            OnLoadFailed(assetName, LoadResourceStatus.AssetError, e.Message, userData);
        }
        finally
        {
            // Runs after success and failure alike, so the asset is released in both cases.
            Context.Resource.UnloadAsset(asset);
        }
    }

    /// <summary>
    /// Builds the camera rig's objects from the loaded text and hands the first root to the game,
    /// which destroys it at shutdown.
    /// </summary>
    private void OnRigLoaded(string assetName, object asset, float duration, object? userData)
    {
        try
        {
            if (asset is not string json) throw new InvalidOperationException("not a model");
            var roots = new Vexil.Engine.Framework.Scenes.SceneObjectBuilder().Build(Context.World, json, assetName);
            if (roots.Count == 0) throw new InvalidOperationException("no object");
            // Only the first root is kept. From a model with three roots, the second and third are
            // destroyed here, as nothing would own them.
            for (int i = 1; i < roots.Count; i++) roots[i].World.Destroy(roots[i]);
            m_Game.SniperCMGroupGo = roots[0];
            // Raised last: an exception further up leaves it false, so Init is never entered
            // without a rig.
            m_PreloadFlagDict[CMGroupKey] = true;
        }
        catch (Exception e) when (e is InvalidOperationException or EngineException or System.Text.Json.JsonException)
        {
            OnLoadFailed(assetName, LoadResourceStatus.AssetError, e.Message, userData);
        }
        finally
        {
            Context.Resource.UnloadAsset(asset);
        }
    }

    // A stage or rig that can not load would leave the run waiting here for good: say so and go back to the menu.
    private void OnLoadFailed(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        // Several loads can fail in a row; only the first is logged and ends the run. A failure
        // that arrives once another state is current is ignored.
        if (m_Failed || m_Fsm.CurrentState != this) return;
        m_Failed = true;
        Log.Error("Sniper mode can not load '{0}' ({1}: {2}); back to the menu.", assetName, status, errorMessage);
        m_Game.SetGameState(GameState.GameOver);
    }

    /// <summary>
    /// Polls the flags once per update, and changes state here instead of inside a load callback. A
    /// single false flag is enough to wait for another update.
    /// </summary>
    protected override void OnStateUpdate(SniperFsm fsm, float elapsed)
    {
        if (m_Failed) return;
        foreach (var flag in m_PreloadFlagDict.Values)
        {
            if (!flag) return;
        }
        ChangeState<SniperGameInitState>(fsm);
    }
}

/// <summary>Builds a stage (camera, hero, enemies, bystanders, bombs, forms) and waits for the first touch.</summary>
public sealed class SniperGameInitState : SniperGameStateBase
{
    /// <summary>
    /// Given to the hero; ActorScale goes to enemies and bystanders, while a bomb takes the scale
    /// of its own stage entry.
    /// </summary>
    public static readonly Vector3 HeroScale = new(3f, 3f, 3f);
    public static readonly Vector3 ActorScale = new(4f, 4f, 4f);

    private EventHandler<GameEventArgs>? m_OnTouch;

    /// <summary>
    /// Makes the camera controller only if the game has none. The game owns it and destroys it at
    /// shutdown, so it is shared by all stages of the run.
    /// </summary>
    protected override void OnInit(SniperFsm fsm)
    {
        base.OnInit(fsm);
        m_OnTouch = OnTouchInput;
        if (m_Game.CameraController == null)
        {
            var go = new GameObject(Context.World, "CameraController");
            m_Game.CameraController = go.AddComponent<SniperCameraController>();
        }
        m_Game.CameraController.OnInit(Context, m_Game.Tweens);
    }

    /// <summary>
    /// Entered for the first stage and again for each following one. When ResetData finds no
    /// configuration, the run is already set to end and no scene is built.
    /// </summary>
    protected override void OnEnter(SniperFsm fsm)
    {
        base.OnEnter(fsm);
        FireEnterState(SniperGameEnterStateEventArgs.Init);
        Context.Event.Subscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        if (!ResetData()) return;
        ResetScene();
    }

    /// <summary>The stage's run data; false (and back to the menu) when the current id has no configuration.</summary>
    private bool ResetData()
    {
        var g = m_Game;
        g.SniperGameState = SniperGameStateEnum.GameInit;
        g.IsTriggerAim = false;
        // Must start at zero, as it is compared with the new stage's enemies: three deaths carried
        // over would win a stage of three at its first kill.
        g.EnemyDeadCount = 0;
        // Set directly instead of through ChangeWeapon, which returns early when the rifle is
        // already in hand and would then leave the old magazine count.
        g.CurWeaponId = SniperGame.RifleWeaponId;
        // A missing weapon row gives an empty magazine; Search then never raises the weapon, since
        // it needs a bullet.
        int bullets = Context.Row<DRSniperWeapon>(SniperGame.RifleWeaponId)?.BulletNumber ?? 0;
        g.MaxBulletNum = bullets;
        g.CurBulletNum = bullets;
        // One life means one revive offer per stage: the first death is offered a revive, the
        // revive takes the life, and the next death goes to the results.
        g.CurLifeNum = 1;
        // A hold breath left from the last stage would keep the sway off for good: every stage starts breathing.
        g.StopHoldBreathTimer();
        int id = Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0);
        Log.Info("当前关卡id:" + id.ToString(CultureInfo.InvariantCulture));
        // Configurations were loaded per table row, so the id must be one of those; an unset id
        // reads as 0 and fails here unless 0 is configured.
        if (g.LoadedStageConfigDataDict.TryGetValue(id, out var config))
        {
            g.StageConfigData = config;
            return true;
        }
        // Building the last stage again under this id would mislabel it: the run can not go on.
        Log.Error("找不到对应的关卡配置~ stageId=" + id.ToString(CultureInfo.InvariantCulture));
        g.SetGameState(GameState.GameOver);
        return false;
    }

    /// <summary>
    /// Runs only after ResetData has succeeded and preloading has delivered the rig, hence the
    /// null-forgiving reads. The camera gets the stage's data first, then the actors are requested,
    /// and last the forms open and the reset event is fired.
    /// </summary>
    private void ResetScene()
    {
        var g = m_Game;
        var config = g.StageConfigData!;
        g.CameraController!.ResetData(config.CameraData, g.SniperCMGroupGo!, config.PlayerData.Position);
        g.CameraController.Reset();
        ShowHero(config);
        // The lists are emptied before the matching shows are requested. Actors add themselves
        // through the game when their show succeeds, so clearing later could drop one that came up
        // at once.
        g.EnemyList.Clear();
        foreach (var entry in config.EnemyDataList) ShowEnemy(entry);
        g.NPCList.Clear();
        foreach (var entry in config.NPCDataList) ShowNpc(entry);
        g.BombList.Clear();
        foreach (var entry in config.BombDataList) ShowBomb(entry);
        g.Forms.Open(UIFormId.SniperCombatForm, g);
        g.Forms.Open(UIFormId.SniperCombatBuffForm, g);
        // Input was switched off when the last stage ended, and the first touch is what leaves
        // this state.
        g.IsEnableInput = true;
        Context.Event.Fire(g, SniperGameResetEventArgs.Create());
    }

    /// <summary>
    /// Falls back to player 10000 when there is no data centre, and to the player's own id when the
    /// skin is 0: player 10000 with skin 0 uses skin 10000. A missing table row is passed on as
    /// null, and the hero is still shown.
    /// </summary>
    private void ShowHero(SniperStageConfigData config)
    {
        int typeId = Context.DataCenter?.CurrentPlayerId ?? 10000;
        int skin = Context.DataCenter?.GetCurrentUsePlayerInfo()?.SkinID ?? 0;
        if (skin == 0) skin = typeId;
        var row = Context.Row<DRSniperPlayer>(typeId);
        var data = new SniperPlayerData(Context.Entity.GenerateSerialId(), typeId, skin, row)
        {
            LocalPosition = config.PlayerData.Position,
            LocalRotation = Mathf.Euler(config.PlayerData.Rotation),
            LocalScale = HeroScale,
            Context = Context,
        };
        m_Game.ShowStageEntity(data.Id, typeof(SniperPlayer), AssetUtility.GetEntityAsset(data.GetAssetName()), SniperGame.PlayerGroup, data);
    }

    /// <summary>
    /// Joins the table row, which gives the asset, with the stage entry, which gives the place. An
    /// enemy that is left out is never registered, so it does not count towards the deaths needed
    /// for victory.
    /// </summary>
    private void ShowEnemy(SniperStageEnemyData entry)
    {
        var row = Context.Row<DRSniperEnemy>(entry.DataId);
        if (row == null || row.Hp <= 0)
        {
            // An enemy without HP counts as dead and never dies, so the stage could not be won: it is left out.
            Log.Error("SniperEnemy.xls中找不到对应的数据id=" + entry.DataId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var data = new SniperEnemyData(Context.Entity.GenerateSerialId(), entry.DataId, row, entry)
        {
            LocalPosition = entry.Position,
            LocalRotation = Mathf.Euler(entry.Rotation),
            LocalScale = ActorScale,
            Game = m_Game,
        };
        m_Game.ShowStageEntity(data.Id, typeof(SniperEnemy), AssetUtility.GetEntityAsset(row.AssetName), SniperGame.EnemyGroup, data);
    }

    /// <summary>
    /// A bystander without a table row is logged and left out, and the stage goes on without it.
    /// Bystanders are shown in the enemy entity group.
    /// </summary>
    private void ShowNpc(SniperStageNPCData entry)
    {
        var row = Context.Row<DRSniperNPC>(entry.DataId);
        if (row == null) Log.Error("SniperNPC.xls中找不到对应的数据id=" + entry.DataId.ToString(CultureInfo.InvariantCulture));
        var data = new SniperNPCData(Context.Entity.GenerateSerialId(), entry.DataId, row, entry)
        {
            LocalPosition = entry.Position,
            LocalRotation = Mathf.Euler(entry.Rotation),
            LocalScale = ActorScale,
            Game = m_Game,
        };
        // Comes after the data object is built, so an entry without a row still uses up a serial
        // id.
        if (row == null) return;
        m_Game.ShowStageEntity(data.Id, typeof(SniperNPC), AssetUtility.GetEntityAsset(row.AssetName), SniperGame.EnemyGroup, data);
    }

    /// <summary>
    /// Needs no table row: range, damage, scale and asset come from the stage entry. The single
    /// scale number applies to all axes, so 2 becomes (2, 2, 2).
    /// </summary>
    private void ShowBomb(SniperStageBombData entry)
    {
        var data = new SniperBombData(Context.Entity.GenerateSerialId(), entry.DataId)
        {
            LocalPosition = entry.Position,
            LocalRotation = Mathf.Euler(entry.Rotation),
            LocalScale = new Vector3(entry.Scale),
            BombRange = entry.BombRange,
            Damage = entry.Damage,
            BombAssetName = entry.BombAssetName,
            Game = m_Game,
        };
        // The entry's asset name is used as it stands, unlike the other actors' names, which go
        // through AssetUtility.GetEntityAsset.
        m_Game.ShowStageEntity(data.Id, typeof(SniperBomb), entry.BombAssetName, SniperGame.EnemyGroup, data);
    }

    /// <summary>
    /// Any gesture starts the stage, since the input type is not looked at. The stage is set to
    /// Gaming before the change because the scope state refuses to lower itself in any other stage
    /// state.
    /// </summary>
    private void OnTouchInput(object? sender, GameEventArgs e)
    {
        if (m_Fsm.CurrentState != this) return;
        m_Game.SniperGameState = SniperGameStateEnum.Gaming;
        ChangeState<SniperGameSearchState>(m_Fsm);
    }

    protected override void OnLeave(SniperFsm fsm, bool isShutdown)
    {
        Context.Event.Unsubscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>Looking around the scene: swipes and side areas turn the camera; a touch on the crosshair raises the weapon.</summary>
public sealed class SniperGameSearchState : SniperGameStateBase
{
    /// <summary>
    /// The scope state uses 0.02, so the same swipe is passed on with a smaller factor when zoomed
    /// in.
    /// </summary>
    public const float SwipeFactor = 0.05f;
    public static readonly Vector3 SideDelta = new(3f, 0f, 0f);

    /// <summary>
    /// While a finger is on a side area the camera follows that area, and swipes are ignored so
    /// that they do not replace its movement.
    /// </summary>
    private bool m_IsTouchInSide;
    private EventHandler<GameEventArgs>? m_OnTouch, m_OnSide;

    protected override void OnInit(SniperFsm fsm)
    {
        base.OnInit(fsm);
        m_OnTouch = OnTouchInput;
        m_OnSide = OnTouchSide;
    }

    protected override void OnEnter(SniperFsm fsm)
    {
        base.OnEnter(fsm);
        FireEnterState(SniperGameEnterStateEventArgs.Search);
        Context.Event.Subscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        Context.Event.Subscribe(SniperTouchSideEventArgs.EventId, m_OnSide!);
        // Coming from Init the combat form is already open; coming from the scope it was closed
        // and is opened again here.
        if (!m_Game.Forms.Has(UIFormId.SniperCombatForm)) m_Game.Forms.Open(UIFormId.SniperCombatForm, m_Game);
        m_Game.CameraController?.ResetMoveDeltaPos();
    }

    /// <summary>
    /// Raises the weapon when the aim trigger is set and a round is left. With an empty magazine
    /// the state stays in Search, whatever the trigger says; a weapon id other than the rifle or
    /// the rocket launcher also does nothing.
    /// </summary>
    protected override void OnStateUpdate(SniperFsm fsm, float elapsed)
    {
        if (m_Game.CurBulletNum <= 0 || !m_Game.IsTriggerAim) return;
        if (m_Game.CurWeaponId == SniperGame.RocketWeaponId) ChangeState<SniperGameRPGShootState>(fsm);
        else if (m_Game.CurWeaponId == SniperGame.RifleWeaponId) ChangeState<SniperGameSnipState>(fsm);
    }

    private void OnTouchInput(object? sender, GameEventArgs e)
    {
        var args = (VexilTouchGestureEventArgs)e;
        var camera = m_Game.CameraController;
        if (camera == null) return;
        switch (args.InputType)
        {
            case TouchInputType.Swipe when !m_IsTouchInSide:
                camera.SetMoveDeltaPos(new Vector3(args.Gesture.Delta, 0f), SwipeFactor);
                break;
            case TouchInputType.SwipeEnd:
                camera.ResetMoveDeltaPos();
                break;
        }
    }

    /// <summary>
    /// Entering an area sets a steady movement, leaving it stops the movement. Side 1 gives (-3, 0,
    /// 0), any other side (3, 0, 0).
    /// </summary>
    private void OnTouchSide(object? sender, GameEventArgs e)
    {
        var args = (SniperTouchSideEventArgs)e;
        var camera = m_Game.CameraController;
        if (args.EventType == 1)
        {
            m_IsTouchInSide = true;
            camera?.SetMoveDeltaPos(args.SideType == 1 ? -SideDelta : SideDelta, SwipeFactor);
        }
        else if (args.EventType == 2)
        {
            m_IsTouchInSide = false;
            camera?.ResetMoveDeltaPos();
        }
    }

    protected override void OnLeave(SniperFsm fsm, bool isShutdown)
    {
        // Cleared on the way out; if it stayed set, the return from a shot would raise the weapon
        // again at the first update.
        m_Game.IsTriggerAim = false;
        Context.Event.Unsubscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        Context.Event.Unsubscribe(SniperTouchSideEventArgs.EventId, m_OnSide!);
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>
/// The scope: zoomed in, each release of the finger fires one rifle shot. A release before the zoom-in ends
/// lowers the scope without a shot; after a shot the finger is locked out for 0.5 s; a finger resting after that
/// keeps the scope up, and without a touch the scope comes down 1.5 s after the shot.
/// </summary>
public sealed class SniperGameSnipState : SniperGameStateBase
{
    public const float SwipeFactor = 0.02f;
    public const int ShotSound = 20028;
    public const int ImpactEffectId = 60008;
    public static readonly Vector3 SideDelta = new(1f, 0f, 0f);

    /// <summary>
    /// The timeline after a shot; null when no shot is waiting to bring the scope down.
    /// </summary>
    private Sequence? m_Seq;
    /// <summary>
    /// Tells whether the zoom-in has finished, and stays true for the rest of the visit.
    /// m_IsCanShoot, in contrast, goes off and on with each shot.
    /// </summary>
    private bool m_IsPrepareComplete;
    private bool m_IsCanShoot;
    private bool m_IsTouchInSide;
    private EventHandler<GameEventArgs>? m_OnTouch, m_OnSide;
    private Action? m_OnAimInComplete, m_OpenFire, m_AllowShot, m_AimOut, m_End;
    private readonly SniperShotEvaluation m_Evaluation = new();
    /// <summary>
    /// Reused for each shot. A ray that meets more colliders than the buffer holds reports only as
    /// many as fit.
    /// </summary>
    private readonly RaycastHit[] m_RayHits = new RaycastHit[PhysicsUtility.BufferSize];
    private readonly SniperShotHit[] m_ShotHits = new SniperShotHit[PhysicsUtility.BufferSize];

    public SniperGame Game => m_Game;

    public bool IsPrepareComplete => m_IsPrepareComplete;
    public bool IsCanShoot => m_IsCanShoot;
    public Sequence? ShotSequence => m_Seq;

    /// <summary>What the last shot did (for the HUD and the tests).</summary>
    public SniperShotOutcome LastShotOutcome { get; private set; }

    protected override void OnInit(SniperFsm fsm)
    {
        base.OnInit(fsm);
        m_OnTouch = OnTouchInput;
        m_OnSide = OnTouchSide;
        m_OnAimInComplete = () =>
        {
            m_IsPrepareComplete = true;
            m_IsCanShoot = true;
        };
        m_OpenFire = OpenFire;
        m_AllowShot = () => m_IsCanShoot = true;
        // Closes the time for shooting before the camera goes down, so a release during the
        // lowering does not fire.
        m_AimOut = () =>
        {
            m_IsCanShoot = false;
            m_Game.CameraController?.AimOut();
        };
        // The last step: the hero returns to idle and the state changes to Search, unless the
        // stage has ended meanwhile.
        m_End = () =>
        {
            m_Game.Player?.PlayIdle();
            ExitSnip();
        };
    }

    protected override void OnEnter(SniperFsm fsm)
    {
        base.OnEnter(fsm);
        // Both flags are cleared before AimIn gets its callback, since that callback sets them and
        // must not be undone afterwards.
        m_IsPrepareComplete = false;
        m_IsCanShoot = false;
        FireEnterState(SniperGameEnterStateEventArgs.Snip);
        Context.Event.Subscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        Context.Event.Subscribe(SniperTouchSideEventArgs.EventId, m_OnSide!);
        m_Game.Player?.PlayIdleToAttack();
        var camera = m_Game.CameraController;
        camera?.ResetMoveDeltaPos();
        if (camera != null) camera.AimIn(m_OnAimInComplete);
        else m_OnAimInComplete!();
        // The form receives this state, not the game, as its data.
        m_Game.Forms.Open(UIFormId.SniperAimForm, this);
        m_Game.Forms.Close(UIFormId.SniperCombatForm);
        camera?.SetBreathWaveEnable(m_Game.IsEnableBreathWave);
    }

    private void OnTouchInput(object? sender, GameEventArgs e)
    {
        var args = (VexilTouchGestureEventArgs)e;
        switch (args.InputType)
        {
            case TouchInputType.TouchUp:
                Release();
                break;
            case TouchInputType.TouchDown:
                // A finger down after the lock-out cancels the pending lowering. For example, a
                // touch 0.8 s after the shot drops the sequence, the scope stays up, and the next
                // release fires again. During the lock-out, or once the lowering has begun at 1.5
                // s, the touch changes nothing.
                if (m_IsCanShoot) KillSequence();
                break;
            case TouchInputType.Swipe when !m_IsTouchInSide:
                m_Game.CameraController?.SetMoveDeltaPos(new Vector3(args.Gesture.Delta, 0f), SwipeFactor);
                break;
        }
    }

    private void OnTouchSide(object? sender, GameEventArgs e)
    {
        var args = (SniperTouchSideEventArgs)e;
        var camera = m_Game.CameraController;
        if (args.EventType == 1)
        {
            m_IsTouchInSide = true;
            // Side 1 gives (-1, 0, 0), any other side (1, 0, 0): a third of the step used when
            // searching.
            camera?.SetMoveDeltaPos(args.SideType == 1 ? -SideDelta : SideDelta, SwipeFactor);
        }
        else if (args.EventType == 2)
        {
            m_IsTouchInSide = false;
            camera?.ResetMoveDeltaPos();
        }
    }

    /// <summary>The finger was lifted: lower the scope, fire, or nothing during the lock-out.</summary>
    public void Release()
    {
        if (!m_IsPrepareComplete)
        {
            ExitSnip();
            return;
        }
        if (!m_IsCanShoot) return;
        // Taken away before firing, so a second release within the lock-out ends at the check
        // above.
        m_IsCanShoot = false;
        // The sequence's first step, the shot, is taken here, at the release itself; the rest runs on the tweens.
        if (m_Seq != null && m_Seq.IsActive())
        {
            // Reached when a release comes without a finger-down that dropped the old sequence;
            // the countdown to lowering the scope begins again from zero.
            m_Seq.Restart();
        }
        else
        {
            // The intervals add up from the release: shooting is allowed again at 0.2 + 0.3 = 0.5
            // s, the scope goes down at 1.5 s, and the state is left at 1.8 s.
            m_Seq = m_Game.Tweens.Sequence()
                .AppendInterval(0.2f)
                .AppendInterval(0.3f)
                .AppendCallback(m_AllowShot!)
                .AppendInterval(1f)
                .AppendCallback(m_AimOut!)
                .AppendInterval(0.3f)
                .AppendCallback(m_End!);
            m_Seq.SetAutoKill(false);
            m_Seq.Play();
        }
        // Must come after the sequence is set up. The last round makes OpenFire leave the state,
        // and OnLeave kills the sequence; one started after that would run on while another state
        // is current.
        m_OpenFire!();
    }

    private void KillSequence()
    {
        if (m_Seq == null) return;
        m_Seq.Kill();
        // Forgetting the sequence makes the next release build a new one.
        m_Seq = null;
    }

    /// <summary>Lowers the scope and returns to searching, while the stage runs.</summary>
    public void ExitSnip()
    {
        // Can be called more than once, as only the current state in a running stage passes. Once
        // an outcome is set, the base update leads to Finish and this must not go to Search
        // instead.
        if (m_Game.SniperGameState != SniperGameStateEnum.Gaming || m_Fsm.CurrentState != this) return;
        m_Game.CameraController?.AimOut();
        ChangeState<SniperGameSearchState>(m_Fsm);
    }

    /// <summary>One rifle shot: evaluation, clip, kick, bullet, sound and the shot event.</summary>
    public void OpenFire()
    {
        // Evaluated before anything moves the camera: the lock release and the kick below could
        // otherwise shift the ray away from where the player aimed.
        LastShotOutcome = CheckFireResult();
        m_Game.CameraController?.LockOn(null);
        // No callback is needed, as the shot has already been evaluated; the rocket state, in
        // contrast, waits for the end of the clip.
        m_Game.Player?.PlayAttack(null);
        var camera = m_Game.CameraController;
        camera?.ResetMoveDeltaPos();
        camera?.SnipFire(0.2f);
        // Held at zero, so a shot from an empty magazine does not make the count negative.
        m_Game.CurBulletNum = Math.Max(0, m_Game.CurBulletNum - 1);
        Context.Audio.PlayGameSound(ShotSound);
        Context.Event.Fire(m_Game, SniperPlayerShootEventArgs.Create());
        // The last round lowers the scope at once instead of waiting for the sequence, because
        // Search will not raise a weapon without rounds.
        if (m_Game.CurBulletNum == 0) ExitSnip();
    }

    /// <summary>The shot evaluation over every hit of the ray through the crosshair.</summary>
    public SniperShotOutcome CheckFireResult()
    {
        // Stays 0 without a main camera; the evaluation then still runs, on an empty list of hits.
        int count = 0;
        if (m_Game.AimRay(out var ray)) count = Physics.RaycastNonAlloc(ray, m_RayHits, 1000f, Constant.Layer.SniperCheckLayerMask);
        for (int i = 0; i < count; i++)
        {
            var go = m_RayHits[i].GameObject!;
            // Copies what the evaluation needs, which lets Evaluate also work on hits that did not
            // come from a ray.
            m_ShotHits[i] = new SniperShotHit(go, go.Layer, go.Tag, m_RayHits[i].Point);
        }
        var outcome = Evaluate(m_ShotHits.AsSpan(0, count));
        // Drops the references to the hit objects, so the reused buffers do not keep destroyed
        // objects in memory. Only the first count entries were written.
        Array.Clear(m_ShotHits, 0, count);
        Array.Clear(m_RayHits, 0, count);
        return outcome;
    }

    /// <summary>The shot evaluation over given hits, with the impact effect when no actor was hit.</summary>
    public SniperShotOutcome Evaluate(ReadOnlySpan<SniperShotHit> hits)
    {
        // Uses the hero's attack value, or the default while there is no hero.
        int attack = m_Game.Player?.PlayerData?.Attack ?? SniperPlayerData.DefaultAttack;
        var outcome = m_Evaluation.Evaluate(hits, attack);
        if (outcome == SniperShotOutcome.Impact) Context.ShowEffect(ImpactEffectId, 1f, 1f, m_Evaluation.ImpactPoint, Vector3.Zero);
        return outcome;
    }

    /// <summary>
    /// Undoes what entering set up, whichever way the state is left: sway off, aim form closed,
    /// handlers removed, sequence dropped.
    /// </summary>
    protected override void OnLeave(SniperFsm fsm, bool isShutdown)
    {
        m_Game.CameraController?.SetBreathWaveEnable(false);
        m_Game.Forms.Close(UIFormId.SniperAimForm);
        Context.Event.Unsubscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        Context.Event.Unsubscribe(SniperTouchSideEventArgs.EventId, m_OnSide!);
        // The event for leaving the area is no longer heard after this, so a flag left set would
        // block swipes on the next visit.
        m_IsTouchInSide = false;
        // A sequence left running would toggle the lock-out and lower the scope of a later visit to this state.
        KillSequence();
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>One rocket: raise on press, fire on release when the shot clip ends, then back to searching.</summary>
public sealed class SniperGameRPGShootState : SniperGameStateBase
{
    public const float SwipeFactor = 0.05f;
    public const int RocketSound = 20027;

    private SniperGame m_RpgGame = null!;
    /// <summary>
    /// Set when the rocket has left and read by the next update, which then changes the state.
    /// </summary>
    private bool m_IsShootOver;
    private EventHandler<GameEventArgs>? m_OnTouch;
    private Action? m_OnShootOver;

    protected override void OnInit(SniperFsm fsm)
    {
        base.OnInit(fsm);
        m_RpgGame = fsm.Owner;
        m_OnTouch = OnTouchEvent;
        m_OnShootOver = OnShootOver;
    }

    protected override void OnEnter(SniperFsm fsm)
    {
        base.OnEnter(fsm);
        // Left over from the last rocket, it would send the state back to Search at its first
        // update.
        m_IsShootOver = false;
        Context.Event.Subscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
    }

    private void OnTouchEvent(object? sender, GameEventArgs e)
    {
        var args = (VexilTouchGestureEventArgs)e;
        var player = m_RpgGame.Player;
        switch (args.InputType)
        {
            case TouchInputType.TouchDown:
                player?.PlayIdleToAttack();
                break;
            case TouchInputType.TouchUp:
                // The release only starts the clip; the rocket itself flies when the clip calls
                // OnShootOver.
                player?.PlayAttack(m_OnShootOver);
                break;
            case TouchInputType.SwipeEnd:
                m_RpgGame.CameraController?.ResetMoveDeltaPos();
                break;
            case TouchInputType.Swipe:
                m_RpgGame.CameraController?.SetMoveDeltaPos(new Vector3(args.Gesture.Delta, 0f), SwipeFactor);
                break;
        }
    }

    public void OnShootOver()
    {
        // The clip can end after the state was left, for example when the hero died meanwhile; no
        // rocket may be fired or counted then.
        if (m_Fsm.CurrentState != this) return;
        m_RpgGame.Player?.ShootBullet();
        m_RpgGame.CurBulletNum = Math.Max(0, m_RpgGame.CurBulletNum - 1);
        Context.Audio.PlayGameSound(RocketSound);
        Context.Event.Fire(m_RpgGame, SniperPlayerShootEventArgs.Create());
        // The change to Search is left to the update, where the base class first checks for an
        // outcome, so a stage that has ended goes to Finish instead.
        m_IsShootOver = true;
    }

    protected override void OnStateUpdate(SniperFsm fsm, float elapsed)
    {
        if (m_IsShootOver) ChangeState<SniperGameSearchState>(fsm);
    }

    protected override void OnLeave(SniperFsm fsm, bool isShutdown)
    {
        m_RpgGame.CameraController?.ResetMoveDeltaPos();
        Context.Event.Unsubscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>What follows a stage: the next stage, the revive offer, or the results.</summary>
public sealed class SniperGameFinishState : SniperGameStateBase
{
    /// <summary>What the Finish state does for a stage outcome and the lives left.</summary>
    public enum FinishBranch
    {
        None = 0,
        NextStage = 1,
        ReviveOffer = 2,
        Results = 3,
        BystanderFailure = 4,
    }

    /// <summary>
    /// Lives matter only when the hero was killed: with 1 life left there is a revive offer, with 0
    /// the results. A dead bystander ends the run whatever the lives, and a stage still running
    /// gives None.
    /// </summary>
    public static FinishBranch Decide(SniperGameStateEnum state, int lives) => state switch
    {
        SniperGameStateEnum.GameFinishPlayerVictory => FinishBranch.NextStage,
        SniperGameStateEnum.GameFinishPlayerBeKilled => lives >= 1 ? FinishBranch.ReviveOffer : FinishBranch.Results,
        SniperGameStateEnum.GameFinishNpcBeKilled => FinishBranch.BystanderFailure,
        _ => FinishBranch.None,
    };

    /// <summary>
    /// The stage after <paramref name="id"/>: id + 1 when it is configured; otherwise the next configured id of the
    /// table after it; none (0) after the last.
    /// </summary>
    public static int NextStageId(int id, IReadOnlyList<int> tableIds, Func<int, bool> isConfigured)
    {
        // Takes the last table id as the highest, so the rows must be in ascending order. With ids
        // 1, 2 and 5 of which 1 and 5 are configured, stage 1 tries 2, finds it missing and goes
        // on to 5; stage 5 gives 0.
        if (tableIds.Count == 0 || id >= tableIds[^1]) return 0;
        if (isConfigured(id + 1)) return id + 1;
        foreach (int next in tableIds)
        {
            if (next > id && isConfigured(next)) return next;
        }
        return 0;
    }

    public FinishBranch LastBranch { get; private set; }

    /// <summary>
    /// Stops input and camera movement, closes the play forms, and then acts on the outcome.
    /// Nothing happens here on later updates; the state is left only through the callbacks given to
    /// the forms.
    /// </summary>
    protected override void OnEnter(SniperFsm fsm)
    {
        base.OnEnter(fsm);
        Log.Info("游戏结束!");
        FireEnterState(SniperGameEnterStateEventArgs.Finish);
        var g = m_Game;
        g.IsEnableInput = false;
        g.CameraController?.ResetMoveDeltaPos();
        // Paused and not stopped, so that a revive can resume the remaining time; a next stage
        // discards the timer in Init.
        g.HoldBreathTimer?.Pause();
        g.Forms.Close(UIFormId.SniperAimForm);
        g.Forms.Close(UIFormId.SniperCombatForm);
        g.Forms.Close(UIFormId.SniperCombatBuffForm);
        LastBranch = Decide(g.SniperGameState, g.CurLifeNum);
        switch (LastBranch)
        {
            case FinishBranch.NextStage:
                GoToNextStage();
                break;
            case FinishBranch.ReviveOffer:
                // The button revives the hero and the timeout goes to the results, so ignoring the
                // offer ends the run.
                g.Forms.Open(UIFormId.SniperFinishFailureForm, new SniperFinishFailureFormData
                {
                    BtnText = Context.Localize("Revive.Revive"),
                    FailureReason = Context.Localize("Sniper.FailureReason2"),
                    IsShowAds = true,
                    BtnClickCallback = RevivePlayer,
                    // An offer left to run out ends the run; only a watched video revives.
                    TimeOutCallback = GotoFinishForm,
                    Game = g,
                });
                break;
            case FinishBranch.Results:
                GotoFinishForm();
                break;
            case FinishBranch.BystanderFailure:
                // Button and timeout lead to the same place: there is no revive after a
                // bystander's death.
                g.Forms.Open(UIFormId.SniperFinishFailureForm, new SniperFinishFailureFormData
                {
                    BtnText = Context.Localize("Sniper.GameFinish"),
                    FailureReason = Context.Localize("Sniper.FailureReason1"),
                    IsShowAds = false,
                    BtnClickCallback = GotoFinishForm,
                    TimeOutCallback = GotoFinishForm,
                    Game = g,
                });
                break;
        }
    }

    /// <summary>
    /// Picks the next stage, stores its id and opens the transition; the change of state itself
    /// waits for the transition's callback.
    /// </summary>
    private void GoToNextStage()
    {
        int id = Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0);
        // A stage without bonus rewards has no entry; the data centre then changes nothing.
        Context.DataCenter?.RefreshSniperStageRewardReceiveState(id);
        var rows = Context.Table<DRSniperStage>()!.GetAllDataRows();
        var ids = new int[rows.Length];
        for (int i = 0; i < rows.Length; i++) ids[i] = rows[i].Id;
        // Finishing the last stage is the normal end of a run and goes to the results without an
        // error. The branch below logs one, because there the table lists later stages but none
        // has a configuration.
        if (ids.Length == 0 || id >= ids[^1])
        {
            GotoFinishForm();
            return;
        }
        int next = NextStageId(id, ids, m_Game.LoadedStageConfigDataDict.ContainsKey);
        if (next == 0)
        {
            // No later stage has a configuration: end the run on the results instead of replaying this one.
            Log.Error("找不到对应的关卡配置~ stageId=" + (id + 1).ToString(CultureInfo.InvariantCulture));
            GotoFinishForm();
            return;
        }
        // Init reads this id to choose its configuration, so it has to be stored before the state
        // changes.
        Context.SetInt(Constant.DataNodeKey.CurSniperStageId, next);
        if (Context.DataCenter != null) Context.DataCenter.SniperCurrentStageId = next;
        Log.Info("跳转下一关！");
        m_Game.Forms.Open(UIFormId.ScreenTransitionForm, new ScreenTransitionFormData { TransitionCloseCallback = OnTransitionClose });
    }

    private void OnTransitionClose()
    {
        // The callback may come after the run was shut down or the state was left; clearing then
        // would take away actors of another state.
        if (m_Fsm.IsDestroyed || m_Fsm.CurrentState != this) return;
        // The old stage goes before Init requests the new one. Done afterwards, it would cancel
        // the new shows, as it hides whatever is still loading for the stage.
        m_Game.ClearAll();
        ChangeState<SniperGameInitState>(m_Fsm);
    }

    public void GotoFinishForm() =>
        m_Game.Forms.Open(UIFormId.SniperFinishVictoryForm, new SniperFinishVictoryFormData { BtnClickCallback = BackToMenu, Game = m_Game });

    /// <summary>
    /// Only sets the game state; leaving the mode and its shutdown follow from that value.
    /// </summary>
    public void BackToMenu() => m_Game.SetGameState(GameState.GameOver);

    public void RevivePlayer()
    {
        // A second call after the change to Search ends here, so one offer can not take two lives.
        if (m_Fsm.IsDestroyed || m_Fsm.CurrentState != this) return;
        Log.Info("复活玩家！！");
        var g = m_Game;
        g.CurLifeNum--;
        g.IsEnableInput = true;
        // Has to be reset before the change: with the death outcome still set, Search's first
        // update would go straight back to Finish.
        g.SniperGameState = SniperGameStateEnum.Gaming;
        g.CameraController?.Reset();
        g.HoldBreathTimer?.Resume();
        // Only the buff form is opened here; Search opens the combat form itself when it finds it
        // closed.
        g.Forms.Open(UIFormId.SniperCombatBuffForm, g);
        Context.Event.Fire(g, SniperPlayerReviveEventArgs.Create());
        ChangeState<SniperGameSearchState>(m_Fsm);
    }
}
