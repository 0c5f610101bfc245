/*
 * Runs the transform tween shortcuts against a real engine core and checks where the object ends
 * up. Each test starts tweens on the shared target, moves time only by calling Tick with a chosen
 * step, then compares position, rotation or scale within a tolerance. A linear ease is set where a
 * halfway value is checked.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;

namespace Vexil.Engine.Tests.Tweening;

public class TransformTweenTests
{
    private readonly EngineCore m_Core = new();
    private readonly GameObject m_Go;

    /// <summary>
    /// The tween system must be installed before a shortcut is used, as the shortcuts are not
    /// handed a manager.
    /// </summary>
    public TransformTweenTests()
    {
        TweenSystem.Install(m_Core);
        m_Go = new GameObject("target");
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MoveShortcutsReachTheirEndsAndKillByTransform()
    {
        var t = m_Go.Transform;
        t.DOMove(new Vector3(1, 2, 3), 1f).SetEase(Ease.Linear);
        m_Core.Tick(0.5f);
        Near(new Vector3(0.5f, 1f, 1.5f), t.Position);
        Assert.True(Tweens.IsTweening(t));
        // The transform itself is the tween's target, so it serves as the key for Kill, which
        // returns how many tweens it ended.
        Assert.Equal(1, Tweens.Kill(t));
        m_Core.Tick(1f);
        Near(new Vector3(0.5f, 1f, 1.5f), t.Position);

        t.DOMoveY(5f, 0.5f);
        t.DOLocalMove(new Vector3(0, 0, 9), 0.5f);
        m_Core.Tick(1f);
        Assert.Equal(9f, t.Position.Z, 4);
    }

    /// <summary>
    /// From yaw 0, 350 is reached by turning back 10 degrees, so halfway is 355; -170 passes -85,
    /// which is 275. DeltaAngle compares across the wrap at 360.
    /// </summary>
    [Theory]
    [InlineData(350f, 355f)]
    [InlineData(90f, 45f)]
    [InlineData(-170f, 275f)]
    public void RotateTakesTheShortestWayByDefault(float endYaw, float midYaw)
    {
        var t = m_Go.Transform;
        t.DORotate(new Vector3(0, endYaw, 0), 1f).SetEase(Ease.Linear);
        m_Core.Tick(0.5f);
        Assert.Equal(0f, Mathf.DeltaAngle(midYaw, t.EulerAngles.Y), 1);
    }

    /// <summary>
    /// Two full turns would vanish in a shortest-way rotation; here 0.125 of 720 degrees gives 90.
    /// </summary>
    [Fact]
    public void RotateBeyond360InterpolatesEulerAngles()
    {
        var t = m_Go.Transform;
        t.DOLocalRotate(new Vector3(0, 720f, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        m_Core.Tick(0.125f);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void LookAtFacesThePoint()
    {
        var t = m_Go.Transform;
        t.DOLookAt(new Vector3(5, 0, 0), 0.2f);
        m_Core.Tick(0.3f);
        Near(Vector3.UnitX, t.Forward);
    }

    /// <summary>
    /// Halfway through a single jump the height peaks at 2 while x is halfway to 4.
    /// </summary>
    [Fact]
    public void JumpArcsAndLandsOnTheEnd()
    {
        var t = m_Go.Transform;
        t.DOJump(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        m_Core.Tick(0.5f);
        Near(new Vector3(2, 2, 0), t.Position);
        m_Core.Tick(0.5f);
        Near(new Vector3(4, 0, 0), t.Position);
    }

    [Fact]
    public void PunchAndShakeReturnToTheStart()
    {
        var t = m_Go.Transform;
        t.LocalPosition = new Vector3(1, 1, 1);
        t.DOPunchPosition(new Vector3(0, 1, 0), 1f).SetEase(Ease.Linear);
        t.DOShakeScale(1f, 0.5f);
        float maxUp = 0f;
        bool scaleMoved = false;
        // Twenty steps of 0.05 cover the full second, and sampling along the way proves that
        // something moved before both returned.
        for (int i = 0; i < 20; i++)
        {
            m_Core.Tick(0.05f);
            maxUp = MathF.Max(maxUp, t.LocalPosition.Y - 1f);
            if (Vector3.Distance(t.LocalScale, Vector3.One) > 0.01f) scaleMoved = true;
        }
        Assert.True(maxUp > 0.5f);
        Assert.True(scaleMoved);
        Near(new Vector3(1, 1, 1), t.LocalPosition);
        Near(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void ScaleAndQuaternionRotation()
    {
        var t = m_Go.Transform;
        var q = Mathf.Euler(0, 90, 0);
        t.DOScale(3f, 1f);
        t.DORotateQuaternion(q, 1f);
        m_Core.Tick(1f);
        Near(new Vector3(3), t.LocalScale);
        Assert.True(Mathf.Angle(q, t.Rotation) < 0.1f);
    }
}
