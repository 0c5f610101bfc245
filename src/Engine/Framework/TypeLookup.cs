using System.Collections.Concurrent;

namespace Vexil.Engine.Framework;

/// <summary>Finds a type by its full name in every loaded assembly (scene files name types this way).</summary>
public static class TypeLookup
{
    private static readonly ConcurrentDictionary<string, Type?> s_Cache = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (s_Cache.TryGetValue(fullName, out var cached) && cached != null) return cached;
        Type? found = Type.GetType(fullName, false);
        if (found == null)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                found = asm.GetType(fullName, false);
                if (found != null) break;
            }
        }
        // A miss is not cached: the assembly may load later.
        if (found != null) s_Cache[fullName] = found;
        return found;
    }
}
