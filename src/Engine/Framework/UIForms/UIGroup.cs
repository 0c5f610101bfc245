using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.UIForms;

/// <summary>
/// An ordered stack of open forms with a depth. The newest (or refocused) form is on top. Going down from
/// the top, every form below another is covered; every form below one that pauses covered forms (or every
/// form, while the group is paused) is paused. Depths inside the group run from 1 (bottom) to the count (top).
/// </summary>
public sealed class UIGroup
{
    private const int MaxRefreshPasses = 8;
    private readonly List<UIForm> m_Forms = new(); // top first
    private readonly List<UIForm> m_Scratch = new();
    private int m_Depth;
    private bool m_Pause;
    private bool m_Refreshing;
    private bool m_RefreshAgain;

    internal UIGroup(string name, int depth, GameObject root, UIGroupHelperBase helper)
    {
        Name = name;
        m_Depth = depth;
        Root = root;
        Helper = helper;
        helper.SetDepth(depth);
    }

    public string Name { get; }

    public GameObject Root { get; }

    public UIGroupHelperBase Helper { get; }

    public int Depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>While set, every form of the group is paused.</summary>
    public bool Pause
    {
        get => m_Pause;
        set
        {
            if (m_Pause == value) return;
            m_Pause = value;
            Refresh();
        }
    }

    public int UIFormCount => m_Forms.Count;

    /// <summary>The top form, or null.</summary>
    public UIForm? CurrentUIForm => m_Forms.Count > 0 ? m_Forms[0] : null;

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) != null;

    public UIForm? GetUIForm(int serialId)
    {
        foreach (var f in m_Forms)
        {
            if (f.SerialId == serialId) return f;
        }
        return null;
    }

    public UIForm? GetUIForm(string uiFormAssetName)
    {
        foreach (var f in m_Forms)
        {
            if (f.UIFormAssetName == uiFormAssetName) return f;
        }
        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName) => m_Forms.Where(f => f.UIFormAssetName == uiFormAssetName).ToArray();

    /// <summary>Every form of the group, top first.</summary>
    public UIForm[] GetAllUIForms() => m_Forms.ToArray();

    internal IReadOnlyList<UIForm> Forms => m_Forms;

    internal void AddUIForm(UIForm form)
    {
        // A new form starts covered and paused, so the first refresh reveals and resumes it.
        form.Covered = true;
        form.Paused = true;
        m_Forms.Insert(0, form);
    }

    internal void RemoveUIForm(UIForm form)
    {
        if (!m_Forms.Contains(form)) return;
        if (!form.Covered)
        {
            form.Covered = true;
            Invoke(form, static l => l.OnCover(), "OnCover");
        }
        if (!form.Paused)
        {
            form.Paused = true;
            Invoke(form, static l => l.OnPause(), "OnPause");
        }
        m_Forms.Remove(form);
    }

    internal void Refocus(UIForm form)
    {
        if (!m_Forms.Remove(form)) return;
        m_Forms.Insert(0, form);
    }

    /// <summary>Re-applies depths, cover and pause from the top down. Hooks may open or close forms; the pass then repeats.</summary>
    internal void Refresh()
    {
        if (m_Refreshing)
        {
            m_RefreshAgain = true;
            return;
        }
        m_Refreshing = true;
        try
        {
            for (int pass = 0; pass < MaxRefreshPasses; pass++)
            {
                m_RefreshAgain = false;
                RefreshOnce();
                if (!m_RefreshAgain) return;
            }
            Log.Warning("UI group '{0}' kept changing while it refreshed; stopped after {1} passes.", Name, MaxRefreshPasses);
        }
        finally
        {
            m_Refreshing = false;
        }
    }

    private void RefreshOnce()
    {
        m_Scratch.Clear();
        m_Scratch.AddRange(m_Forms);
        bool pause = m_Pause;
        bool cover = false;
        int depth = m_Scratch.Count;
        foreach (var form in m_Scratch)
        {
            if (!m_Forms.Contains(form)) continue;
            form.DepthInUIGroup = depth--;
            int groupDepth = m_Depth, inGroup = form.DepthInUIGroup;
            try { form.Logic.OnDepthChanged(groupDepth, inGroup); }
            catch (Exception e) { Log.Error("UI form '{0}' OnDepthChanged threw: {1}", form, e); }
            if (!m_Forms.Contains(form)) continue;

            if (pause)
            {
                if (!form.Covered)
                {
                    form.Covered = true;
                    Invoke(form, static l => l.OnCover(), "OnCover");
                }
                if (!form.Paused)
                {
                    form.Paused = true;
                    Invoke(form, static l => l.OnPause(), "OnPause");
                }
                continue;
            }
            if (form.Paused)
            {
                form.Paused = false;
                Invoke(form, static l => l.OnResume(), "OnResume");
            }
            if (form.PauseCoveredUIForm) pause = true;
            if (cover)
            {
                if (!form.Covered)
                {
                    form.Covered = true;
                    Invoke(form, static l => l.OnCover(), "OnCover");
                }
            }
            else
            {
                if (form.Covered)
                {
                    form.Covered = false;
                    Invoke(form, static l => l.OnReveal(), "OnReveal");
                }
                cover = true;
            }
        }
        m_Scratch.Clear();
    }

    private static void Invoke(UIForm form, Action<UIFormLogic> hook, string name)
    {
        try { hook(form.Logic); }
        catch (Exception e) { Log.Error("UI form '{0}' {1} threw: {2}", form, name, e); }
    }
}
