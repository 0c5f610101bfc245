/*
 * Opens, covers, refocuses and closes forms through a UIComponent and checks the exact order of
 * the hooks they receive. A fake helper turns each asset into an object whose ProbeForm logic
 * writes its hooks into a Trace, which travels as the form's user data. Setup wires the helper in,
 * adds two groups and records the success, failure and close events. Opening needs frames, so
 * tests use OpenAndWait or run frames themselves, while closing, refocusing and depth changes call
 * their hooks at once and can be checked straight after the call.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.UIForms;

namespace Vexil.Engine.Tests.FrameworkManagers;

public class UIComponentTests
{
    /// <summary>
    /// One Trace can serve several forms, because each line starts with the form's short name;
    /// their order across forms is then part of what is checked.
    /// </summary>
    private sealed class Trace
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// OnOpen and OnCover let a test run code from inside a hook, which is how it closes a form
        /// while the group is still working on it.
        /// </summary>
        public Action<ProbeForm>? OnOpen;
        public Action<ProbeForm>? OnCover;
        public bool ThrowOnOpen;
    }

    private class ProbeForm : UIFormLogic
    {
        public Trace? T;
        public int Updates;
        /// <summary>
        /// Shortens the asset name for the trace: "UI/A.json" becomes "A".
        /// </summary>
        private string Tag => System.IO.Path.GetFileNameWithoutExtension(UIForm.UIFormAssetName);

        private void Add(string s) => T?.Lines.Add($"{Tag} {s}");

        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            // Must be set before the next call, or the init line would be lost, since Add does
            // nothing without a Trace.
            T = userData as Trace;
            Add("init");
        }

        protected internal override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            // A pooled instance is opened again without OnInit, so the new Trace has to be picked
            // up here. The old one stays when the user data is not a Trace.
            T = userData as Trace ?? T;
            Add("open");
            // Throws after the "open" line is written. The message is what the failure event is
            // later expected to contain.
            if (T?.ThrowOnOpen == true) throw new InvalidOperationException("no Root");
            T?.OnOpen?.Invoke(this);
        }

        protected internal override void OnClose(bool isShutdown, object? userData) { Add("close"); base.OnClose(isShutdown, userData); }
        protected internal override void OnPause() => Add("pause");
        protected internal override void OnResume() => Add("resume");
        protected internal override void OnCover()
        {
            Add("cover");
            // Runs in the middle of the group's own update of its forms, so a form closing itself
            // here changes the group while it is being worked through.
            T?.OnCover?.Invoke(this);
        }
        protected internal override void OnReveal() => Add("reveal");
        protected internal override void OnRefocus(object? userData) => Add("refocus");
        /// <summary>
        /// Updates are counted and not traced, because a line for each frame would break the exact
        /// comparisons.
        /// </summary>
        protected internal override void OnUpdate(float elapsed, float realElapsed) => Updates++;
        /// <summary>
        /// Writes group depth, then place in the group counted from 1 at the bottom: "depth 1.2" is
        /// the second form up in a group of depth 1.
        /// </summary>
        protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => Add($"depth {uiGroupDepth}.{depthInUIGroup}");
    }

    /// <summary>
    /// Adds no behaviour; it gives the class-name lookup a logic type of its own that derives from
    /// ProbeForm.
    /// </summary>
    private sealed class CombatForm : ProbeForm { }

    private sealed class RecordingGroupHelper : UIGroupHelperBase
    {
        /// <summary>
        /// Keeps each depth the group hands over, the first one included, so a test can see when
        /// the group passes it on.
        /// </summary>
        public readonly List<int> Depths = new();
        public override void SetDepth(int depth) { base.SetDepth(depth); Depths.Add(depth); }
    }

    /// <summary>Every asset becomes a form with <see cref="ProbeForm"/>, "Combat" ones a <see cref="CombatForm"/>; "Bare" ones have no logic; "Broken" ones throw.</summary>
    private sealed class Helper : IUIFormHelper
    {
        public int Created;

        public GameObject InstantiateUIForm(object uiFormAsset, string uiFormAssetName)
        {
            if (uiFormAssetName.Contains("Broken")) throw new InvalidOperationException("bad layout");
            // Counted after the "Broken" check, so this is the number of instances really built.
            // Reopening a pooled form does not raise it.
            Created++;
            var go = new GameObject(World.RequireCurrent(), uiFormAssetName);
            if (uiFormAssetName.Contains("Combat")) go.AddComponent<CombatForm>();
            else if (!uiFormAssetName.Contains("Bare")) go.AddComponent<ProbeForm>();
            return go;
        }

        /// <summary>
        /// Puts the form under its group's root object, which is where a test counts the children.
        /// </summary>
        public void AttachToGroup(GameObject uiFormInstance, UIGroup uiGroup) => uiFormInstance.Transform.SetParent(uiGroup.Root.Transform, false);

        public void ReleaseUIForm(object uiFormAsset, GameObject uiFormInstance) => uiFormInstance.World.Destroy(uiFormInstance);
    }

    private sealed class Setup : IDisposable
    {
        public readonly ManagerFixture F = new();
        public readonly UIComponent UI;
        public readonly Helper Helper = new();
        public readonly List<int> Opened;
        public readonly List<(int Serial, string Asset, string Message)> Failed;
        public readonly List<int> Closed;

        public Setup()
        {
            UI = F.Add<UIComponent>();
            // The helper and the group helper type are set before the groups are added, so that
            // the groups are made with RecordingGroupHelper; a later cast relies on that type.
            UI.UIFormHelper = Helper;
            UI.UIGroupHelperType = typeof(RecordingGroupHelper);
            UI.AddUIGroup("Default", 1);
            UI.AddUIGroup("Top", 5);
            // The helper never reads the content, so "{}" will do; the files just have to exist
            // for their loads to succeed. "Missing" is not in the list, which makes it the asset
            // that fails to load.
            foreach (var n in new[] { "A", "B", "C", "Combat", "Bare", "Broken" }) F.WriteContent($"UI/{n}.json", "{}");
            Opened = F.Record<OpenUIFormSuccessEventArgs, int>(OpenUIFormSuccessEventArgs.EventId, e => e.SerialId);
            Failed = F.Record<OpenUIFormFailureEventArgs, (int, string, string)>(OpenUIFormFailureEventArgs.EventId, e => (e.SerialId, e.UIFormAssetName, e.ErrorMessage));
            Closed = F.Record<CloseUIFormCompleteEventArgs, int>(CloseUIFormCompleteEventArgs.EventId, e => e.SerialId);
        }

        public int Open(string name, Trace t, bool pauseCovered = false, string group = "Default") =>
            UI.OpenUIForm($"UI/{name}.json", group, 0, pauseCovered, t);

        public int OpenAndWait(string name, Trace t, bool pauseCovered = false, string group = "Default")
        {
            int id = Open(name, t, pauseCovered, group);
            // The wait ends as soon as the form exists, so the number of frames run can differ and
            // the success event may not have arrived yet.
            F.FramesUntil(() => UI.HasUIForm(id), 10);
            return id;
        }

        /// <summary>
        /// Meant for serials whose form is open; the lookup gives null for one that is still
        /// loading.
        /// </summary>
        public UIForm Form(int id) => UI.GetUIForm(id)!;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The same asset is asked for twice before a frame runs. The requests must stay separate: two
    /// serials, two instances and two children under the group's root.
    /// </summary>
    [Fact]
    public void Open_returns_increasing_serial_ids_at_once_and_opens_on_a_later_frame()
    {
        using var s = new Setup();
        var t = new Trace();
        int a = s.Open("A", t);
        int b = s.Open("A", t);

        Assert.True(b > a && a > 0);
        Assert.True(s.UI.IsLoadingUIForm(a));
        Assert.True(s.UI.IsLoadingUIForm("UI/A.json"));
        Assert.False(s.UI.HasUIForm(a));
        Assert.Null(s.UI.GetUIForm("UI/A.json"));

        s.F.FramesUntil(() => s.UI.HasUIForm(a) && s.UI.HasUIForm(b), 10);
        // One more frame delivers success events that are still queued when the forms appear.
        s.F.Frame();

        Assert.Equal(new[] { a, b }, s.Opened);
        Assert.Equal(2, s.UI.GetUIForms("UI/A.json").Length);
        Assert.Equal(a, s.UI.GetUIGroup("Default")!.GetUIForm(a)!.SerialId);
        Assert.Equal(new[] { b, a }, s.UI.GetAllLoadedUIForms().Select(f => f.SerialId)); // top first
        Assert.Equal(2, s.Helper.Created);
        Assert.Equal(2, s.F.Root.Transform.FindDeep("UI Group - Default")!.ChildCount);
    }

    [Fact]
    public void Newest_form_is_on_top_and_pause_covered_forms_pause_until_revealed()
    {
        using var s = new Setup();
        var t = new Trace();
        int a = s.OpenAndWait("A", t);
        Assert.Equal(new[] { "A init", "A open", "A depth 1.1", "A resume", "A reveal" }, t.Lines);

        t.Lines.Clear();
        int b = s.OpenAndWait("B", t, pauseCovered: true);
        // The group works from the top down: the new form gets its depth and is resumed and
        // revealed, then A is handled. A is paused as well as covered because B was opened with
        // pauseCovered.
        Assert.Equal(new[] { "B init", "B open", "B depth 1.2", "B resume", "B reveal", "A depth 1.1", "A cover", "A pause" }, t.Lines);

        t.Lines.Clear();
        int c = s.OpenAndWait("C", t);
        // C does not pause what it covers, so B is just covered. A was covered and paused already
        // and hears only its depth.
        Assert.Equal(new[] { "C init", "C open", "C depth 1.3", "C resume", "C reveal", "B depth 1.2", "B cover", "A depth 1.1" }, t.Lines);
        Assert.Equal((3, 2, 1), (s.Form(c).DepthInUIGroup, s.Form(b).DepthInUIGroup, s.Form(a).DepthInUIGroup));

        var formA = (ProbeForm)s.Form(a).Logic;
        var formB = (ProbeForm)s.Form(b).Logic;
        int aUpdates = formA.Updates, bUpdates = formB.Updates;
        s.F.Frame(3);
        Assert.Equal(aUpdates, formA.Updates); // paused
        Assert.Equal(bUpdates + 3, formB.Updates); // covered but not paused

        t.Lines.Clear();
        s.UI.CloseUIForm(c);
        // A stays paused: B, still above it, pauses covered forms
        Assert.Equal(new[] { "C cover", "C pause", "C close", "B depth 1.2", "B reveal", "A depth 1.1" }, t.Lines);
        Assert.Equal((2, 1), (s.Form(b).DepthInUIGroup, s.Form(a).DepthInUIGroup));

        t.Lines.Clear();
        s.UI.CloseUIForm(s.Form(b));
        // With B gone, nothing above A covers or pauses it, so it is resumed first and then
        // revealed.
        Assert.Equal(new[] { "B cover", "B pause", "B close", "A depth 1.1", "A resume", "A reveal" }, t.Lines);
        s.F.Frame(2);
        Assert.Equal(aUpdates + 2, formA.Updates);
        Assert.Contains(c, s.Closed);
    }

    [Fact]
    public void Refocus_and_group_depth_changes_recompute_depths()
    {
        using var s = new Setup();
        var t = new Trace();
        int a = s.OpenAndWait("A", t);
        int b = s.OpenAndWait("B", t);
        t.Lines.Clear();

        s.UI.RefocusUIForm(s.Form(a), "again");
        // A moves above B, and its refocus hook comes last, when the depths and covers of the
        // whole group are already right.
        Assert.Equal(new[] { "A depth 1.2", "A reveal", "B depth 1.1", "B cover", "A refocus" }, t.Lines);
        Assert.Same(s.Form(a), s.UI.GetUIGroup("Default")!.CurrentUIForm);

        t.Lines.Clear();
        var group = s.UI.GetUIGroup("Default")!;
        group.Depth = 3;
        // A new group depth changes no order, so the forms hear their depth again and no cover or
        // reveal.
        Assert.Equal(new[] { "A depth 3.2", "B depth 3.1" }, t.Lines);
        // The 1 comes from adding the group, the 3 from the assignment above.
        Assert.Equal(new[] { 1, 3 }, ((RecordingGroupHelper)group.Helper).Depths);
        _ = b;
    }

    [Fact]
    public void Closing_inside_open_and_closing_a_loading_form_are_safe()
    {
        using var s = new Setup();
        var never = new Trace();
        int b = s.Open("B", never);
        s.UI.CloseUIForm(b);
        int c = s.Open("C", never);
        // Called before A is requested, so that it cancels C and leaves A to load.
        s.UI.CloseAllLoadingUIForms();
        var closesItself = new Trace { OnOpen = f => s.UI.CloseUIForm(f.UIForm) };
        int a = s.Open("A", closesItself);

        s.F.Frame(5);

        Assert.False(s.UI.HasUIForm(a));
        // The close asked for inside OnOpen waits until the opening has run its course: depth,
        // resume and reveal come first, then cover, pause and close.
        Assert.Equal(new[] { "A init", "A open", "A depth 1.1", "A resume", "A reveal", "A cover", "A pause", "A close" }, closesItself.Lines);
        // Since the opening completed, the form is reported as opened and as closed, unlike a form
        // whose open hook throws.
        Assert.Equal(new[] { a }, s.Opened);
        Assert.Equal(new[] { a }, s.Closed);
        Assert.Empty(never.Lines);
        Assert.False(s.UI.IsLoadingUIForm(b) || s.UI.IsLoadingUIForm(c));
        Assert.Equal(0, s.F.ErrorCount);

        // the pooled instance opens again without a second init
        var again = new Trace();
        s.OpenAndWait("A", again);
        Assert.DoesNotContain("A init", again.Lines);
        Assert.Contains("A open", again.Lines);
    }

    [Fact]
    public void A_form_that_closes_itself_when_covered_leaves_the_group_consistent()
    {
        using var s = new Setup();
        var tip = new Trace();
        int a = s.OpenAndWait("A", tip);
        // Set once A is open; opening B then covers A, and A closes itself from within that hook.
        tip.OnCover = f => s.UI.CloseUIForm(f.UIForm);
        var t = new Trace();
        int b = s.OpenAndWait("B", t);
        int c = s.OpenAndWait("C", t);

        Assert.False(s.UI.HasUIForm(a));
        Assert.Contains("A close", tip.Lines);
        var group = s.UI.GetUIGroup("Default")!;
        Assert.Equal(new[] { c, b }, group.GetAllUIForms().Select(f => f.SerialId));
        // The remaining forms are numbered 2 and 1, with no gap where A was.
        Assert.Equal((2, 1), (s.Form(c).DepthInUIGroup, s.Form(b).DepthInUIGroup));
        Assert.Equal(0, s.F.ErrorCount);
    }

    /// <summary>
    /// The cases fail at three different stages: loading the file, building the instance, and
    /// finding form logic on it. Each must end in one event whose message holds both the asset name
    /// and the cause, with nothing left loading or open.
    /// </summary>
    [Theory]
    [InlineData("Missing", "UI/Missing.json")]
    [InlineData("Broken", "bad layout")]
    [InlineData("Bare", "has no form logic")]
    public void Bad_forms_end_in_a_failure_event_naming_the_asset(string name, string expected)
    {
        using var s = new Setup();
        int id = s.Open(name, new Trace());
        s.F.FramesUntil(() => s.Failed.Count == 1, 10);

        var f = Assert.Single(s.Failed);
        Assert.Equal(id, f.Serial);
        Assert.Equal($"UI/{name}.json", f.Asset);
        Assert.Contains($"UI/{name}.json", f.Message);
        Assert.Contains(expected, f.Message);
        Assert.False(s.UI.IsLoadingUIForm(id));
        Assert.False(s.UI.HasUIForm(id));
    }

    [Fact]
    public void A_throwing_open_hook_closes_the_form_and_reports_failure()
    {
        using var s = new Setup();
        int id = s.Open("A", new Trace { ThrowOnOpen = true });
        s.F.FramesUntil(() => s.Failed.Count == 1, 10);
        Assert.False(s.UI.HasUIForm(id));
        Assert.Empty(s.Opened);
        Assert.Contains("no Root", s.Failed[0].Message);
        Assert.Empty(s.Closed); // it never opened, so no close is reported
    }

    [Fact]
    public void Is_form_open_matches_asset_name_file_name_and_logic_class()
    {
        using var s = new Setup();
        s.OpenAndWait("Combat", new Trace(), group: "Top");

        Assert.True(s.UI.IsFormOpen("UI/Combat.json"));
        Assert.True(s.UI.IsFormOpen("Combat"));
        Assert.True(s.UI.IsFormOpen("CombatForm"));
        // The open form's logic derives from ProbeForm, yet the base name finds nothing: the
        // lookup goes by the form's own class.
        Assert.False(s.UI.IsFormOpen("ProbeForm"));
        Assert.False(s.UI.IsFormOpen("A"));
        Assert.True(s.UI.HasUIForm("UI/Combat.json"));
        Assert.NotNull(s.UI.GetUIGroup("Top")!.GetUIForm("UI/Combat.json"));
        Assert.Null(s.UI.GetUIGroup("Default")!.GetUIForm("UI/Combat.json"));

        s.UI.CloseAllLoadedUIForms();
        Assert.False(s.UI.IsFormOpen("Combat"));
    }

    /// <summary>
    /// An empty asset name or an unknown group throws at the call itself, without a failure event.
    /// Adding a group name twice returns false.
    /// </summary>
    [Fact]
    public void Misuse_throws()
    {
        using var s = new Setup();
        Assert.Throws<EngineException>(() => s.UI.OpenUIForm("", "Default"));
        Assert.Throws<EngineException>(() => s.UI.OpenUIForm("UI/A.json", "Nope"));
        Assert.False(s.UI.AddUIGroup("Default", 9));
    }
}
