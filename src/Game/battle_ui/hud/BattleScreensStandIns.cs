using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Parent of the flying coins; stand-in with no behaviour.</summary>
public sealed class FlyGoldForm : UGuiForm
{
}
