using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The always-open layer of flying coins: menu coins fly under <see cref="m_GoldParent"/>, battle coins under the
/// form itself (see the coin layer in <c>CommonUtility</c>).
/// </summary>
public sealed class FlyGoldForm : UGuiForm
{
    public Transform? m_GoldParent;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_GoldParent = Transform.FindChildByName("m_GoldParent");
    }
}
