/*
 * Pins down the contract of the enemy state machine and of the component that owns the machines.
 * Probe states write their life-cycle calls to a shared log, so a test can compare the exact order
 * of init, enter, leave and destroy. Machines are built either directly, through Machine, or by an
 * AIComponent in a bare engine core, where names and ticking matter. A machine needs SetStartState
 * and then Start before ChangeState is accepted.
 */
using VexilGame;
using S = VexilGame.AIFsmStateId;
using T = VexilGame.AIFsmTriggerId;

namespace VexilGame.Tests.Enemies;

public class AIFsmTests
{
    private sealed class Log
    {
        public readonly List<string> Calls = new();
    }

    /// <summary>
    /// Calls the base method before logging, so the state keeps its normal behaviour and an entry
    /// appears only if the base call did not throw.
    /// </summary>
    private sealed class Probe : AIFsmState
    {
        private readonly S m_Id;
        private readonly Log m_Log;
        public Probe(S id, Log log) { m_Id = id; m_Log = log; }
        public override S StateId => m_Id;
        public override void OnInit(AIFsm fsm) { base.OnInit(fsm); m_Log.Calls.Add("init " + m_Id); }
        public override void OnEnter(AIFsm fsm) { base.OnEnter(fsm); m_Log.Calls.Add("enter " + m_Id); }
        public override void OnLeave(AIFsm fsm) { base.OnLeave(fsm); m_Log.Calls.Add("leave " + m_Id); }
        public override void OnDestroy(AIFsm fsm) { base.OnDestroy(fsm); m_Log.Calls.Add("destroy " + m_Id); }
    }

    private static readonly object s_Owner = new();

    /// <summary>
    /// Logs one init entry per id straight away, because the constructor initialises the states in
    /// list order; tests that compare the whole log must count those entries.
    /// </summary>
    private static AIFsm Machine(Log log, params S[] ids) => new(s_Owner, "m", ids.Select(i => (AIFsmState)new Probe(i, log)).ToList());

    /// <summary>
    /// Accepts any exception type, so the tests fix the message text and not the class of the
    /// exception.
    /// </summary>
    private static string Message(Action a) => Assert.ThrowsAny<Exception>(a).Message;

    [Fact]
    public void Misuse_raises_the_exact_messages()
    {
        var log = new Log();
        var ai = new Vexil.Engine.Core.GameObject(new Vexil.Engine.Core.EngineCore().World, "ai").AddComponent<AIComponent>();
        Assert.Equal("AIFsm => 有限状态机名称不能位空！", Message(() => ai.CreateAIFsm(s_Owner, "", new List<AIFsmState> { new Probe(S.AIEnemyIdle, log) })));
        Assert.Equal("AIFsm => 有限状态机名称不能位空！", Message(() => ai.CreateAIFsm(s_Owner, null, new List<AIFsmState> { new Probe(S.AIEnemyIdle, log) })));
        ai.CreateAIFsm(s_Owner, "a", new List<AIFsmState> { new Probe(S.AIEnemyIdle, log) });
        // The name is already taken by the machine created just above, which is why that creation
        // has to come first.
        Assert.Equal("AIFsm 'a' 已存在！不能重复创建！.", Message(() => ai.CreateAIFsm(s_Owner, "a", new List<AIFsmState> { new Probe(S.AIEnemyIdle, log) })));
        Assert.Equal("AIFsm 'b' owner 不能为空.", Message(() => ai.CreateAIFsm(null, "b", new List<AIFsmState> { new Probe(S.AIEnemyIdle, log) })));
        Assert.Equal("AIFsm => 有限状态机状态列表不能位空！", Message(() => new AIFsm(s_Owner, "m", new List<AIFsmState>())));
        Assert.Equal("AIFsm => 有限状态机状态列表不能位空！", Message(() => new AIFsm(s_Owner, "m", null)));
        Assert.Equal("AIFSM => state 为空！", Message(() => new AIFsm(s_Owner, "m", new List<AIFsmState> { new Probe(S.AIEnemyIdle, log), null! })));

        // One machine goes through its stages in order: not started, given an unknown start state,
        // then running. Moving these lines changes which check answers first.
        var fsm = Machine(log, S.AIEnemyIdle, S.AIEnemyWait);
        Assert.Equal("Current state is invalid.", Message(() => fsm.ChangeState(S.AIEnemyWait)));
        // No start state has been set yet, so the message names the undefined id.
        Assert.Equal("AIFSM 'm' can not start state 'AIStateUndefined' which is not exist.", Message(fsm.Start));
        Assert.Equal("AIFSM 'm' do not exist state 'AIEnemyDead'.", Message(() => fsm.SetStartState(S.AIEnemyDead)));
        fsm.SetStartState(S.AIEnemyIdle);
        fsm.Start();
        Assert.Equal("AIFSM is running, can not start again.", Message(fsm.Start));
        Assert.Equal("AIFSM 'm' can not enter state 'AIEnemyDead' which is not exist.", Message(() => fsm.ChangeState(S.AIEnemyDead)));
        Assert.Equal("Data name is invalid.", Message(() => fsm.HasData("")));
        Assert.Equal("Data name is invalid.", Message(() => fsm.GetData("")));
        Assert.Equal("Data name is invalid.", Message(() => fsm.SetData("", new Vexil.Engine.Framework.Variables.VarInt32())));
        // A missing key is no misuse: only an empty name throws, while an unknown one gives false
        // or null.
        Assert.False(fsm.HasData(AIFsmDataKey.ATTACK_TIMES));
        Assert.Null(fsm.GetData(AIFsmDataKey.ATTACK_TIMES));
        Assert.Equal("TriggerId=>AIBossEnter 创建失败！", Message(() => AIFsmActivator.CreateTrigger(T.AIBossEnter)));
        var idle = new Probe(S.AIEnemyIdle, log);
        // AddMap builds the trigger object while mapping, so a trigger that cannot be created
        // fails here and not at the first check.
        Assert.Equal("TriggerId=>AISniperEnemyBeHit 创建失败！", Message(() => idle.AddMap(T.AISniperEnemyBeHit, S.AIEnemyWait)));
    }

