/*
 * Verifies the order of a framework shutdown: state machines and procedures leave while events and
 * settings still work, and settings are saved after that. A state and a procedure subscribe on
 * entering and unsubscribe on leaving, and the procedure also writes a setting as it leaves.
 * SavingHelper notes whether that setting was there at the moment of saving, which reveals a save
 * that came too early.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Procedures;

namespace Vexil.Engine.Tests.Framework;

public class ShutdownTests
{
    private sealed class Owner
    {
        public EventComponent Events = null!;
        /// <summary>
        /// Kept in a field so that Subscribe and Unsubscribe are given the same delegate.
        /// </summary>
        public readonly EventHandler<GameEventArgs> Handler = (s, e) => { };
    }

    private sealed class Listening : FsmState<Owner>
    {
        protected internal override void OnEnter(IFsm<Owner> fsm) => fsm.Owner.Events.Subscribe(77, fsm.Owner.Handler);
        protected internal override void OnLeave(IFsm<Owner> fsm, bool isShutdown) => fsm.Owner.Events.Unsubscribe(77, fsm.Owner.Handler);
    }

    private sealed class ProcedureListening : ProcedureBase
    {
        public EventComponent Events = null!;
        public int Updates;
        private readonly EventHandler<GameEventArgs> m_Handler = (s, e) => { };
        protected internal override void OnEnter(IFsm<ProcedureComponent> owner) => Events.Subscribe(78, m_Handler);
        protected internal override void OnUpdate(IFsm<ProcedureComponent> owner, float elapsed, float realElapsed) => Updates++;
        protected internal override void OnLeave(IFsm<ProcedureComponent> owner, bool isShutdown)
        {
            Events.Unsubscribe(78, m_Handler);
            // Written during the leave itself, so it reaches the saved settings only if they are
            // saved afterwards.
            FrameworkComponent.Require<SettingComponent>().SetInt("LeftAt", Updates);
        }
    }

    private sealed class SavingHelper : MemorySettingHelper
    {
        public int? SavedLeftAt;
        public override bool Save()
        {
            // Stays null if the save came before the procedure left, and the final comparison then
            // fails.
            SavedLeftAt = HasSetting("LeftAt") ? GetInt("LeftAt") : null;
            return true;
        }
    }

    [Fact]
    public void Shutdown_lets_users_unsubscribe_saves_settings_last_runs_once_and_stops_ticking()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        var fsms = f.Add<FsmComponent>();
        var settings = f.Add<SettingComponent>();
        var helper = new SavingHelper();
        settings.Helper = helper;
        var procedure = new ProcedureListening { Events = events };
        var procedures = f.Add<ProcedureComponent>();
        procedures.SetProcedures(new ProcedureBase[] { procedure }, typeof(ProcedureListening));
        var b = f.Add<BaseComponent>();
        // Starting the machine enters Listening at once, which subscribes the handler for 77.
        fsms.CreateFsm("x", new Owner { Events = events }, new Listening()).Start<Listening>();
        f.Frame(3);

        b.Shutdown(ShutdownType.None);
        // The second call must have no effect; an error from it would show in ErrorCount.
        b.Shutdown(ShutdownType.None);
        // Taken after the shutdown, so that the two frames below reveal further ticking.
        int updates = procedure.Updates;
        f.Frame(2);

        Assert.Equal(0, f.ErrorCount);
        Assert.Equal(0, events.Count(77));
        Assert.Equal(0, events.Count(78));
        // Equal counts show that the setting was written on leaving, saved after that, and that no
        // update followed the leave.
        Assert.Equal(updates, helper.SavedLeftAt);
        Assert.Equal(updates, procedure.Updates);
        // ShutdownType.None ends the framework without asking the core to quit.
        Assert.Null(f.Core.QuitRequested);
    }
}
