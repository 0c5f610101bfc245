/*
 * Turns pointer events into a press animation and listener calls, and can grey out the button
 * together with its children. Awake walks the active child tree once and records image materials
 * and text and shadow colours; Start then applies the initial grey state. SetGrey switches between
 * these records and their grey versions, so repeated calls do not drift. Enabled and grey are
 * separate states, and only the first blocks pointer events.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The game's button: a press scale, a listener list and a grey look. It plays no sound itself.</summary>
public sealed class CommonButton : Component, IPointerDownHandler, IPointerClickHandler, IPointerUpHandler
{
    public const float PressScale = 1.2f;
    public const float ScaleTime = 0.2f;

    private readonly List<Action> onClick = new();
    public Action? OnMouseDown;
    public Action? OnMouseUp;
    private bool m_IsEnabled = true;
    public bool m_IsGrey;
    public float m_Brightness = 0.7f;
    public float m_Saturation = 0.7f;
    private readonly List<Image> m_ImageList = new();
    private readonly Dictionary<Text, Color> m_TextColorDict = new();
    private readonly Dictionary<Shadow, Color> m_ShadowColorDict = new();
    private readonly Dictionary<Image, UIMaterial?> m_DefaultMaterials = new();
    private UIMaterial? m_Material;

    public IReadOnlyList<Action> OnClick => onClick;

    public bool IsEnabled => m_IsEnabled;

    public bool IsGrey => m_IsGrey;

    protected override void Awake()
    {
        var own = GameObject.GetComponent<Image>();
        if (own != null) m_ImageList.Add(own);
        Collect(Transform);
        foreach (var image in m_ImageList) m_DefaultMaterials[image] = image.Material;
        // Built once from the current factors: changing them later reaches text and shadow colours
        // at the next SetGrey, but not this material.
        m_Material = UIMaterial.Grey(m_Brightness, m_Saturation);
    }

    private void Collect(Transform t)
    {
        // An inactive object ends the walk for its whole subtree, so parts activated later are not
        // recorded and SetGrey does not touch them.
        if (!t.GameObject.ActiveSelf) return;
        var image = t.GameObject.GetComponent<Image>();
        if (image != null) m_ImageList.Add(image);
        var text = t.GameObject.GetComponent<Text>();
        if (text != null) m_TextColorDict[text] = text.Color;
        var shadow = t.GameObject.GetComponent<Shadow>();
        if (shadow != null) m_ShadowColorDict[shadow] = shadow.EffectColor;
        foreach (var child in t.Children) Collect(child);
    }

    protected override void Start() => SetGrey(m_IsGrey);

    public void AddListener(Action callback)
    {
        if (!onClick.Contains(callback)) onClick.Add(callback);
    }

    public void RemoveListener(Action callback)
    {
        if (onClick.Count == 0)
        {
            Log.Warning("移除事件失败OnClick为空！");
            return;
        }
        if (!onClick.Remove(callback)) Log.Warning("移除事件失败OnClick没有绑定要移除的事件！");
    }

    public void RemoveAllListener() => onClick.Clear();

    public void SetEnabled(bool isEnabled) => m_IsEnabled = isEnabled;

    public void SetGrey(bool isGrey)
    {
        m_IsGrey = isGrey;
        foreach (var image in m_ImageList) image.Material = isGrey ? m_Material : m_DefaultMaterials.GetValueOrDefault(image);
        // Works from the colour recorded in Awake, so a text colour set elsewhere since then is
        // overwritten here, even when isGrey is false.
        foreach (var (text, color) in m_TextColorDict) text.Color = isGrey ? Grey(color) : color;
        foreach (var (shadow, color) in m_ShadowColorDict) shadow.EffectColor = isGrey ? Grey(color) : color;
    }

    public void SetEnabledAndGrey(bool value)
    {
        SetEnabled(value);
        SetGrey(!value);
    }

    /// <summary>The colour with saturation and value scaled by the grey factors, fully opaque.</summary>
    public Color Grey(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float v = max * m_Brightness;
        float s = (max > 0f ? (max - min) / max : 0f) * m_Saturation;
        // Each channel keeps its place between the new minimum and maximum.
        float newMin = v * (1f - s);
        // With both factors at 0.7, (1, 0.5, 0) gives v 0.7, s 0.7 and newMin 0.21, so the result
        // is (0.7, 0.455, 0.21). Equal channels have no spread to divide by and all become v.
        float Scale(float x) => max - min > 0f ? newMin + (x - min) / (max - min) * (v - newMin) : v;
        return new Color(Scale(c.R), Scale(c.G), Scale(c.B), 1f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!m_IsEnabled) return;
        ScaleTo(PressScale);
        OnMouseDown?.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!m_IsEnabled) return;
        Log.Info("当前点击的按钮名称：" + GameObject.Name + "当前点击的按钮绑定的事件数量：" + onClick.Count);
        // Indexing with a fresh Count lets a listener change the list during the click, where
        // foreach would throw; a listener added meanwhile runs in the same click.
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!m_IsEnabled) return;
        ScaleTo(1f);
        OnMouseUp?.Invoke();
    }

    private void ScaleTo(float scale)
    {
        // Ends the previous scale tween first, so a quick press and release do not both drive the
        // scale.
        Tweens.Kill(Transform);
        Transform.DOScale(new Vector3(scale, scale, scale), ScaleTime);
    }
}
