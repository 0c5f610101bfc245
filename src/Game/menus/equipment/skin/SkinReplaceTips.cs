/*
 * Shows two short-lived tips, a strip of attribute changes and a form with a name and two lines.
 * For the strip, Show passes an event's map to SetShow, which schedules one MakeRow call per entry
 * on a tween sequence; each call builds and fills a SkinTipsItem. Create makes the strip once,
 * inactive, and SetShow reuses it, replacing whatever is still running. PropertyUpgradeTipsForm
 * shares none of this state and keeps its own timer between open and close.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;
using static VexilGame.HeroMenuUi;

namespace VexilGame;

/// <summary>
/// The attribute-change strip of the tips layer: one row per changed attribute, "+" in green for a gained one and
/// "-" in red for a lost one, appearing 0.1 s apart. It clears itself 2 s after its last row.
/// </summary>
public sealed class SkinReplaceTips : Component, ITipsPanel
{
    public const float RowInterval = 0.1f;
    public const float RowHeight = 44f;

    private Transform? m_Parent;
    private Sequence? m_Sequence;
    /// <summary>
    /// Filled by MakeRow as the sequence runs, so it holds fewer items than the map until the last
    /// row appears. Hiding the strip leaves it filled; the next SetShow clears it.
    /// </summary>
    private readonly List<SkinTipsItem> m_Rows = new();

    public IReadOnlyList<SkinTipsItem> Rows => m_Rows;

    /// <summary>Makes the strip under the tips form (the maker the tips layer's route calls).</summary>
    public static SkinReplaceTips Create(Transform tipsForm)
    {
        var root = tipsForm.FindChildByName("Root") ?? tipsForm;
        var go = new GameObject("SkinReplaceTips", root);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(420f, 200f);
        rt.AnchoredPosition = new Vector2(0f, -180f);
        var strip = go.AddComponent<SkinReplaceTips>();
        strip.m_Parent = go.Transform;
        go.SetActive(false);
        return strip;
    }

    public void Show(GameEventArgs e)
    {
        // Another event type, or one with null Properties, is ignored and leaves a running strip
        // as it is.
        if (e is VexilSkinReplaceTipsEventArgs { Properties: { } map }) SetShow(map);
    }

    public void SetShow(Dictionary<int, bool> map)
    {
        Sound(11510);
        // Stop the old sequence first, or its remaining callbacks would add rows among the new
        // ones and hide the strip too early.
        m_Sequence?.Kill();
        var parent = m_Parent ?? Transform;
        ClearChildren(parent);
        m_Rows.Clear();
        GameObject.SetActive(true);
        // Rows are made later, so they read a copied list that stays the same if the caller
        // changes the map meanwhile.
        var entries = map.ToList();
        m_Sequence = Tweens.Sequence().SetUpdate(true);
        for (int i = 0; i < entries.Count; i++)
        {
            // Each callback needs its own copy: the loop shares one i, which equals entries.Count
            // once the loop has ended.
            int index = i;
            m_Sequence.AppendCallback(() => MakeRow(parent, index, entries[index].Key, entries[index].Value));
            m_Sequence.AppendInterval(RowInterval);
        }

        // The last row is followed by its interval too, so three rows appear at 0, 0.1 and 0.2 s
        // and the strip hides at 2.3 s. An empty map shows an empty strip for 2 s.
        m_Sequence.AppendInterval(2f).AppendCallback(() =>
        {
            if (!GameObject.IsDestroyed) GameObject.SetActive(false);
        });
    }

    private void MakeRow(Transform parent, int index, int talentId, bool gained)
    {
        if (GameObject.IsDestroyed) return;
        var go = new GameObject("SkinTipsItem", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(420f, RowHeight);
        // Offset from the strip's top edge: rows 0, 1 and 2 sit at -22, -66 and -110.
        rt.AnchoredPosition = new Vector2(0f, -RowHeight * (index + 0.5f));
        var back = go.AddComponent<Image>();
        back.Color = new Vexil.Engine.Rendering.Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        var item = go.AddComponent<SkinTipsItem>();
        item.Build();
        item.SetShow(talentId, gained);
        m_Rows.Add(item);
    }

    protected override void OnDestroy() => m_Sequence?.Kill();
}

/// <summary>One row of the attribute-change strip: the talent's name and its signed value.</summary>
public sealed class SkinTipsItem : Component
{
    private Text? m_Name;
    private Text? m_Value;

    public string NameText => m_Name?.TextValue ?? string.Empty;

    public string ValueText => m_Value?.TextValue ?? string.Empty;

    /// <summary>
    /// Has no guard of its own, so a second call would add a second pair of labels; SetShow calls
    /// it only while a label is missing.
    /// </summary>
    internal void Build()
    {
        m_Name = Label("Name", new Vector2(-80f, 0f), 240f, TextAnchor.MiddleLeft);
        m_Value = Label("Value", new Vector2(130f, 0f), 140f, TextAnchor.MiddleRight);
    }

    private Text Label(string name, Vector2 pos, float width, TextAnchor align)
    {
        var go = new GameObject(name, Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, SkinReplaceTips.RowHeight);
        rt.AnchoredPosition = pos;
        var t = go.AddComponent<Text>();
        t.FontSize = 26f;
        t.Alignment = align;
        t.RaycastTarget = false;
        go.AddComponent<Outline>();
        return t;
    }

    public void SetShow(int talentId, bool gained)
    {
        var talent = CommonUtility.GetTalent(talentId);
        if (m_Name is null || m_Value is null) Build();
        m_Name!.TextValue = talent is null ? string.Empty : L(talent.Name);
        // The sign comes from the flag, not from the talent's value. An unknown talent gets an
        // empty name and a value formatted from 0.
        m_Value!.TextValue = (gained ? "+" : "-") + Short(talent?.Value ?? 0f) + "%";
        var color = CommonUtility.GetColorFromHex(gained ? "#28FF45" : "#FF4E1F");
        var outline = CommonUtility.GetColorFromHex(gained ? "#2A6448" : "#552f20");
        foreach (var t in new[] { m_Name, m_Value })
        {
            t.Color = color;
            var o = t.GameObject.GetComponent<Outline>();
            if (o != null) o.EffectColor = outline;
        }
    }
}

/// <summary>The property-upgrade tip (138): a name and two lines, closing itself after 2 s.</summary>
public sealed class PropertyUpgradeTipsForm : UGuiForm
{
    public const float ShowSeconds = 2f;

    private Tween? m_Timer;

    public TipsFormData? Data { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        foreach (var name in new[] { "Name", "Content1", "Content2" }) SetText(Transform, name, string.Empty);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Sound(14004);
        // Data of another type becomes null here, and the three texts are then left empty.
        Data = userData as TipsFormData;
        SetText(Transform, "Name", Data?.Name ?? string.Empty);
        SetText(Transform, "Content1", Data?.Content1 ?? string.Empty);
        SetText(Transform, "Content2", Data?.Content2 ?? string.Empty);
        // A timer left from an earlier opening would close this one before its 2 s are up.
        m_Timer?.Kill();
        m_Timer = CommonUtility.DelayExecute(ShowSeconds, Close);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Data = null;
        m_Timer?.Kill();
        m_Timer = null;
        base.OnClose(isShutdown, userData);
    }
}
