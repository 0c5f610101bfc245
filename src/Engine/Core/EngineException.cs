namespace Vexil.Engine.Core;

/// <summary>Raised when the engine or framework API is misused (empty names, missing keys, bad state).</summary>
public sealed class EngineException : Exception
{
    public EngineException(string message) : base(message) { }
    public EngineException(string message, Exception inner) : base(message, inner) { }
}
