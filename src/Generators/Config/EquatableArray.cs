/*
 * Copies a sequence into a private array and offers it as a list or span, with equality and hash
 * both taken from the elements in order.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

namespace Generators.Config;

/// <summary>An immutable array compared by its elements, so pipeline models built from it cache.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IReadOnlyList<T>
    where T : IEquatable<T>
{
    /// <summary>
    /// Null in a default value, which runs no constructor. Count, comparison, hash and enumeration
    /// take that as empty, so default equals Empty.
    /// </summary>
    private readonly T[]? items;

    public EquatableArray(IEnumerable<T> source)
    {
        items = source.ToArray();
    }

    public static EquatableArray<T> Empty => new(Array.Empty<T>());

    public int Count => items?.Length ?? 0;

    public T this[int index] => items![index];

    public bool Equals(EquatableArray<T> other) => AsSpan().SequenceEqual(other.AsSpan());

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        // The order counts: element hashes 1 and 2 give (17 * 31 + 1) * 31 + 2 = 16370, but 2 and
        // 1 give 16400.
        int hash = 17;
        foreach (T item in AsSpan())
            hash = unchecked(hash * 31 + (item?.GetHashCode() ?? 0));
        return hash;
    }

    public ReadOnlySpan<T> AsSpan() => items is null ? ReadOnlySpan<T>.Empty : items.AsSpan();

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(items ?? Array.Empty<T>())).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public static bool operator ==(EquatableArray<T> left, EquatableArray<T> right) => left.Equals(right);

    public static bool operator !=(EquatableArray<T> left, EquatableArray<T> right) => !left.Equals(right);
}
