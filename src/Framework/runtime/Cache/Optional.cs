/*
 * Pairs a value with a presence flag that Set derives from a null check, so a present optional
 * never holds null. FromValue and the implicit conversion go through Set; the readers differ in
 * whether an empty one throws or falls back.
 */
namespace Quillory.Core;

/// <summary>A value that is present or empty. Storing none makes it empty.</summary>
public struct Optional<T> : IEquatable<Optional<T>>
{
    public static readonly Optional<T> Empty = default;

    private T? _value;

    public bool HasValue { get; private set; }

    public static Optional<T> MakeEmpty() => default;

    public static Optional<T> FromValue(T? value)
    {
        var optional = default(Optional<T>);
        optional.Set(value);
        return optional;
    }

    public void Set(T? value)
    {
        _value = value;
        // A non-nullable value type always counts as present: FromValue(0) has a value, a null
        // string has none.
        HasValue = value != null;
    }

    public void Clear()
    {
        // GetHashCode reads the value without checking the flag, so resetting it keeps equal
        // empties on one hash code.
        _value = default;
        HasValue = false;
    }

    public readonly T Value => HasValue ? _value! : throw new InvalidOperationException("The optional value is empty.");

    public readonly T OrElse(SupplierFunc<T> supplier) => HasValue ? _value! : supplier();

    public readonly T OrElse(T def) => HasValue ? _value! : def;

    public readonly T OrThrow() => HasValue ? _value! : throw new OptionalNotPresentException();

    public readonly T OrThrow<TException>(SupplierFunc<TException> supplier)
        where TException : Exception => HasValue ? _value! : throw supplier();

    public static explicit operator T(Optional<T> optional) => optional.OrThrow();

    public static implicit operator Optional<T>(T? value) => FromValue(value);

    public readonly bool Equals(Optional<T> other)
    {
        // Two empties are equal, and an empty never equals a present one.
        if (!HasValue || !other.HasValue)
        {
            return HasValue == other.HasValue;
        }
        return Equals(_value, other._value);
    }

    public override readonly bool Equals(object? obj) => obj is Optional<T> other && Equals(other);

    public override readonly int GetHashCode() => _value?.GetHashCode() ?? 0;

    public static bool operator ==(Optional<T> left, Optional<T> right) => left.Equals(right);

    public static bool operator !=(Optional<T> left, Optional<T> right) => !left.Equals(right);
}
