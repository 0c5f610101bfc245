/*
 * Ties one hero weapon to the scene and to the running battle. The constructor builds the weapon's
 * model under the hand bone and finds its muzzle; aiming, the closeness check and the muzzle
 * position then all work from that point, or from a fallback on the hero when no model exists.
 * Enemies, recoil settings, bullets and events are reached through the player's current game at
 * the moment of each call, so a host without a game answers with defaults or does nothing. After
 * DestroyModel the host stays usable, but it does not build the model again.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>
/// A hero weapon's surroundings: its model on the hand bone (with its "Muzzle"), the run's enemies and
/// bullets, the fire sound and the magazine event.
/// </summary>
internal sealed class HeroWeaponHost : IWeaponHost, IWeaponModelHost
{
    /// <summary>
    /// Model texts by full path, shared by all hosts and guarded by locking the dictionary itself.
    /// A missing file is not remembered, so the next build looks on disk again.
    /// </summary>
    private static readonly Dictionary<string, string> s_ModelTexts = new();
    private readonly VexilPlayer m_Player;
    private readonly VexilWeaponData m_Data;
    private readonly Collider[] m_Close = new Collider[10];
    private readonly List<BattleEnemy> m_Enemies = new();
    private GameObject? m_Model;
    private Transform? m_Muzzle;

    public HeroWeaponHost(VexilPlayer player, VexilWeaponData data)
    {
        m_Player = player;
        m_Data = data;
        BuildModel();
    }

    public GameObject? Model => m_Model;

    /// <summary>
    /// Each early return leaves the model and muzzle null, which the other members accept: the
    /// weapon is then invisible but can still fire from a fallback point.
    /// </summary>
    private void BuildModel()
    {
        var parent = m_Data.m_WeaponPointTrans;
        var row = m_Data.BaseData;
        if (parent == null || row == null) return;
        var entityRow = m_Data.HeroTables.GetEntity(row.WeaponEntityId);
        if (entityRow == null) return;
        var text = LoadModelText(m_Player.Game?.Context.ContentDirectory ?? string.Empty, AssetUtility.GetEntityAsset(entityRow.AssetName));
        if (text == null) return;
        var roots = new SceneObjectBuilder().Build(m_Player.GameObject.World, text, entityRow.AssetName);
        if (roots.Count == 0) return;
        m_Model = roots[0];
        // Only the first root is kept; the others would stay in the world with nothing here to
        // remove them.
        for (int i = 1; i < roots.Count; i++) roots[i].World.Destroy(roots[i]);
        m_Model.Name = m_Data.WeaponName;
        m_Model.Transform.SetParent(parent, false);
        // Set after parenting, so the offset is measured from the hand bone; a pistol sits 0.05
        // along its local X.
        m_Model.Transform.LocalPosition = m_Data.WeaponType == (int)VexilWeaponType.Pistol ? new Vector3(0.05f, 0, 0) : Vector3.Zero;
        m_Model.Transform.LocalRotation = Quaternion.Identity;
        m_Muzzle = TargetableObject.FindChildByName(m_Model.Transform, VexilWeapon.MuzzlePoint);
    }

    private static string? LoadModelText(string contentDirectory, string asset)
    {
        var path = Path.Combine(contentDirectory, asset);
        lock (s_ModelTexts)
        {
            if (s_ModelTexts.TryGetValue(path, out var cached)) return cached;
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path);
            s_ModelTexts[path] = text;
            return text;
        }
    }

    public void SetVisible(bool visible) => m_Model?.SetActive(visible);

    /// <summary>Each show of the hero builds the models of that run's weapons, so a hide removes the last ones.</summary>
    public void DestroyModel()
    {
        // The model may already be gone from the world. Both fields are cleared because the muzzle
        // fallback tests only for null, and a stale muzzle would still be chosen.
        if (m_Model != null && !m_Model.IsDestroyed) m_Model.World.Destroy(m_Model);
        m_Model = null;
        m_Muzzle = null;
    }

    private Transform MuzzleTransform => m_Muzzle ?? m_Data.m_WeaponPointTrans ?? m_Player.GetAttackBodyPoint() ?? m_Player.Transform;

    public Vector3 MuzzlePosition => MuzzleTransform.Position;

    /// <summary>
    /// Where the barrel points: at the locked enemy's body while the hero aims at one (the hero turns to it and
    /// its arms bring the gun to bear, so a close enemy below the muzzle is in the line of fire); the hero's
    /// heading without one.
    /// </summary>
    public Vector3 MuzzleForward
    {
        get
        {
            var target = m_Player.Game?.LockTarget;
            if (target == null || target.IsDead) return m_Player.Transform.Forward;
            var to = (target.GetAttackBodyPoint() ?? target.Transform).Position - MuzzlePosition;
            // The limit is on the squared length, so a target within 0.0001 units of the muzzle
            // counts as having no direction; normalizing a zero vector would give NaN.
            return to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : m_Player.Transform.Forward;
        }
    }

    public Vector3 HeroPosition => m_Player.Transform.Position;

    public bool IsHeroDodgeCheckable => false;

    public WeaponRecoilSetting RecoilSetting
    {
        get
        {
            var s = m_Player.Game?.Context.FightSetting;
            return s == null ? default : new WeaponRecoilSetting(s.RecoilInfo.RecoilNum, s.RecoilInfo.RecoilDis, s.RecoilInfo.RecoilMin);
        }
    }

    public bool CheckEnemyClose(Transform target)
    {
        // Looks 2 units around the muzzle, not the hero, and sees at most the ten colliders the
        // buffer holds.
        int n = Physics.OverlapSphereNonAlloc(MuzzlePosition, 2f, m_Close, Constant.Layer.EnemyLayerMask);
        for (int i = 0; i < n; i++)
        {
            if (m_Close[i] != null && m_Close[i].Transform == target) return true;
        }
        return false;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it. The scratch list is emptied again at the
    /// end so that it holds no enemies between calls.
    /// </summary>
    public void GetLivingEnemyAttackPoints(List<Transform> results)
    {
        m_Enemies.Clear();
        m_Player.Game?.GetEnemiesNonAlloc(m_Enemies);
        foreach (var e in m_Enemies)
        {
            if (!e.IsDead) results.Add(e.GetAttackBodyPoint() ?? e.Transform);
        }
        m_Enemies.Clear();
    }

    public void ShowBullet(in WeaponShot shot)
    {
        var game = m_Player.Game;
        if (game == null) return;
        var ctx = game.Context;
        var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(ctx), shot.BulletId, shot.OwnerId, shot.EnemyId, ctx.Row<DRVexilBullet>(shot.BulletId));
        data.Attack = shot.Attack;
        data.InitPosition = shot.InitPosition;
        data.MoveDir = shot.MoveDir;
        data.IsFollow = shot.IsFollow;
        data.Target = shot.Target;
        data.ischeck = shot.ischeck;
        data.IsBaoJi = shot.IsBaoJi;
        data.SpeedRato = shot.SpeedRato;
        data.IsOwnPlayer = shot.IsOwnPlayer;
        data.IsPlayFireEffect = shot.IsPlayFireEffect;
        data.WeaponType = shot.WeaponType;
        data.TargetNub = shot.TargetNub;
        BattleEntities.ShowVexilBullet(ctx, data);
    }

    public void PlaySound(int soundId)
    {
        // Id 0 means no sound; the hero's own audio is preferred to the run's.
        if (soundId != 0) (m_Player.Audio ?? m_Player.Game?.Context.Audio)?.PlayGameSound(soundId);
    }

    public void FireAmmoEvent(VexilWeaponData data, int bulletNum)
    {
        var events = m_Player.Game?.Context.Event;
        var e = VexilWeaponEventArgs.Create(data, bulletNum, false, 0);
        // With nobody to fire it, the pooled event is handed back here.
        if (events != null) events.Fire(m_Player, e);
        else Vexil.Engine.Framework.Events.ReferencePool.Release(e);
    }
}
