/*
 * Opens, closes, updates and pools UI forms that live in named groups. An open call files an
 * OpenRequest under a new serial id and queues it in m_Ready, at once if a pooled instance or
 * cached asset exists, else when the asset load reports back. FrameworkUpdate hands ready requests
 * to Complete, which reuses or instantiates a form, moves the id from m_Loading to m_Forms, runs
 * the logic hooks and fires the result. InternalClose takes the form out again, and Recycle puts
 * its instance in m_Unused, which TrimPool and a timed sweep keep small. A group must exist before
 * a form is opened in it.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.UIForms;

/// <summary>
/// The form manager. <see cref="OpenUIForm(string, string, int, bool, object?)"/> returns a serial id at once and
/// opens the form in a later framework update (asset through the resource component, or an unused pooled
/// instance), then fires <see cref="OpenUIFormSuccessEventArgs"/> or <see cref="OpenUIFormFailureEventArgs"/>.
/// Closing is immediate and safe from any hook; a form closed during its own open is closed right after it.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    private readonly Dictionary<string, UIGroup> m_GroupsByName = new(StringComparer.Ordinal);
    private readonly List<UIGroup> m_Groups = new();
    /// <summary>
    /// Requests by serial id, from the OpenUIForm call until Complete takes them or a close cancels
    /// them. An id leaves here before it enters m_Forms, so it is not in both.
    /// </summary>
    private readonly Dictionary<int, OpenRequest> m_Loading = new();
    private readonly Dictionary<int, UIForm> m_Forms = new();
    /// <summary>
    /// Scratch list shared by CloseAll and the update loop; hooks can reach CloseAll while
    /// FrameworkUpdate is still walking it.
    /// </summary>
    private readonly List<UIForm> m_Buffer = new();
    private List<OpenRequest> m_Ready = new();
    private List<OpenRequest> m_ReadyBuffer = new();
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);
    private readonly AssetWaitList<OpenRequest> m_AssetLoads;
    /// <summary>
    /// Instances by asset name, in creation order, both in use and free. m_Unused holds the free
    /// ones across all assets, so a change of InUse must go with a change of m_Unused.
    /// </summary>
    private readonly Dictionary<string, List<UIFormInstance>> m_Pool = new(StringComparer.Ordinal);
    private readonly List<UIFormInstance> m_Unused = new();
    private IUIFormHelper m_Helper = new DefaultUIFormHelper();
    private GameObject? m_InstanceRoot;
    private int m_Serial;
    private double m_Clock;
    private float m_ReleaseTimer;
    private int m_Capacity = 16;

    public UIComponent()
    {
        // The first callback caches a loaded asset by name; the second runs for a waiting request.
        // Success and failure both go to m_Ready, so hooks and events run from FrameworkUpdate and
        // not from inside the load callback.
        m_AssetLoads = new AssetWaitList<OpenRequest>("UI form", (name, asset) => m_Assets[name] = asset, (r, error) =>
        {
            if (error != null) r.Error = error;
            m_Ready.Add(r);
        });
    }

    /// <summary>Groups made when the component wakes (set in the main scene).</summary>
    public UIGroupSettings[] UIGroups = Array.Empty<UIGroupSettings>();

    /// <summary>Full type name of the <see cref="IUIFormHelper"/> to use (main scene); empty keeps the default.</summary>
    public string UIFormHelperTypeName = string.Empty;

    /// <summary>Full type name of the group helper component (main scene); empty keeps <see cref="UIGroupHelperType"/>.</summary>
    public string UIGroupHelperTypeName = string.Empty;

    public override int Priority => 40;

    /// <summary>
    /// Helper types are resolved before the groups are made, because AddUIGroup puts a
    /// UIGroupHelperType component on each new group. An unknown group helper type name throws
    /// here, before a listed group exists.
    /// </summary>
    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(UIFormHelperTypeName)) m_Helper = HelperFactory.Create<IUIFormHelper>(UIFormHelperTypeName, "UI form helper");
        if (!string.IsNullOrEmpty(UIGroupHelperTypeName))
            UIGroupHelperType = TypeLookup.Find(UIGroupHelperTypeName) ?? throw new EngineException($"Can not find UI group helper type '{UIGroupHelperTypeName}'.");
        foreach (var g in UIGroups)
        {
            if (!AddUIGroup(g.Name, g.Depth)) Log.Warning("UI group '{0}' is listed twice.", g.Name);
        }
    }

    public IUIFormHelper UIFormHelper
    {
        get => m_Helper;
        set => m_Helper = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Component type put on each new group's object (a <see cref="UIGroupHelperBase"/>); set before adding groups.</summary>
    public Type UIGroupHelperType { get; set; } = typeof(UIGroupHelperBase);

    public float InstanceAutoReleaseInterval { get; set; } = 60f;

    /// <summary>Unused form instances kept for reuse.</summary>
    public int InstanceCapacity
    {
        get => m_Capacity;
        set
        {
            // A negative value counts as 0, which keeps no unused instance. Lowering the value
            // takes effect at once: going from 16 to 4 with 10 unused instances releases 6 of
            // them.
            m_Capacity = Math.Max(0, value);
            TrimPool();
        }
    }

    public float InstanceExpireTime { get; set; } = 60f;

    public int UIGroupCount => m_Groups.Count;

    public int UIFormCount => m_Forms.Count;

    private ResourceComponent? Resources => FrameworkRegistry.Of(GameObject.World).Get<ResourceComponent>();

    // ---- groups ----

    public bool HasUIGroup(string uiGroupName) => m_GroupsByName.ContainsKey(uiGroupName ?? string.Empty);

    public UIGroup? GetUIGroup(string uiGroupName) => m_GroupsByName.TryGetValue(uiGroupName ?? string.Empty, out var g) ? g : null;

    /// <summary>
    /// Returns the live list, not a copy: a group added later shows up in it, and adding one while
    /// enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<UIGroup> GetAllUIGroups() => m_Groups;

    /// <summary>Adds a group; false when one of that name exists.</summary>
    public bool AddUIGroup(string uiGroupName, int uiGroupDepth = 0)
    {
        if (string.IsNullOrEmpty(uiGroupName)) throw new EngineException("UI group name is invalid.");
        if (m_GroupsByName.ContainsKey(uiGroupName)) return false;
        // Checked before a scene object is created, so a wrong helper type leaves no stray group
        // root behind, and the cast after AddComponent relies on it.
        if (!typeof(UIGroupHelperBase).IsAssignableFrom(UIGroupHelperType) || UIGroupHelperType.IsAbstract)
            throw new EngineException($"UI group helper type '{UIGroupHelperType.FullName}' is not a concrete group helper.");
        m_InstanceRoot ??= new GameObject(GameObject.World, "UI Form Instances", Transform);
        var root = new GameObject(GameObject.World, $"UI Group - {uiGroupName}", m_InstanceRoot.Transform);
        var helper = (UIGroupHelperBase)root.AddComponent(UIGroupHelperType);
        var group = new UIGroup(uiGroupName, uiGroupDepth, root, helper);
        m_GroupsByName.Add(uiGroupName, group);
        m_Groups.Add(group);
        return true;
    }

    // ---- queries ----

    public bool IsLoadingUIForm(int serialId) => m_Loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName)
    {
        foreach (var r in m_Loading.Values)
        {
            if (r.AssetName == uiFormAssetName) return true;
        }
        return false;
    }

    public int[] GetAllLoadingUIFormSerialIds() => m_Loading.Keys.ToArray();

    /// <summary>True when the form is open (not while it is loading).</summary>
    public bool HasUIForm(int serialId) => m_Forms.ContainsKey(serialId);

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) != null;

    /// <summary>
    /// Also finds a form during its own OnInit and OnOpen, since Complete registers it before it
    /// calls those hooks.
    /// </summary>
    public UIForm? GetUIForm(int serialId) => m_Forms.TryGetValue(serialId, out var f) ? f : null;

    /// <summary>The first open form of that asset, looking through the groups in the order they were added.</summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        foreach (var g in m_Groups)
        {
            var f = g.GetUIForm(uiFormAssetName);
            if (f != null) return f;
        }
        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        var list = new List<UIForm>();
        foreach (var g in m_Groups)
        {
            foreach (var f in g.Forms)
            {
                if (f.UIFormAssetName == uiFormAssetName) list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>Every open form: groups in the order they were added, each group top first.</summary>
    public UIForm[] GetAllLoadedUIForms()
    {
        var list = new List<UIForm>();
        GetAllLoadedUIForms(list);
        return list.ToArray();
    }

    public void GetAllLoadedUIForms(List<UIForm> results)
    {
        results.Clear();
        foreach (var g in m_Groups) results.AddRange(g.Forms);
    }

    /// <summary>
    /// Compares the reference as well as the id. A UIForm object is reused along with its pooled
    /// instance, so a reference kept after closing can become valid again under a new serial id;
    /// keep the id to follow one particular opening.
    /// </summary>
    public bool IsValidUIForm(UIForm? form) =>
        form != null && m_Forms.TryGetValue(form.SerialId, out var f) && ReferenceEquals(f, form);

    /// <summary>
    /// True when an open form matches <paramref name="name"/>: its asset name, the asset's file name without
    /// extension, or its logic's class name. Used by scripted runs ("until form …").
    /// </summary>
    public bool IsFormOpen(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var g in m_Groups)
        {
            foreach (var f in g.Forms)
            {
                // Skips a form that is still inside its open hooks, which HasUIForm would already
                // report. As an example of the match, asset "UI/MainMenu.prefab" answers to its
                // full name and to "MainMenu".
                if (f.Status != UIFormStatus.Open) continue;
                if (f.UIFormAssetName == name || f.Logic.GetType().Name == name || Path.GetFileNameWithoutExtension(f.UIFormAssetName) == name) return true;
            }
        }
        return false;
    }

    // ---- open ----

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData = null) =>
        OpenUIForm(uiFormAssetName, uiGroupName, 0, false, userData);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, object? userData = null) =>
        OpenUIForm(uiFormAssetName, uiGroupName, 0, pauseCoveredUIForm, userData);

    /// <summary>Asks for a form; returns its serial id at once. Misuse (empty asset name, unknown group) throws.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        if (string.IsNullOrEmpty(uiFormAssetName)) throw new EngineException("UI form asset name is invalid.");
        if (!m_GroupsByName.TryGetValue(uiGroupName ?? string.Empty, out var group))
            throw new EngineException($"UI group '{uiGroupName}' does not exist.");

        // Ids start at 1 and go up by one per accepted request; the misuse checks throw before an
        // id is spent. The current clock is stored to work out the open duration later.
        var request = new OpenRequest(++m_Serial, uiFormAssetName, group, pauseCoveredUIForm, userData, m_Clock);
        m_Loading.Add(request.SerialId, request);
        // Reserves a free instance now, not when the form opens. Two requests for one asset in the
        // same frame therefore can't share it: the first takes the instance, the second goes on to
        // the cached asset or the load.
        request.Instance = Spawn(uiFormAssetName);
        if (request.Instance != null || m_Assets.ContainsKey(uiFormAssetName))
        {
            // Even with everything at hand the form waits for the next FrameworkUpdate pass over
            // m_Ready, so the caller holds the serial id before a hook or event mentions it.
            m_Ready.Add(request);
            return request.SerialId;
        }
        // The priority goes to the asset load alone; it has no effect on the form's place in its
        // group.
        m_AssetLoads.Request(Resources, uiFormAssetName, priority, request);
        return request.SerialId;
    }



    // ---- close / refocus ----

    /// <summary>Closes an open form or cancels a loading one. Unknown serial ids are ignored with a warning.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        // A cancelled request stays queued in m_Ready or with the asset load. Complete later sees
        // the flag, gives back a reserved instance and fires no event; userData is dropped in this
        // case.
        if (m_Loading.Remove(serialId, out var request))
        {
            request.Cancelled = true;
            return;
        }
        if (!m_Forms.TryGetValue(serialId, out var form))
        {
            Log.Warning("Close UI form skipped: no UI form with serial id '{0}'.", serialId);
            return;
        }
        InternalClose(form, false, userData);
    }

    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        // A form already closing or closed is ignored without a warning, unlike an unknown serial
        // id.
        if (uiForm.Status is UIFormStatus.Opening or UIFormStatus.Open) InternalClose(uiForm, false, userData);
    }

    public void CloseAllLoadedUIForms(object? userData = null) => CloseAll(false, userData);

    /// <summary>Cancels every form still loading; none of them will open.</summary>
    public void CloseAllLoadingUIForms()
    {
        foreach (var r in m_Loading.Values) r.Cancelled = true;
        m_Loading.Clear();
    }

    /// <summary>Moves an open form to the top of its group and tells it so.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!IsValidUIForm(uiForm)) throw new EngineException($"UI form '{uiForm}' is not open.");
        uiForm.UIGroup.Refocus(uiForm);
        // Refresh comes before OnRefocus so that the logic sees its new depth. If a refresh of the
        // group is already running, this call just requests another pass and the depths follow
        // later.
        uiForm.UIGroup.Refresh();
        try { uiForm.Logic.OnRefocus(userData); }
        catch (Exception e) { Log.Error("UI form '{0}' OnRefocus threw: {1}", uiForm, e); }
    }

    private void CloseAll(bool isShutdown, object? userData)
    {
        // Works on a copy, because InternalClose removes forms from the group lists being read.
        // Forms close in group order, top first.
        m_Buffer.Clear();
        foreach (var g in m_Groups) m_Buffer.AddRange(g.Forms);
        foreach (var f in m_Buffer) InternalClose(f, isShutdown, userData);
        m_Buffer.Clear();
    }

    /// <summary>
    /// Closes an open form: unregister, leave the group, OnClose, refresh the group, event,
    /// recycle. A form in Opening just records the request and Complete carries it out; Closing and
    /// Closed return at once, so a close call from inside OnClose does nothing. With notify false
    /// no close event is fired, which the failed-open path uses.
    /// </summary>
    private void InternalClose(UIForm form, bool isShutdown, object? userData, bool notify = true)
    {
        if (form.Status == UIFormStatus.Opening)
        {
            form.CloseRequested = true;
            form.CloseUserData = userData;
            return;
        }
        if (form.Status != UIFormStatus.Open) return;
        form.Status = UIFormStatus.Closing;
        // Unregistered before the hooks run, so lookups from OnClose no longer find the form. Its
        // instance stays InUse until Recycle, so opening the same asset from OnClose can't take
        // it.
        m_Forms.Remove(form.SerialId);
        var group = form.UIGroup;
        group.RemoveUIForm(form);
        try { form.Logic.OnClose(isShutdown, userData); }
        catch (Exception e) { Log.Error("UI form '{0}' OnClose threw: {1}", form, e); }
        // With the closed form gone from the list, this gives the remaining forms their new depths
        // and resumes or reveals those it had held back.
        group.Refresh();
        form.Status = UIFormStatus.Closed;
        // At shutdown the event pool has already gone; nobody is left to tell.
        if (notify && !isShutdown) Fire(CloseUIFormCompleteEventArgs.Create(form.SerialId, form.UIFormAssetName, group, userData));
        Recycle(form);
    }

    /// <summary>
    /// Runs OnRecycle, then offers the instance for reuse. One whose object is destroyed is not put
    /// in m_Unused. With a capacity of 0, TrimPool releases the instance straight away.
    /// </summary>
    private void Recycle(UIForm form)
    {
        try { form.Logic.OnRecycle(); }
        catch (Exception e) { Log.Error("UI form '{0}' OnRecycle threw: {1}", form, e); }
        if (form.GameObject.IsDestroyed || form.Instance == null) return;
        form.GameObject.SetActive(false);
        form.Instance.InUse = false;
        form.Instance.LastUseTime = m_Clock;
        m_Unused.Add(form.Instance);
        TrimPool();
    }

    // ---- frame ----

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        // Sum of realElapsed, the one time base for open durations and for the idle time of pooled
        // instances.
        m_Clock += realElapsed;

        (m_Ready, m_ReadyBuffer) = (m_ReadyBuffer, m_Ready);
        // Runs on the swapped-out list, so an OpenUIForm call from a hook adds to the other list
        // and is handled in the next update instead of growing this one.
        for (int i = 0; i < m_ReadyBuffer.Count; i++) Complete(m_ReadyBuffer[i]);
        m_ReadyBuffer.Clear();

        // Collects the forms to update before a hook runs, since OnUpdate may open, close or
        // reorder forms. Forms completed above are included, so a new form can get its first
        // OnUpdate in the update that opened it.
        m_Buffer.Clear();
        foreach (var g in m_Groups)
        {
            var forms = g.Forms;
            for (int i = 0; i < forms.Count; i++)
            {
                if (forms[i].Paused) break; // everything below a paused form is paused too
                m_Buffer.Add(forms[i]);
            }
        }
        // Indexed on purpose: if a hook calls CloseAllLoadedUIForms, which empties this same list,
        // the loop simply ends, where an enumerator would throw.
        for (int i = 0; i < m_Buffer.Count; i++)
        {
            var f = m_Buffer[i];
            // Checked again here because the OnUpdate of an earlier form may have closed or paused
            // this one.
            if (f.Status != UIFormStatus.Open || f.Paused || !f.Logic.Available) continue;
            try { f.Logic.OnUpdate(elapsed, realElapsed); }
            catch (Exception e) { Log.Error("UI form '{0}' OnUpdate threw: {1}", f, e); }
        }
        m_Buffer.Clear();

        // Expiry is tested once per interval, so an instance can outlive InstanceExpireTime. With
        // both at 60 and sweeps at clock 120 and 180, one recycled at 70 has been idle 50 at the
        // first and stays, then 110 at the second and goes.
        m_ReleaseTimer += realElapsed;
        if (m_ReleaseTimer >= InstanceAutoReleaseInterval)
        {
            m_ReleaseTimer = 0f;
            // Backwards, because Release removes the entry from m_Unused.
            for (int i = m_Unused.Count - 1; i >= 0; i--)
            {
                if (m_Clock - m_Unused[i].LastUseTime >= InstanceExpireTime) Release(m_Unused[i]);
            }
        }
    }

    /// <summary>
    /// Turns one ready request into an open form or a failure event. The form is Opening while
    /// OnInit and OnOpen run, so a close from those hooks is put off until the success event has
    /// been fired.
    /// </summary>
    private void Complete(OpenRequest r)
    {
        // The close call has already taken a cancelled id out of m_Loading; what is left is to
        // give back the instance reserved for it.
        if (r.Cancelled)
        {
            if (r.Instance != null) Unspawn(r.Instance);
            return;
        }
        m_Loading.Remove(r.SerialId);
        if (r.Error != null)
        {
            Fail(r, r.Error);
            return;
        }

        var instance = r.Instance;
        bool init = false;
        if (instance == null)
        {
            instance = Instantiate(r);
            if (instance == null) return;
            init = true;
        }

        // The record belongs to the instance and may carry values from its last use, so all
        // per-open fields are set again before a hook can read them.
        var form = instance.Form;
        form.SerialId = r.SerialId;
        form.UIFormAssetName = r.AssetName;
        form.UIGroup = r.Group;
        form.PauseCoveredUIForm = r.PauseCovered;
        form.DepthInUIGroup = 0;
        form.Status = UIFormStatus.Opening;
        form.CloseRequested = false;
        form.CloseUserData = null;
        try { m_Helper.AttachToGroup(instance.GameObject, r.Group); }
        catch (Exception e) { Log.Error("UI form '{0}' could not be put in group '{1}': {2}", form, r.Group.Name, e); }
        m_Forms.Add(form.SerialId, form);

        var logic = form.Logic;
        // A pooled instance had OnInit on its first use, so a fresh one gets it here, with the
        // user data of the request that created it.
        if (init)
        {
            try { logic.OnInit(r.UserData); }
            catch (Exception e) { Log.Error("UI form '{0}' OnInit threw: {1}", form, e); }
        }
        // The group marks the form covered and paused, so the Refresh after OnOpen calls OnResume
        // and, for the top form, OnReveal.
        r.Group.AddUIForm(form);
        try
        {
            logic.OnOpen(r.UserData);
        }
        catch (Exception e)
        {
            // A form whose open hook fails is not left half-open: it is closed and the open reported as failed.
            Log.Error("UI form '{0}' OnOpen threw: {1}", form, e);
            // InternalClose would merely record a close for a form in Opening, so the status is
            // moved on first. The close event is suppressed because the failure event reports the
            // outcome.
            form.Status = UIFormStatus.Open;
            InternalClose(form, false, null, notify: false);
            Fail(r, $"UI form '{r.AssetName}' failed to open: {e.Message}");
            return;
        }
        if (form.Status == UIFormStatus.Opening) form.Status = UIFormStatus.Open;
        r.Group.Refresh();
        Fire(OpenUIFormSuccessEventArgs.Create(form, (float)(m_Clock - r.StartTime), r.UserData));

        if (form.CloseRequested)
        {
            form.CloseRequested = false;
            var ud = form.CloseUserData;
            form.CloseUserData = null;
            InternalClose(form, false, ud);
        }
    }

    /// <summary>
    /// Makes an instance from the cached asset and adds it to m_Pool as in use. On failure it has
    /// already called Fail, so the caller just returns on null.
    /// </summary>
    private UIFormInstance? Instantiate(OpenRequest r)
    {
        var asset = m_Assets[r.AssetName];
        GameObject? go;
        try
        {
            go = m_Helper.InstantiateUIForm(asset, r.AssetName);
        }
        catch (Exception e)
        {
            Fail(r, $"Can not instantiate UI form asset '{r.AssetName}': {e.Message}");
            return null;
        }
        if (go == null)
        {
            Fail(r, $"Can not instantiate UI form asset '{r.AssetName}': the form helper returned nothing.");
            return null;
        }
        var logic = go.GetComponent<UIFormLogic>();
        if (logic == null)
        {
            // The object is not in the pool yet, so it must go back to the helper here.
            try { m_Helper.ReleaseUIForm(asset, go); }
            catch (Exception e) { Log.Error("Release of UI form '{0}' failed: {1}", r.AssetName, e); }
            Fail(r, $"UI form asset '{r.AssetName}' has no form logic.");
            return null;
        }
        // A fresh instance starts inactive, the same state in which Recycle leaves a pooled one.
        go.SetActive(false);
        var form = go.AddComponent<UIForm>();
        form.Logic = logic;
        logic.UIForm = form;
        var instance = new UIFormInstance(r.AssetName, asset, go, form) { InUse = true, LastUseTime = m_Clock };
        form.Instance = instance;
        if (!m_Pool.TryGetValue(r.AssetName, out var list))
        {
            list = new List<UIFormInstance>();
            m_Pool.Add(r.AssetName, list);
        }
        list.Add(instance);
        return instance;
    }

    /// <summary>
    /// Takes the most recently created free instance of the asset, or returns null. Removing it
    /// from m_Unused keeps the trim and the sweep from releasing it while its request waits.
    /// </summary>
    private UIFormInstance? Spawn(string assetName)
    {
        if (!m_Pool.TryGetValue(assetName, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var inst = list[i];
            if (inst.InUse) continue;
            inst.InUse = true;
            inst.LastUseTime = m_Clock;
            m_Unused.Remove(inst);
            return inst;
        }
        return null;
    }

    private void Unspawn(UIFormInstance instance)
    {
        instance.InUse = false;
        instance.LastUseTime = m_Clock;
        m_Unused.Add(instance);
        TrimPool();
    }

    /// <summary>
    /// Releases the instances with the lowest LastUseTime first, across all assets; on a tie the
    /// one nearer the start of the list goes. Each Release shortens m_Unused, so the loop ends.
    /// </summary>
    private void TrimPool()
    {
        while (m_Unused.Count > m_Capacity)
        {
            int oldest = 0;
            for (int i = 1; i < m_Unused.Count; i++)
            {
                if (m_Unused[i].LastUseTime < m_Unused[oldest].LastUseTime) oldest = i;
            }
            Release(m_Unused[oldest]);
        }
    }

    private void Release(UIFormInstance instance)
    {
        m_Unused.Remove(instance);
        if (m_Pool.TryGetValue(instance.AssetName, out var list)) list.Remove(instance);
        try { m_Helper.ReleaseUIForm(instance.Asset, instance.GameObject); }
        catch (Exception e) { Log.Error("Release of UI form '{0}' failed: {1}", instance.AssetName, e); }
    }

    private void Fail(OpenRequest r, string message)
    {
        Log.Warning("Open UI form {0} failed: {1}", r.SerialId, message);
        Fire(OpenUIFormFailureEventArgs.Create(r.SerialId, r.AssetName, r.Group.Name, r.PauseCovered, message, r.UserData));
    }

    private void Fire(GameEventArgs e)
    {
        var events = FrameworkRegistry.Of(GameObject.World).Get<EventComponent>();
        // Without an event component nobody takes over the args, so they go back to the pool that
        // Create got them from.
        if (events != null) events.Fire(this, e);
        else ReferencePool.Release(e);
    }

    protected internal override void FrameworkShutdown()
    {
        // The order matters: loading requests are cancelled first, then open forms are closed,
        // which recycles their instances into m_Unused, and that list is emptied last.
        CloseAllLoadingUIForms();
        CloseAll(true, null);
        for (int i = m_Unused.Count - 1; i >= 0; i--) Release(m_Unused[i]);
    }

    /// <summary>
    /// One OpenUIForm call on its way to Complete. The readonly fields keep the caller's arguments;
    /// Instance is set when a pooled one is reserved, Error by a failed load, Cancelled by a close.
    /// </summary>
    private sealed class OpenRequest
    {
        public OpenRequest(int serialId, string assetName, UIGroup group, bool pauseCovered, object? userData, double startTime)
        {
            SerialId = serialId;
            AssetName = assetName;
            Group = group;
            PauseCovered = pauseCovered;
            UserData = userData;
            StartTime = startTime;
        }

        public readonly int SerialId;
        public readonly string AssetName;
        public readonly UIGroup Group;
        public readonly bool PauseCovered;
        public readonly object? UserData;
        public readonly double StartTime;
        public UIFormInstance? Instance;
        public string? Error;
        public bool Cancelled;
    }
}
