namespace Vexil.Engine.Framework.UIForms;

/// <summary>A UI group as written in the main scene.</summary>
public sealed class UIGroupSettings
{
    public string Name = string.Empty;
    public int Depth;
}
