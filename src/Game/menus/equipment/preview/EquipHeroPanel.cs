using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The upper half of the equipment screen: the current hero, in the skin it wears, as a 3D model holding the
/// worn main weapon, turned by dragging. Removed while a secondary window is open over the screen.
/// </summary>
public sealed class EquipHeroPanel : Component
{
    public const float HeroYaw = 155.9f;
    public const int FireHeroId = 10600;

    private MenuModelPreview? m_Preview;
    private EquipHeroTuruThe? m_EquipHeroTuruThe;
    private bool m_Subscribed;
    private int m_WeaponSerial;
    private GameObject? m_ArmedModel;

    /// <summary>The model instance, or none.</summary>
    public GameObject? HeroObj => m_Preview?.Model;

    public MenuModelPreview? Preview => m_Preview;

    public EquipHeroTuruThe? Turner => m_EquipHeroTuruThe;

    /// <summary>The entity id of the model last asked for (hero or skin).</summary>
    public int ModelKey { get; private set; }

    /// <summary>The weapon id the model was last armed with.</summary>
    public int ArmedWeaponId { get; private set; }

    public static EquipHeroPanel Create(Transform parent, Vector2 size, Vector2 position)
    {
        var rect = EquipUi.Rect(parent, "EquipHeroPanel", size, position);
        var panel = rect.GameObject.AddComponent<EquipHeroPanel>();
        var view = EquipUi.Rect(rect.Transform, "HeroModelView", size, Vector2.Zero);
        panel.m_Preview = MenuModelPreview.Attach(view.GameObject);
        panel.m_EquipHeroTuruThe = EquipHeroTuruThe.Create(rect.Transform, size);
        return panel;
    }

