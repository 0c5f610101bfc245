using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>Stand-in scene obstacle: hit points from its row (or the stage's value for hero-side cover).</summary>
public sealed class VexilObstacleStatic : Component, IObstacle
{
    private readonly List<Collider> m_Colliders = new();

    public int ObstacleId { get; private set; }
    public int ObsType { get; private set; }
    public int MaxHP { get; private set; }
    public int HP { get; private set; }
    public int Defense { get; private set; }
    public int DisappearType { get; private set; }
    public float HPRatio => MaxHP <= 0 ? 0f : (float)HP / MaxHP;
    public bool IsDead => HP <= 0;
    public ChapterChallengeInfo? Record { get; set; }

    public void Init(int obstacleId, string soundIds, int hpValue, DRVexilObstacle? row)
    {
        ObstacleId = obstacleId;
        if (row == null)
        {
            Log.Error("id=" + obstacleId + "障碍物没有数据");
            return;
        }
        ObsType = row.ObsType;
        DisappearType = row.Disappear_Type;
        MaxHP = row.Hp;
        Defense = row.Def;
        int layer = GameObject.Layer;
        if (hpValue > 0 && (layer == Constant.Layer.ObstaclePlayer || layer == Constant.Layer.ObstaclePlayer1)) MaxHP = hpValue;
        HP = MaxHP;
    }

    public void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        if (HP <= 0) return;
        int taken = Math.Max(0, attackInfo.Damage - Defense);
        attackInfo.Damage = taken;
        HP = Math.Max(0, HP - taken);
        // a carrier reports its HP to the combat screen, through the run playing in its world
        if (ObsType == 2)
            ChapterGame.Of(GameObject.World)?.Context.Event.Fire(this,
                VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.CarrierHurt, HPRatio, this));
        if (HP > 0) return;
        if (attacker is VexilBullet b && b.BulletData is { IsOwnPlayer: false } d && Record != null)
        {
            string who = d.Releaser.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Record.Enemy_name1.Length == 0) Record.Enemy_name1 = who;
            else Record.Enemy_name2 = who;
        }
        SetChildColliderState(0);
        if (DisappearType == 1) GameObject.SetActive(false);
    }

    public void SetChildColliderState(int state)
    {
        m_Colliders.Clear();
        GameObject.GetComponentsInChildren(m_Colliders, true);
        foreach (var c in m_Colliders) c.Enabled = state == 1;
        m_Colliders.Clear();
    }
}

/// <summary>A glass prop: any hit breaks it once.</summary>
public sealed class GlassItem : Component, IGlass
{
    public bool IsBroken { get; private set; }

    public int HitCount { get; private set; }

    public void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        HitCount++;
        if (IsBroken) return;
        IsBroken = true;
        foreach (var c in GameObject.Transform.Children)
        {
            if (c.GameObject.Name == "Intact") c.GameObject.SetActive(false);
            else if (c.GameObject.Name == "Broken") c.GameObject.SetActive(true);
        }
    }
}
