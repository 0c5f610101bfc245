using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The hero and skin showcase of the tips layer: name, level-1 stats, skill (a hero) or the skin's first property,
/// and the 3D model, drawn into the panel by the engine's <see cref="ModelView"/> (its own camera and view over the
/// widget's rectangle), so the model stays inside its box and fades with the panel.
/// </summary>
public sealed class InPHeroViewOvGetPanel : Component
{
    public static readonly Quaternion ModelRotation = Mathf.Euler(new Vector3(0f, 155.9f, 0f));

    private bool m_Started;
    private Transform? m_ModelContainenr;
    private ModelView? m_View;
    private int m_LoadSerial;

    public bool m_IsHero;

    /// <summary>The model instance under the container, once loaded.</summary>
    public GameObject? Model { get; private set; }

    public string NameText { get; private set; } = string.Empty;

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_View = t.FindChildByName("ModelView")?.GameObject.GetComponent<ModelView>();
        // The container sits outside the canvas tree's layout: the view draws it with its own camera.
        m_ModelContainenr = new GameObject(GameObject.World, "m_ModelContainenr").Transform;
        m_ModelContainenr.Position = new Vector3(0f, -1000f, 0f);
        if (m_View != null)
        {
            m_View.Target = m_ModelContainenr;
            m_View.LookAt(m_ModelContainenr.Position + new Vector3(0f, 1.1f, -4.2f), m_ModelContainenr.Position + new Vector3(0f, 0.95f, 0f));
        }

        var close = t.FindChildByName("Close")?.GameObject;
        if (close != null)
            (close.GetComponent<CommonButton>() ?? close.AddComponent<CommonButton>()).AddListener(() =>
            {
                CommonUtility.PlayCollectionSound(11602);
                Hide();
            });

