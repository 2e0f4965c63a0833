using System.Collections;
using System.Reflection;

namespace Quorvale.Tests.Protocol;

/// <summary>
/// Deep comparison by stored state: every instance field (public or not, auto-property backing
/// fields included) of records and messages, element by element for collections. Records carry
/// derived properties that look up definitions; those are not state and are not read.
/// </summary>
internal static class FieldEquivalence
{
    public static void AssertSameState(object? expected, object? actual, string path = "value")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {expected ?? "none"} against {actual ?? "none"}");
            return;
        }
        Type type = expected.GetType();
        Assert.True(type == actual.GetType(), $"{path}: {type.Name} against {actual.GetType().Name}");
        if (type.IsPrimitive || type.IsEnum || expected is string or decimal)
        {
            Assert.True(expected.Equals(actual), $"{path}: {expected} against {actual}");
            return;
        }
        if (expected is IEnumerable sequence)
        {
            object?[] left = sequence.Cast<object?>().ToArray();
            object?[] right = ((IEnumerable)actual).Cast<object?>().ToArray();
            Assert.True(left.Length == right.Length, $"{path}: {left.Length} elements against {right.Length}");
            for (int i = 0; i < left.Length; i++)
            {
                AssertSameState(left[i], right[i], $"{path}[{i}]");
            }
            return;
        }
        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            AssertSameState(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
        }
    }
}
