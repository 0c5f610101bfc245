/*
 * Checks how ProcedureComponent runs a chain of procedures: entering the entrance one, passing
 * data along, reporting a bad type name and leaving on shutdown. Three small procedures write to
 * one shared Journal, so the order of its lines shows the order of callbacks across them. Launch
 * waits on its state time, stores three values in the state machine and changes to Change, which
 * reads them back and moves on to Menu, where the chain rests. FrameworkFixture steps the frames,
 * except in the last test, where ChainApp builds the same chain inside an EngineHost.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Procedures;
using Vexil.Engine.Framework.Variables;
using Vexil.Engine.Hosting;

namespace Vexil.Engine.Tests.Framework;

public class ProcedureComponentTests
{
    internal sealed class Journal
    {
        public readonly List<string> Lines = new();
    }

    internal sealed class ProcedureLaunchTest : ProcedureBase
    {
        /// <summary>
        /// Must be set in the object initializer, because the callbacks write to it without a null
        /// check.
        /// </summary>
        public Journal J = null!;
        protected internal override void OnEnter(IFsm<ProcedureComponent> owner) => J.Lines.Add("launch.enter");
        protected internal override void OnUpdate(IFsm<ProcedureComponent> owner, float elapsed, float realElapsed)
        {
            J.Lines.Add("launch.update");
            // Keeps the procedure alive for several updates: the first test's journal shows two
            // updates below 0.05 and the change on the third.
            if (owner.CurrentStateTime >= 0.05f)
            {
                // The values go in before the change, because the next procedure reads them in its
                // OnEnter.
                owner.SetData<VarByte>("GameMode", (byte)1);
                owner.SetData<VarString>("NextProcedure", "ProcedureMenuTest");
                owner.SetData<VarInt32>("NextSceneId", 2001);
                ChangeState<ProcedureChangeTest>(owner);
            }
        }
        protected internal override void OnLeave(IFsm<ProcedureComponent> owner, bool isShutdown) => J.Lines.Add("launch.leave");
    }

    internal sealed class ProcedureChangeTest : ProcedureBase
    {
        public Journal J = null!;
        protected internal override void OnEnter(IFsm<ProcedureComponent> owner)
        {
            // The casts unwrap the variables to plain values; with what launch stored, the line
            // reads change.enter:1:ProcedureMenuTest:2001.
            J.Lines.Add($"change.enter:{(byte)owner.GetData<VarByte>("GameMode")!}:{(string)owner.GetData<VarString>("NextProcedure")!}:{(int)owner.GetData<VarInt32>("NextSceneId")!}");
        }
        /// <summary>
        /// This class writes no line on leaving, so a journal goes straight from change.update to
        /// menu.enter.
        /// </summary>
        protected internal override void OnUpdate(IFsm<ProcedureComponent> owner, float elapsed, float realElapsed)
        {
            J.Lines.Add("change.update");
            ChangeState<ProcedureMenuTest>(owner);
        }
    }

    internal sealed class ProcedureMenuTest : ProcedureBase
    {
        public Journal J = null!;
        protected internal override void OnEnter(IFsm<ProcedureComponent> owner) => J.Lines.Add("menu.enter");
        /// <summary>
        /// The flag is part of the line so that a test can tell a shutdown (menu.leave:True) from
        /// an ordinary change.
        /// </summary>
        protected internal override void OnLeave(IFsm<ProcedureComponent> owner, bool isShutdown) => J.Lines.Add("menu.leave:" + isShutdown);
    }

    private static ProcedureComponent Setup(FrameworkFixture f, Journal j)
    {
        var procedures = f.Add<ProcedureComponent>();
        procedures.SetProcedures(new ProcedureBase[]
        {
            new ProcedureLaunchTest { J = j }, new ProcedureChangeTest { J = j }, new ProcedureMenuTest { J = j },
        }, typeof(ProcedureLaunchTest));
        return procedures;
    }

    [Fact]
    public void The_entrance_procedure_enters_after_start_and_a_change_inside_update_takes_effect_at_once()
    {
        using var f = new FrameworkFixture();
        var j = new Journal();
        var procedures = Setup(f, j);
        f.Frame(); // components start in this frame's update phase
        Assert.Null(procedures.CurrentProcedure);
        f.Frame();
        Assert.IsType<ProcedureLaunchTest>(procedures.CurrentProcedure);
        Assert.Equal(new[] { "launch.enter", "launch.update" }, j.Lines);
        // The predicate stops the stepping once the menu is current; 20 frames is the limit if the
        // chain stalls.
        f.FramesUntil(() => procedures.CurrentProcedure is ProcedureMenuTest, 20);
        Assert.Equal(new[]
        {
            "launch.enter", "launch.update", "launch.update", "launch.update",
            "launch.leave", "change.enter:1:ProcedureMenuTest:2001", "change.update", "menu.enter",
        }, j.Lines);
        // Still zero, because the menu was entered during the update of the procedure before it
        // and has had no update of its own.
        Assert.Equal(0f, procedures.CurrentProcedureTime);
    }

    [Fact]
    public void Procedures_are_created_from_scene_type_names_and_a_bad_name_is_reported()
    {
        using var f = new FrameworkFixture();
        var procedures = f.Add<ProcedureComponent>();
        // The first name and the entrance are valid, so the null CurrentProcedure below shows that
        // one unresolved name keeps even a good entrance from starting.
        procedures.AvailableProcedureTypeNames = new[] { typeof(ProcedureMenuTest).FullName!, "Nope.ProcedureMissing" };
        procedures.EntranceProcedureTypeName = typeof(ProcedureMenuTest).FullName!;
        f.Frame(2);
        Assert.Null(procedures.CurrentProcedure);
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Fatal && l.Message.Contains("Nope.ProcedureMissing"));
    }

    [Fact]
    public void Shutdown_leaves_the_current_procedure_as_a_shutdown()
    {
        using var f = new FrameworkFixture();
        var j = new Journal();
        var procedures = f.Add<ProcedureComponent>();
        procedures.SetProcedures(new ProcedureBase[] { new ProcedureMenuTest { J = j } }, typeof(ProcedureMenuTest));
        // One frame starts the component and the next enters the procedure, so there is something
        // to leave.
        f.Frame(2);
        FrameworkRegistry.Of(f.Core.World).Shutdown();
        Assert.Equal(new[] { "menu.enter", "menu.leave:True" }, j.Lines);
        Assert.Null(procedures.CurrentProcedure);
    }

    private sealed class ChainApp : IGameApp
    {
        public Journal J = new();
        public ProcedureComponent? Procedures;

        public void Start(EngineHost host)
        {
            var root = new GameObject(host.Core.World, "Framework");
            Procedures = root.AddComponent<ProcedureComponent>();
            Procedures.SetProcedures(new ProcedureBase[]
            {
                new ProcedureLaunchTest { J = J }, new ProcedureChangeTest { J = J }, new ProcedureMenuTest { J = J },
            }, typeof(ProcedureLaunchTest));
            // Gives the host's script a view of the current procedure, which its "until procedure"
            // command waits on.
            host.ScriptContext = new FrameworkScriptContext(host.Core.World);
        }

        public void Shutdown() => FrameworkRegistry.Of(World.RequireCurrent()).Shutdown();
    }

    [Fact]
    public void A_chain_of_procedures_runs_in_the_headless_host_and_a_script_waits_for_the_last_one()
    {
        // The GUID gives a run its own folder, so parallel or repeated runs do not share a script
        // file.
        var dir = Path.Combine(Path.GetTempPath(), "vexil-fw-host", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, "until procedure ProcedureMenuTest 2\nquit 7\n");
        var app = new ChainApp();
        int code;
        using (var host = new EngineHost(new HostOptions { Headless = true, Frames = 600, DataDirectory = dir, ScriptFile = script },
                   new HeadlessBackend(), app) { LogToConsole = false })
        {
            code = host.Run();
            // Read while the host is still open: leaving on shutdown clears the current procedure,
            // and the leave line is checked only after disposal.
            Assert.Equal("ProcedureMenuTest", host.ScriptContext.CurrentProcedureName);
            // Far below the limit of 600 frames, so the run was ended by the script's quit, whose
            // 7 is also the exit code.
            Assert.True(host.FramesRun < 20);
        }
        Assert.Equal(7, code);
        Assert.Contains("change.enter:1:ProcedureMenuTest:2001", app.J.Lines);
        Assert.Equal("menu.leave:True", app.J.Lines[^1]);
        Directory.Delete(dir, true);
    }
}