        // The stat labels carry their dictionary keys in the layout.
        foreach (var name in s_StatLabels)
            if (t.FindChildByName(name)?.GameObject.GetComponent<Text>() is { } label) label.TextValue = CommonUtility.Localize(label.TextValue);
    }

    private static readonly string[] s_StatLabels = { "DamageLabel", "DefenseLabel", "LifeLabel", "CritLabel" };

    public void Hide()
    {
        SetActive("CycleEffects", false);
        SetActive("SelectCycleEffects", false);
        // The view gives the renderers back when it is disabled; the hidden container keeps them out of the main view.
        m_ModelContainenr?.GameObject.SetActive(false);
        if (!GameObject.IsDestroyed) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_ModelContainenr != null && !m_ModelContainenr.GameObject.IsDestroyed) m_ModelContainenr.GameObject.World.Destroy(m_ModelContainenr.GameObject);
    }

    public void SetShow(int heroOvSkinId, bool isBuy, bool isHero)
    {
        EnsureStarted();
        GameObject.SetActive(true);
        m_ModelContainenr!.GameObject.SetActive(true);
        if (isBuy) CommonUtility.PlayCollectionSound(10823);
        m_IsHero = isHero;
        SetActive("HeroProperty", isHero);
        SetActive("SkinProperty", !isHero);
        var skin = isHero ? null : CommonUtility.GetSkinData(heroOvSkinId);
        var hero = CommonUtility.GetPlayerData(heroOvSkinId) ?? (skin is null ? null : CommonUtility.GetPlayerData(skin.PlayerId));
        if (isHero)
        {
            SetText("BuyTipsObj", CommonUtility.Localize("InPurchasing.GetHero"));
            NameText = hero is null ? string.Empty : CommonUtility.Localize(hero.Name);
        }
        else
        {
            var group = CommonUtility.StringsTOListInt(skin?.InitialProperties);
            var talent = group.Count > 0 ? CommonUtility.GetTalent(group[0]) : null;
            SetText("SkinPropertyTxt", talent is null ? string.Empty
                : CommonUtility.Localize(talent.Name) + "+" + talent.Value.ToString(CultureInfo.InvariantCulture) + "%");
            SetText("BuyTipsObj", CommonUtility.Localize("InPurchasing.GetSkin"));
            NameText = skin is null ? string.Empty : CommonUtility.Localize(skin.Namen);
        }

        SetText("NameText", NameText);
        CommonUtility.PlayCollectionSound(11604);
        LoadModel(heroOvSkinId, isHero);
        SetActive("BuyTipsObj", isBuy);
        SetActive("CycleEffects", !isBuy);
        SetActive("SelectCycleEffects", isBuy);

        var level = hero is null ? null : CommonUtility.GetPlayerLevelInfo(hero.Id, 1);
        SetText("Damage", (level?.Atk ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText("Defense", (level?.Defen ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText("Life", (level?.Hp ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText("Crit", (level?.Crit ?? 0f).ToString(CultureInfo.InvariantCulture));
        var skill = hero is null ? null : CommonUtility.GetSkill(hero.SkillId);
        SetText("SkillTitle", skill is null ? string.Empty : CommonUtility.Localize("HeroViewOvGet.Skill") + CommonUtility.Localize(skill.Name));
        SetText("SkillDescribe", skill is null ? string.Empty : CommonUtility.Localize(skill.Info));
    }

    /// <summary>Loads the entity model of <paramref name="id"/> under the container (the last request wins).</summary>
    private void LoadModel(int id, bool isHero)
    {
        var container = m_ModelContainenr!;
        for (int i = container.ChildCount - 1; i >= 0; i--) container.GetChild(i).GameObject.World.Destroy(container.GetChild(i).GameObject);
        Model = null;
        var row = DataTableExtension.GetRow<DRVexilEntity>(id);
        var resource = CommonUtility.FindService<ResourceComponent>();
        if (row is null || resource is null) return;
        int serial = ++m_LoadSerial;
        resource.LoadAsset(AssetUtility.GetEntityAsset(row.AssetName), new LoadAssetCallbacks((name, asset, _, _) =>
        {
            if (serial != m_LoadSerial || GameObject.IsDestroyed || asset is not string json) return;
            var roots = new SceneObjectBuilder().Build(container.GameObject.World, DisplayOnly(json), name);
            if (roots.Count == 0) return;
            var model = roots[0];
            for (int i = 1; i < roots.Count; i++) roots[i].Transform.SetParent(model.Transform, false);
            model.Transform.SetParent(container, false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = ModelRotation;
            var colliders = new List<Vexil.Engine.Physics.Collider>();
            model.GetComponentsInChildren(colliders, true);
            foreach (var c in colliders) c.Enabled = false;
            Model = model;
        }, (name, _, error, _) => Log.Warning("Showcase model {0} is not shown: {1}", name, error)), id);
    }

    /// <summary>
    /// The menu's display copy of an entity model: its objects, meshes and animator without the game behaviours
    /// (a hero's run components expect a running chapter).
    /// </summary>
    public static string DisplayOnly(string json)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json);
        Strip(root);
        return root?.ToJsonString() ?? json;
    }

    private static void Strip(System.Text.Json.Nodes.JsonNode? node)
    {
        if (node is System.Text.Json.Nodes.JsonArray array)
        {
            foreach (var item in array) Strip(item);
            return;
        }

        if (node is not System.Text.Json.Nodes.JsonObject obj) return;
        if (obj["components"] is System.Text.Json.Nodes.JsonArray comps)
            for (int i = comps.Count - 1; i >= 0; i--)
            {
                string type = comps[i]?["type"]?.GetValue<string>() ?? string.Empty;
                if (!type.StartsWith("Vexil.Engine.", StringComparison.Ordinal)) comps.RemoveAt(i);
            }

        foreach (var (key, child) in obj)
            if (key != "components") Strip(child);
    }

    private void SetActive(string name, bool on) => GameObject.Transform.FindChildByName(name)?.GameObject.SetActive(on);

    private void SetText(string name, string value)
    {
        var text = GameObject.Transform.FindChildByName(name)?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = value;
    }
}
