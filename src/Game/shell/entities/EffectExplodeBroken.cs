using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>Show data of a debris entity: where the explosion is, how far it reaches and how hard it pushes.</summary>
public sealed class EffectExplodeBrokenData : EntityData
{
    public EffectExplodeBrokenData(int entityId, int typeId) : base(entityId, typeId)
    {
    }

    /// <summary>World point of the explosion.</summary>
    public Vector3 Point { get; set; }

    public float ForceRadius { get; set; }

    public int Force { get; set; }
}

/// <summary>
/// Debris of something that blew up: on every show each loose piece below it starts from where the model
/// has it and is thrown apart by an explosion at the data's point. Its owner hides it.
/// </summary>
public sealed class EffectExplodeBroken : Entity
{
    private EffectExplodeBrokenData? m_Data;
    private readonly List<Rigidbody> m_Bodies = new();
    private readonly List<(Vector3 Position, Quaternion Rotation)> m_BodyPoses = new();

    public EffectExplodeBrokenData? Data => m_Data;

    /// <summary>The loose pieces of the debris.</summary>
    public IReadOnlyList<Rigidbody> Pieces => m_Bodies;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Bodies.Clear();
        m_BodyPoses.Clear();
        GameObject.GetComponentsInChildren(m_Bodies, true);
        foreach (var body in m_Bodies) m_BodyPoses.Add((body.Transform.LocalPosition, body.Transform.LocalRotation));
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_Data = userData as EffectExplodeBrokenData;
        Name = "ExplodeBroken--" + Id.ToString(CultureInfo.InvariantCulture);
        // A pooled instance comes back with its pieces where they landed last time.
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            var body = m_Bodies[i];
            body.Transform.SetLocalPositionAndRotation(m_BodyPoses[i].Position, m_BodyPoses[i].Rotation);
            body.Sleep();
            body.WakeUp();
        }
        if (m_Data == null) return;
        for (int i = 0; i < m_Bodies.Count; i++)
            m_Bodies[i].AddExplosionForce(m_Data.Force, m_Data.Point, m_Data.ForceRadius, 0f, ForceMode.Impulse);
    }
}
