using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Parent of the flying coins; stand-in with no behaviour.</summary>
public sealed class FlyGoldForm : UGuiForm
{
}

/// <summary>Introduces special enemies during a chapter run; stand-in with no behaviour.</summary>
public sealed class SpecialEnemyIntroduceForm : UGuiForm
{
}
