using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Entities;

/// <summary>An entity group as written in the main scene.</summary>
public sealed class EntityGroupSettings
{
    public string Name = string.Empty;
    public float InstanceAutoReleaseInterval = 60f;
    public int InstanceCapacity = 16;
    public float InstanceExpireTime = 60f;
    public int InstancePriority;
}

/// <summary>Makes a helper object from a type name written in the main scene.</summary>
internal static class HelperFactory
{
    public static T Create<T>(string typeName, string what) where T : class
    {
        var type = TypeLookup.Find(typeName);
        if (type == null || !typeof(T).IsAssignableFrom(type) || type.IsAbstract)
            throw new EngineException($"Can not create {what} '{typeName}'.");
        return (T)(Activator.CreateInstance(type) ?? throw new EngineException($"Can not create {what} '{typeName}'."));
    }
}
