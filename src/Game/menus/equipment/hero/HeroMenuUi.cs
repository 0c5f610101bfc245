using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Widget lookups and small drawing helpers shared by the hero, skin and merge screens.</summary>
internal static class HeroMenuUi
{
    public static Transform? Child(Transform root, string name) => root.FindChildByName(name);

    public static T? Find<T>(Transform root, string name) where T : Component => root.FindChildByName(name)?.GameObject.GetComponent<T>();

    public static GameObject? Go(Transform root, string name) => root.FindChildByName(name)?.GameObject;

    public static void SetActive(Transform root, string name, bool on) => root.FindChildByName(name)?.GameObject.SetActive(on);

    public static void SetText(Transform root, string name, string value)
    {
        var t = Find<Text>(root, name);
        if (t != null) t.TextValue = value;
    }

    public static string GetText(Transform root, string name) => Find<Text>(root, name)?.TextValue ?? string.Empty;

    public static void SetSprite(Transform root, string name, string atlas, string sprite) => RewardLook.SetSprite(Find<Image>(root, name), atlas, sprite);

    public static CommonButton? Button(Transform root, string name)
    {
        var go = root.FindChildByName(name)?.GameObject;
        if (go == null) return null;
        return go.GetComponent<CommonButton>() ?? go.AddComponent<CommonButton>();
    }

    public static string L(string key) => string.IsNullOrEmpty(key) ? string.Empty : CommonUtility.Localize(key);

    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float in its shortest form ("5", "2.5").</summary>
    public static string Short(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>"have/need" coloured green when enough, red when short.</summary>
    public static string CostText(int have, int need, string haveText, string needText) =>
        (have < need ? "<color=#FF0000>" : "<color=#28FF45>") + haveText + "</color>/" + needText;

    /// <summary>A copy of a hidden template under <paramref name="parent"/>, shown and renamed.</summary>
    public static GameObject Clone(GameObject template, Transform parent, string name)
    {
        var go = UILayout.Load(UILayout.Save(template), parent);
        go.Name = name;
        go.SetActive(true);
        return go;
    }

    public static void ClearChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            child.Transform.SetParent(null, false);
            child.World.Destroy(child);
        }
    }

    /// <summary>A talent line: localised name + "+" + value + "%".</summary>
    public static string TalentLine(DRVexilTalent talent) => L(talent.Name) + "+" + Short(talent.Value) + "%";

    /// <summary>Tweens the local x of a transform (y and z kept), on real time.</summary>
    public static Vexil.Engine.Tweening.Tweener<Vector3> MoveX(Transform t, float x, float duration)
    {
        var p = t.LocalPosition;
        return Vexil.Engine.Tweening.TransformTweenExtensions.DOLocalMove(t, new Vector3(x, p.Y, p.Z), duration);
    }

    /// <summary>The UI sound, when the sound service runs.</summary>
    public static void Sound(int id) => CommonUtility.PlayUISound(id);

    public static void Event(string name) =>
        SDKQuenlitUtility.CustomEvent(name, new Dictionary<string, string> { [name] = string.Empty }, false);
}

/// <summary>
/// A 3D preview drawn into a <see cref="ModelView"/> widget: the entity model of an id under a container outside the
/// canvas, drawn by the view's own camera (the showcase popup's render path). The last request wins; nothing is kept
/// between requests.
/// </summary>
public sealed class PreviewStage
{
    public static readonly Quaternion ModelRotation = Mathf.Euler(new Vector3(0f, 170f, 0f));

    private readonly Transform m_Container;
    private int m_Serial;

    public PreviewStage(ModelView? view, World world, float depth)
    {
        View = view;
        m_Container = new GameObject(world, "PreviewContainer").Transform;
        m_Container.Position = new Vector3(0f, -1000f - depth, 0f);
        if (view != null)
        {
            view.Target = m_Container;
            view.LookAt(m_Container.Position + new Vector3(0f, 1.1f, -4.2f), m_Container.Position + new Vector3(0f, 0.95f, 0f));
        }
    }

    public ModelView? View { get; }

    /// <summary>The id of the model shown or loading; 0 for none.</summary>
    public int Key { get; private set; }

    public GameObject? Model { get; private set; }

    public void Show(int entityId)
    {
        m_Container.GameObject.SetActive(true);
        if (entityId == Key && (Model != null || m_Serial > 0)) return;
        Key = entityId;
        Weapon = null;
        for (int i = m_Container.ChildCount - 1; i >= 0; i--) m_Container.GetChild(i).GameObject.World.Destroy(m_Container.GetChild(i).GameObject);
        Model = null;
        var row = DataTableExtension.GetRow<DRVexilEntity>(entityId);
        if (row is null) return;
        int serial = ++m_Serial;
        // The menu's own model of the hero or skin, through the menus' shared model cache (a failed load is retried next time).
        MenuModelCache.Shared.LoadAsync(MenuModelCache.UIModelAsset(row.AssetName), json =>
        {
            if (serial != m_Serial || m_Container.GameObject.IsDestroyed) return;
            var model = MenuModelCache.Instantiate(json, m_Container, row.AssetName);
            if (model is null) return;
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = ModelRotation;
            Model = model;
            if (FixedWeaponOf(entityId) is int weapon) LoadWeapon(model, weapon, serial);
        }, error => Log.Warning("Preview model {0} is not shown: {1}", row.AssetName, error));
    }

    /// <summary>The weapon a skin of hero 10000 (34300) or 10500 (34500) holds in the preview; none for anything else.</summary>
    public static int? FixedWeaponOf(int entityId)
    {
        var skin = CommonUtility.GetSkinData(entityId);
        return skin?.PlayerId switch
        {
            10000 => 34300,
            10500 => 34500,
            _ => null,
        };
    }

    /// <summary>The weapon shown on the model, once loaded.</summary>
    public GameObject? Weapon { get; private set; }

    private void LoadWeapon(GameObject model, int weaponId, int serial)
    {
        Weapon = null;
        var bone = model.Transform.FindChildByName("Bone001");
        var row = DataTableExtension.GetRow<DRVexilEntity>(weaponId);
        if (bone is null || row is null) return;
        for (int i = bone.ChildCount - 1; i >= 0; i--) bone.GetChild(i).GameObject.World.Destroy(bone.GetChild(i).GameObject);
        MenuModelCache.Shared.LoadAsync(MenuModelCache.EntityAsset(row.AssetName), json =>
        {
            if (serial != m_Serial || bone.GameObject.IsDestroyed) return;
            var weapon = MenuModelCache.Instantiate(json, bone, row.AssetName);
            if (weapon is null) return;
            weapon.Transform.LocalPosition = Vector3.Zero;
            Weapon = weapon;
            Log.Info("加载武器资源{0}成功！", row.AssetName);
        }, error => Log.Warning("Preview weapon {0} is not shown: {1}", row.AssetName, error));
    }

    /// <summary>Hides the model (a secondary form covers the screen).</summary>
    public void Hide()
    {
        if (!m_Container.GameObject.IsDestroyed) m_Container.GameObject.SetActive(false);
    }

    public void Destroy()
    {
        if (!m_Container.GameObject.IsDestroyed) m_Container.GameObject.World.Destroy(m_Container.GameObject);
    }
}
