/*
 * Finds the fields of a type that carry a required or range attribute and tests their values on a
 * given instance. Of reflects over the type once and caches the result; Fault then reads one field
 * and returns its first fault, or null. The required test runs before the range test.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace PoseShot.Platform.Scenes;

/// <summary>
/// The <see cref="RequiredAttribute"/> and <see cref="RangeAttribute"/> checks of a component type's fields, found
/// once per type. A check answers none, or the fault with the index of the list entry at fault ("" for the field).
/// </summary>
internal sealed class FieldChecks
{
    static readonly ConcurrentDictionary<Type, FieldChecks[]> s_byType = new();

    readonly bool _required;
    readonly RangeAttribute? _range;

    FieldChecks(FieldInfo field, bool required, RangeAttribute? range)
    {
        Field = field;
        _required = required;
        _range = range;
    }

    public FieldInfo Field { get; }

    public static FieldChecks[] Of(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldChecks>();
        // Reflection on a derived type leaves out the private fields of its bases, so each level
        // is read by itself; DeclaredOnly keeps inherited fields from being listed twice.
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool required = f.IsDefined(typeof(RequiredAttribute));
                var range = f.GetCustomAttribute<RangeAttribute>();
                if (required || range is not null) list.Add(new FieldChecks(f, required, range));
            }
        }
        return list.ToArray();
    });

    public (string Index, string Text)? Fault(object component)
    {
        var value = Field.GetValue(component);
        if (_required)
        {
            switch (value)
            {
                case null:
                    return ("", "a required reference is not set");
                // A destroyed component is still a non-null reference, so it needs its own case.
                case Component c when c.IsDestroyed:
                    return ("", "a required reference is not set");
                case string { Length: 0 }:
                    return ("", "a required text is empty");
                // Covers arrays and lists alike; an empty list passes, as only null entries are
                // faults.
                case IList items:
                    for (int i = 0; i < items.Count; i++)
                        if (items[i] is null) return ($"[{i}]", "an entry of a list that must not hold empty entries is empty");
                    break;
            }
        }
        if (_range is { } r)
        {
            switch (value)
            {
                // The negated test also rejects NaN, for which both comparisons are false; value <
                // Min || value > Max would let it through.
                case float f when !(f >= r.Min && f <= r.Max): return ("", OutOfRange(f));
                case double d when !(d >= r.Min && d <= r.Max): return ("", OutOfRange(d));
                case int n when !(n >= r.Min && n <= r.Max): return ("", OutOfRange(n));
                // Each axis must lie in the range: with 0 to 1, (0.5, 2, 0) gives index "[1]".
                case Vec3 v:
                    for (int i = 0; i < 3; i++)
                        if (!(v[i] >= r.Min && v[i] <= r.Max)) return ($"[{i}]", OutOfRange(v[i]));
                    break;
            }
        }
        return null;
    }

    string OutOfRange(double value) =>
        string.Create(CultureInfo.InvariantCulture, $"{value} is outside the accepted range {_range!.Min} to {_range.Max}");
}
