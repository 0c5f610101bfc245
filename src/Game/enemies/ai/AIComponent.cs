using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The enemy AI service held in its game slot; nothing calls it during start-up.</summary>
public sealed class AIComponent : Component
{
}