    protected override void OnEnable()
    {
        if (m_Subscribed || GameEntry.Event is null) return;
        GameEntry.Event.Subscribe(VexilMainWeaponReplaceEventArgs.EventId, OnMainWeaponReplace);
        m_Subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!m_Subscribed) return;
        GameEntry.Event?.Unsubscribe(VexilMainWeaponReplaceEventArgs.EventId, OnMainWeaponReplace);
        m_Subscribed = false;
    }

    private void OnMainWeaponReplace(object? sender, GameEventArgs e) => ShowWeapon();

    /// <summary>The entity id of the current hero's model: its worn skin when it owns the hero and wears one.</summary>
    public static int HeroModelKey(DataCenterComponent data)
    {
        int key = data.CurrentPlayerId;
        var hero = data.GetUnlockedPlayerInfo(key);
        if (hero != null && hero.SkinID != 0) key = hero.SkinID;
        return key;
    }

    /// <summary>(Re)builds the hero model (asynchronous); a model that failed to load is asked for again.</summary>
    public void ShowHero()
    {
        if (m_Preview is null || GameObject.IsDestroyed) return;
        int key = HeroModelKey(GameEntry.DataCenter);
        ModelKey = key;
        var row = DataTableExtension.GetRow<DRVexilEntity>(key);
        if (row is null)
        {
            m_Preview.Clear();
            return;
        }

        string asset = MenuModelCache.UIModelAsset(row.AssetName);
        if (HeroObj is { IsDestroyed: false } shown && m_Preview.AssetPath == asset)
        {
            // The model of this hero stands already (the page was open before): turned back to the front and
            // armed again, as a new one would be.
            m_Preview.Container?.GameObject.SetActive(true);
            m_Preview.Yaw = HeroYaw;
            m_EquipHeroTuruThe?.SetHero(shown.Transform);
            ShowWeapon();
            return;
        }

        m_Preview.Show(asset, HeroYaw, model => OnLoadSuccess(model, key));
    }

    private void OnLoadSuccess(GameObject model, int key)
    {
        m_EquipHeroTuruThe?.SetHero(model.Transform);
        SetLayer(model.Transform, Constant.Layer.UIModel);
        foreach (var name in new[] { "W_P_Shaying", "Nvzhizhu_role3_1" })
        {
            var child = model.Transform.FindChildByName(name);
            if (child != null) EquipUi.Destroy(child.GameObject);
        }

        int heroId = CommonUtility.GetSkinData(key)?.PlayerId ?? key;
        if (heroId == FireHeroId) model.Transform.FindChildByName("Fire01")?.GameObject.SetActive(false);
        ShowWeapon();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Removes the model (a secondary window opens over the screen).</summary>
    public void OpSecondaryPanel() => m_Preview?.Clear();

    public void CloseSecondaryPanel() => ShowHero();

    /// <summary>Arms the model with the worn main weapon (the second weapon is not shown).</summary>
    public void ShowWeapon()
    {
        var model = HeroObj;
        if (model is null || model.IsDestroyed) return;
        var animator = model.GetComponentInChildren<Vexil.Engine.Animation.Animator>();
        var hand = model.Transform.FindChildByName("Bone001");
        var off = model.Transform.FindChildByName("Bone002");
        animator?.SetTrigger("Play");
        var main = GameEntry.DataCenter.GetEquipInfo(GameEntry.DataCenter.WearEquipList[0]);
        animator?.SetFloat("EquipType", main?.EquipType ?? 0);
        var weapon = main is null ? null : CommonUtility.GetWeapon(main.EquipDeployId);
        // The gun in the hand is that weapon already: it stays.
        if (weapon != null && ArmedWeaponId == weapon.Id && m_ArmedModel == model && hand is { ChildCount: 1 } && (off is null || off.ChildCount == 0)) return;
        if (hand != null) EquipUi.ClearChildren(hand);
        if (off != null) EquipUi.ClearChildren(off);
        ArmedWeaponId = 0;
        m_ArmedModel = null;
        var entity = weapon is null ? null : DataTableExtension.GetRow<DRVexilEntity>(weapon.WeaponEntityId);
        if (entity is null || hand is null) return;
        int serial = ++m_WeaponSerial;
        int weaponId = weapon!.Id;
        MenuModelCache.Shared.LoadAsync(MenuModelCache.EntityAsset(entity.AssetName), json =>
        {
            if (serial != m_WeaponSerial || hand.GameObject.IsDestroyed) return;
            EquipUi.ClearChildren(hand);
            Log.Info("加载武器资源{0}成功！", entity.AssetName);
            var gun = MenuModelCache.Instantiate(json, hand, entity.AssetName);
            if (gun != null) SetLayer(gun.Transform, Constant.Layer.UIModel);
            ArmedWeaponId = weaponId;
            m_ArmedModel = gun != null ? model : null;
        });
    }
}

/// <summary>The drag widget over the hero model: one screen pixel of horizontal drag turns it by one degree.</summary>
public sealed class EquipHeroTuruThe : Component, IPointerDownHandler, IDragHandler
{
    private Vector2 m_PointerDownPos;
    private Transform? m_HeroTran;
    private float m_X, m_Z;

    public static EquipHeroTuruThe Create(Transform parent, Vector2 size)
    {
        var image = EquipUi.Panel(parent, "EquipHeroTuruThe", size, Vector2.Zero, "#00000000", raycast: true);
        return image.GameObject.AddComponent<EquipHeroTuruThe>();
    }

    public void SetHero(Transform tr)
    {
        m_HeroTran = tr;
        var e = Mathf.ToEuler(tr.LocalRotation);
        m_X = e.X;
        m_Z = e.Z;
    }

    public void OnPointerDown(PointerEventData eventData) => m_PointerDownPos = eventData.Position;

    public void OnDrag(PointerEventData eventData) => Turn(eventData.Position);

    /// <summary>Turns the model by the horizontal distance from the last pointer position.</summary>
    public void Turn(Vector2 pointer)
    {
        if (m_HeroTran != null && !m_HeroTran.GameObject.IsDestroyed)
        {
            float y = Mathf.ToEuler(m_HeroTran.LocalRotation).Y;
            m_HeroTran.LocalRotation = Mathf.Euler(m_X, y - (pointer.X - m_PointerDownPos.X), m_Z);
        }

        m_PointerDownPos = pointer;
    }

    public void Press(Vector2 pointer) => m_PointerDownPos = pointer;
}
