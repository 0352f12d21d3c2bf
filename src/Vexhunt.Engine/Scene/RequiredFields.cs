using System.Collections.Concurrent;
using System.Reflection;

namespace Vexhunt.Engine.Scene;

/// <summary>
/// The public fields a class declares non-nullable are its slots: whoever builds it fills them. One left empty fails
/// here with one line naming it, instead of a null dereference somewhere later.
/// </summary>
public static class RequiredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> SlotsByType = new();
    private static readonly NullabilityInfoContext Nullability = new();

    public static void Check(object target)
    {
        var type = target.GetType();
        foreach (var field in SlotsByType.GetOrAdd(type, SlotsOf))
        {
            if (field.GetValue(target) is null)
            {
                throw new InvalidOperationException($"{type.Name}.{field.Name} was not filled when it was built.");
            }
        }
    }

    private static FieldInfo[] SlotsOf(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.FieldType.IsValueType && !f.IsInitOnly);
        // The context caches what it has read and is not safe to share between threads.
        lock (Nullability)
        {
            return fields.Where(f => Nullability.Create(f).WriteState == NullabilityState.NotNull).ToArray();
        }
    }
}
