using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>A bystander a rifle shot can hit.</summary>
public interface ISniperNPCTarget
{
    void ApplyDamage(int damage);
}

/// <summary>An enemy a rifle shot can hit in the head or the body.</summary>
public interface ISniperEnemyTarget
{
    void ApplyDamage(int damage);
}

/// <summary>One hit along the aim ray: the collider's object, its layer and tag, and the hit point.</summary>
public readonly record struct SniperShotHit(GameObject Object, int Layer, string Tag, Vector3 Point);

/// <summary>What a rifle shot did.</summary>
public enum SniperShotOutcome
{
    Nothing = 0,
    Bystander = 1,
    Bomb = 2,
    Enemy = 3,
    Impact = 4,
}

/// <summary>
/// The rifle's shot evaluation over every hit of the aim ray (unsorted, an obstacle in front does not shield):
/// a bystander wins over a bomb, a bomb over enemies; head hits take the hero's attack, body hits of enemies not
/// hit in the head take 20; a shot that hits no actor leaves an impact at the last other hit. The lists are kept
/// so that a shot allocates nothing.
/// </summary>
public sealed class SniperShotEvaluation
{
    public const string TagNPC = "NPC";
    public const string TagBomb = "Bomb";
    public const string TagHead = "Head";
    public const string TagBody = "Body";
    public const int BystanderDamage = 1000;
    public const int BodyDamage = 20;

    private readonly List<ISniperNPCTarget> m_Npcs = new();
    private readonly List<IBlowUp> m_Bombs = new();
    private readonly List<ISniperEnemyTarget> m_Heads = new();
    private readonly List<ISniperEnemyTarget> m_Bodies = new();

    /// <summary>Where the impact effect goes when the outcome is <see cref="SniperShotOutcome.Impact"/>.</summary>
    public Vector3 ImpactPoint { get; private set; }

    public SniperShotOutcome Evaluate(ReadOnlySpan<SniperShotHit> hits, int headDamage)
    {
        m_Npcs.Clear();
        m_Bombs.Clear();
        m_Heads.Clear();
        m_Bodies.Clear();
        bool other = false;
        var lastOther = Vector3.Zero;
        int enemyLayer = Constant.Layer.Enemy;
        foreach (var hit in hits)
        {
            if (hit.Layer != enemyLayer)
            {
                other = true;
                lastOther = hit.Point;
                continue;
            }
            switch (hit.Tag)
            {
                case TagNPC:
                    if (hit.Object.GetComponentInParent<ISniperNPCTarget>() is { } npc) m_Npcs.Add(npc);
                    break;
                case TagBomb:
                    if (hit.Object.GetComponent<IBlowUp>() is { } bomb) m_Bombs.Add(bomb);
                    break;
                case TagHead:
                    if (hit.Object.GetComponentInParent<ISniperEnemyTarget>() is { } head) m_Heads.Add(head);
                    break;
                case TagBody:
                    if (hit.Object.GetComponentInParent<ISniperEnemyTarget>() is { } body) m_Bodies.Add(body);
                    break;
            }
        }
        if (m_Npcs.Count > 0)
        {
            foreach (var n in m_Npcs) n.ApplyDamage(BystanderDamage);
            return Done(SniperShotOutcome.Bystander);
        }
        if (m_Bombs.Count > 0)
        {
            foreach (var b in m_Bombs) b.BlowUp();
            return Done(SniperShotOutcome.Bomb);
        }
        if (m_Heads.Count > 0 || m_Bodies.Count > 0)
        {
            foreach (var h in m_Heads) h.ApplyDamage(headDamage);
            foreach (var b in m_Bodies)
            {
                if (!Contains(m_Heads, b)) b.ApplyDamage(BodyDamage);
            }
            return Done(SniperShotOutcome.Enemy);
        }
        if (other)
        {
            ImpactPoint = lastOther;
            return Done(SniperShotOutcome.Impact);
        }
        return Done(SniperShotOutcome.Nothing);
    }

    private SniperShotOutcome Done(SniperShotOutcome outcome)
    {
        m_Npcs.Clear();
        m_Bombs.Clear();
        m_Heads.Clear();
        m_Bodies.Clear();
        return outcome;
    }

    private static bool Contains(List<ISniperEnemyTarget> list, ISniperEnemyTarget item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item)) return true;
        }
        return false;
    }
}
