using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vexil.Engine.Framework.Events;

namespace VexilGame.Tests.Architecture;

/// <summary>
/// Pooled event arguments (and the other pooled records) go back to the reference pool after use and are handed
/// out again by the next <c>Create</c>. A field that <c>Clear</c> leaves set keeps its object alive in the pool and
/// leaks the old value into any later use that does not set it, so every instance field must be back to what a
/// fresh instance holds. Static fields (the event ids) are not instance state and are not looked at.
/// </summary>
public sealed class PooledEventClearTests
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<Type> PooledTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(ChapterGame).Assembly.GetTypes()
                     .Where(t => typeof(IReference).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add(t);
        return data;
    }

    [Fact]
    public void The_game_has_event_arguments_to_check()
    {
        // Guards the theory below against an empty type list, which would pass without checking anything.
        var names = PooledTypes().Cast<object[]>().Select(row => ((Type)row[0]).Name).ToList();
        Assert.Contains(nameof(VexilWeaponEventArgs), names);
        Assert.Contains(nameof(VexilPlayAnimationEventArgs), names);
        Assert.Contains(nameof(VexilTalentClickEventArgs), names);
        Assert.Contains(nameof(VexilBulletData), names);
        Assert.True(names.Count > 30, "only " + names.Count + " pooled classes found");
    }

    [Theory]
    [MemberData(nameof(PooledTypes))]
    public void Clear_puts_every_field_back_to_a_fresh_instance(Type type)
    {
        var fresh = Activator.CreateInstance(type, nonPublic: true)!;
        var used = (IReference)Activator.CreateInstance(type, nonPublic: true)!;
        var fields = AllInstanceFields(type).ToList();
        foreach (var f in fields)
            f.SetValue(used, NonDefault(f.FieldType, f.GetValue(fresh), 0));

        used.Clear();

        var kept = fields.Where(f => !SameAsFresh(f.GetValue(used), f.GetValue(fresh))).Select(f => Describe(f)).ToList();
        Assert.True(kept.Count == 0, type.Name + ".Clear() leaves " + string.Join(", ", kept));
    }

    private static IEnumerable<FieldInfo> AllInstanceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(InstanceFields))
                yield return f;
    }

    private static string Describe(FieldInfo f)
    {
        // "<Name>k__BackingField" reads better as the property name.
        var name = f.Name;
        if (name.StartsWith('<') && name.IndexOf('>') is var end and > 1) name = name[1..end];
        return name;
    }

    private static bool SameAsFresh(object? actual, object? fresh)
    {
        if (fresh is null || actual is null) return actual is null && fresh is null;
        if (fresh is ICollection freshItems && actual is ICollection items) return items.Count == freshItems.Count;
        return fresh.GetType().IsValueType || fresh is string ? fresh.Equals(actual) : ReferenceEquals(fresh, actual);
    }

    /// <summary>A value of the type that differs from <paramref name="avoid"/> (the fresh instance's value).</summary>
    private static object NonDefault(Type t, object? avoid, int depth)
    {
        if (depth > 4) throw new InvalidOperationException("Nested too deep to build a value of " + t);
        if (t == typeof(bool)) return !(avoid is true);
        if (t == typeof(string)) return "used" + avoid;
        if (t.IsEnum)
        {
            long v = avoid == null ? 0 : Convert.ToInt64(avoid);
            return Enum.ToObject(t, v + 7);
        }
        if (t.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(avoid ?? 0) + 7, t);
        if (t == typeof(decimal)) return 7m;
        if (Nullable.GetUnderlyingType(t) is { } inner) return NonDefault(inner, null, depth + 1);
        if (typeof(Delegate).IsAssignableFrom(t)) return NoOp(t);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        if (t.IsValueType)
        {
            object box = Activator.CreateInstance(t)!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(box, NonDefault(f.FieldType, f.GetValue(box), depth + 1));
            return box;
        }
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return new object() is var o && t.IsInstanceOfType(o) ? o : Concrete(t, depth);
        return Instance(t, depth);
    }

    private static object Concrete(Type t, int depth)
    {
        var impl = t.Assembly.GetTypes().Concat(typeof(ChapterGame).Assembly.GetTypes())
            .FirstOrDefault(c => t.IsAssignableFrom(c) && !c.IsAbstract && !c.IsInterface && !c.ContainsGenericParameters)
            ?? throw new InvalidOperationException("No concrete type to stand for " + t);
        return Instance(impl, depth);
    }

    private static object Instance(Type t, int depth)
    {
        object value = t.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(t)! : RuntimeHelpers.GetUninitializedObject(t);
        if (value is IDictionary dict && t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            dict.Add(NonDefault(args[0], null, depth + 1), NonDefault(args[1], null, depth + 1));
        }
        else if (value is IList list && t.IsGenericType)
        {
            list.Add(NonDefault(t.GetGenericArguments()[0], null, depth + 1));
        }
        return value;
    }

    private static Delegate NoOp(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }
}
