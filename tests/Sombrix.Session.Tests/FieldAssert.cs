/*
 * Walks the expected object's public instance fields by reflection and calls itself for each,
 * extending the path so that a failure names the exact field, such as
 * .mindSyncSettings.OscillationTime. The objects' types may differ, which lets a peer class be
 * compared with the program's own. The objects must not refer back to themselves, or the recursion
 * would not end.
 */
using System.Reflection;

namespace Sombrix.Sessions.Tests;

/// <summary>Compares two objects' public fields by name, nested objects field by field.</summary>
internal static class FieldAssert
{
    public static void Same(object? expected, object? actual, string path = "")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: expected {expected ?? "null"}, got {actual ?? "null"}");
            return;
        }
        // Text and value types are compared whole, including their type: an int 1 does not equal a
        // float 1.
        if (expected is string or ValueType)
        {
            Assert.True(Equals(expected, actual), $"{path}: expected {expected}, got {actual}");
            return;
        }
        if (expected is byte[] bytes)
        {
            Assert.True(bytes.AsSpan().SequenceEqual((byte[])actual), $"{path}: byte arrays differ");
            return;
        }
        var expectedFields = expected.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var field in expectedFields)
        {
            var other = actual.GetType().GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(other is not null, $"{path}.{field.Name}: missing on {actual.GetType().Name}");
            Same(field.GetValue(expected), other!.GetValue(actual), path + "." + field.Name);
        }
        // The loop sees only the expected object's fields; this also catches extra ones on the
        // other side and a different order.
        Assert.Equal(expectedFields.Select(f => f.Name), actual.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name));
    }
}