    [Fact]
    public void A_machine_name_can_be_used_again_after_destruction_and_an_unknown_machine_is_ignored()
    {
        var log = new Log();
        var ai = new Vexil.Engine.Core.GameObject(new Vexil.Engine.Core.EngineCore().World, "ai").AddComponent<AIComponent>();
        var first = ai.CreateAIFsm(s_Owner, "a", new List<AIFsmState> { new Probe(S.AIEnemyIdle, log), new Probe(S.AIEnemyDead, log) });
        // This machine was never registered with the component, and it has its own log so that its
        // init entry stays out of the list compared below.
        ai.DestroyAIFsm(Machine(new Log(), S.AIEnemyIdle));
        ai.DestroyAIFsm(null);
        Assert.Equal(1, ai.Count);
        ai.DestroyAIFsm(first);
        Assert.Equal(0, first.StateCount);
        Assert.Equal(S.AIStateUndefined, first.CurrentStateId);
        // Both states are destroyed in list order, and there is no enter or leave because the
        // machine was never started.
        Assert.Equal(new[] { "init AIEnemyIdle", "init AIEnemyDead", "destroy AIEnemyIdle", "destroy AIEnemyDead" }, log.Calls);
        Assert.NotSame(first, ai.CreateAIFsm(s_Owner, "a", new List<AIFsmState> { new Probe(S.AIEnemyIdle, log) }));
    }

    [Fact]
    public void The_first_AddMap_of_a_trigger_wins_and_creates_one_trigger_object()
    {
        var state = new Probe(S.AIEnemyIdle, new Log());
        state.AddMap(T.AIEnemyIdleOver, S.AIEnemyWait);
        // The second target for the same trigger is dropped without an exception: two maps remain
        // from three calls, and the first still leads to AIEnemyWait.
        state.AddMap(T.AIEnemyIdleOver, S.AIEnemyDead);
        state.AddMap(T.AIEnemyBeDizzy, S.AIEnemyDizzy);
        Assert.Equal(2, state.MapCount);
        Assert.Equal((T.AIEnemyIdleOver, S.AIEnemyWait), state.MapAt(0));
        Assert.Equal(2, state.Triggers.Count);
        Assert.IsType<VexilGame.AI.Trigger.AIEnemyIdleOverTrigger>(state.GetTrigger(T.AIEnemyIdleOver));
        Assert.Null(state.GetTrigger(T.AIEnemyBeHit));
    }

    [Fact]
    public void A_change_to_the_current_state_leaves_and_enters_the_same_object_and_an_empty_map_never_leaves()
    {
        var log = new Log();
        var fsm = Machine(log, S.AIEnemyIdle, S.AIEnemyDead);
        fsm.SetStartState(S.AIEnemyDead);
        fsm.Start();
        var dead = fsm.CurrentState;
        // The probe has no maps, so no trigger can fire and the state stays current.
        Assert.False(dead!.CheckTriggers(fsm));
        fsm.ChangeState(S.AIEnemyDead);
        Assert.Same(dead, fsm.CurrentState);
        // A change to itself is a full change: the last state id becomes the same state, and the
        // log gains a leave and a second enter.
        Assert.Equal(S.AIEnemyDead, fsm.LastStateId);
        Assert.Equal(new[] { "init AIEnemyIdle", "init AIEnemyDead", "enter AIEnemyDead", "leave AIEnemyDead", "enter AIEnemyDead" }, log.Calls);
    }

    /// <summary>A state that throws in its update.</summary>
    private sealed class Faulty : AIFsmState
    {
        public override S StateId => S.AIEnemyIdle;
        public override void OnUpdate(AIFsm fsm, float e, float r) => throw new InvalidOperationException("broken state");
    }

    private sealed class Counting : AIFsmState
    {
        public int Updates;
        public override S StateId => S.AIEnemyIdle;
        public override void OnUpdate(AIFsm fsm, float e, float r) => Updates++;
    }

    [Fact]
    public void A_machine_that_throws_is_logged_and_the_other_machines_still_tick()
    {
        var core = new Vexil.Engine.Core.EngineCore();
        var sink = new Vexil.Engine.Core.MemoryLogSink();
        core.Logger.AddSink(sink);
        var ai = new Vexil.Engine.Core.GameObject(core.World, "ai").AddComponent<AIComponent>();
        var before = new Counting();
        var after = new Counting();
        // The faulty machine stands between two counting ones, so the count of the last shows that
        // the exception did not end the loop.
        foreach (var (name, state) in new (string, AIFsmState)[] { ("a", before), ("b", new Faulty()), ("c", after) })
        {
            var m = ai.CreateAIFsm(s_Owner, name, new List<AIFsmState> { state });
            m.SetStartState(S.AIEnemyIdle);
            m.Start();
        }
        ai.Tick(0.1f, 5f);
        ai.Tick(0.1f, 5f);
        Assert.Equal(2, before.Updates);
        Assert.Equal(2, after.Updates);
        // One error for each of the two ticks: the faulty machine is neither removed nor silenced
        // after its first exception.
        Assert.Equal(2, sink.Count(Vexil.Engine.Core.LogLevel.Error));
    }
}
