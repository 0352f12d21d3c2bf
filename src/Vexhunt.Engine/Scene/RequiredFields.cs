using System.Collections.Concurrent;
using System.Reflection;

namespace Vexhunt.Engine.Scene;

/// <summary>
/// The public fields a class declares non-nullable are its slots: whoever builds it fills them. One left empty fails
/// here with one line naming it, instead of a null dereference somewhere later. Whoever fills other fields (by
/// injection, say) names them with its own choice of fields and gets the same check.
/// </summary>
public static class RequiredFields
{
    private static readonly ConcurrentDictionary<(Type, Func<Type, IEnumerable<FieldInfo>>), FieldInfo[]> SlotsByType = new();
    private static readonly NullabilityInfoContext Nullability = new();

    public static void Check(object target) => Check(target, PublicFieldsOf);

    /// <summary>Checks the fields <paramref name="candidates"/> picks from a type; those declared nullable may stay empty.</summary>
    public static void Check(object target, Func<Type, IEnumerable<FieldInfo>> candidates)
    {
        var type = target.GetType();
        foreach (var field in SlotsByType.GetOrAdd((type, candidates), key => SlotsOf(key.Item2(key.Item1))))
        {
            if (field.GetValue(field.IsStatic ? null : target) is null)
            {
                throw new InvalidOperationException($"{type.Name}.{field.Name} was not filled when it was built.");
            }
        }
    }

    private static IEnumerable<FieldInfo> PublicFieldsOf(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public);

    private static FieldInfo[] SlotsOf(IEnumerable<FieldInfo> candidates)
    {
        var fields = candidates.Where(f => !f.FieldType.IsValueType && !f.IsInitOnly).ToArray();
        // The context caches what it has read and is not safe to share between threads.
        lock (Nullability)
        {
            return fields.Where(f => Nullability.Create(f).WriteState == NullabilityState.NotNull).ToArray();
        }
    }
}
