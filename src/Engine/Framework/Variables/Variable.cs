/*
 * Wraps single values in typed objects so that callers can hold them as Variable and read or write
 * them as object. Variable<T> keeps the value and supplies the untyped access by boxing and
 * casting. The sealed classes fix T and, except for VarObject, add implicit conversions both ways:
 * converting a plain value creates a new variable, and converting back reads Value.
 */
using System.Numerics;
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Variables;

/// <summary>A boxed value of a known type, stored in state-machine data and the data-node store.</summary>
public abstract class Variable : IReference
{
    public abstract Type Type { get; }

    public abstract object? GetValue();

    public abstract void SetValue(object? value);

    public abstract void Clear();

    public override string ToString() => GetValue()?.ToString() ?? "<Null>";
}

/// <summary>A variable holding one T.</summary>
public abstract class Variable<T> : Variable
{
    public T Value { get; set; } = default!;

    public override Type Type => typeof(T);

    public override object? GetValue() => Value;

    /// <summary>
    /// Unboxing does not convert between number types: VarInt32.SetValue(5L) throws
    /// InvalidCastException, and null throws NullReferenceException for a value type. For a
    /// reference type such as string, null is stored.
    /// </summary>
    public override void SetValue(object? value) => Value = (T)value!;

    /// <summary>
    /// A cleared VarInt32 holds 0, while a cleared VarString holds null, which ToString shows as
    /// its null placeholder.
    /// </summary>
    public override void Clear() => Value = default!;
}

public sealed class VarBoolean : Variable<bool>
{
    public static implicit operator VarBoolean(bool value) => new() { Value = value };
    /// <summary>
    /// Reads Value from the variable, so converting a null reference throws NullReferenceException.
    /// </summary>
    public static implicit operator bool(VarBoolean value) => value.Value;
}

public sealed class VarByte : Variable<byte>
{
    public static implicit operator VarByte(byte value) => new() { Value = value };
    public static implicit operator byte(VarByte value) => value.Value;
}

public sealed class VarInt32 : Variable<int>
{
    public static implicit operator VarInt32(int value) => new() { Value = value };
    public static implicit operator int(VarInt32 value) => value.Value;
}

public sealed class VarInt64 : Variable<long>
{
    public static implicit operator VarInt64(long value) => new() { Value = value };
    public static implicit operator long(VarInt64 value) => value.Value;
}

public sealed class VarSingle : Variable<float>
{
    public static implicit operator VarSingle(float value) => new() { Value = value };
    public static implicit operator float(VarSingle value) => value.Value;
}

public sealed class VarDouble : Variable<double>
{
    public static implicit operator VarDouble(double value) => new() { Value = value };
    public static implicit operator double(VarDouble value) => value.Value;
}

public sealed class VarString : Variable<string>
{
    public static implicit operator VarString(string value) => new() { Value = value };
    public static implicit operator string(VarString value) => value.Value;
}

public sealed class VarVector3 : Variable<Vector3>
{
    public static implicit operator VarVector3(Vector3 value) => new() { Value = value };
    public static implicit operator Vector3(VarVector3 value) => value.Value;
}

public sealed class VarObject : Variable<object?>
{
    /// <summary>
    /// C# forbids user-defined conversions to or from object, so a factory method takes their
    /// place.
    /// </summary>
    public static VarObject From(object? value) => new() { Value = value };
}
