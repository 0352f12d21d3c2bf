using System.Globalization;
using System.Reflection;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Core;

/// <summary>
/// Hands dependencies over by name: a value goes into every field whose name, without underscores and
/// upper-cased, equals its class's short name treated the same way. A field named after its own class and declared
/// non-nullable must be filled by the time an injection returns; one still empty fails with one line naming it.
/// </summary>
public static class IoCDI
{
    private const BindingFlags AllFields =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");
    private static readonly Assembly EngineAssembly = typeof(Engine.Scene.Component).Assembly;

    public static T Inject<T>(T target, object? value) where T : class
    {
        Fill(target, value);
        RequiredFields.Check(target, SlotsOf);
        return target;
    }

    public static T Inject<T>(T target, object?[] values) where T : class
    {
        foreach (var value in values)
        {
            Fill(target, value);
        }
        RequiredFields.Check(target, SlotsOf);
        return target;
    }

    private static void Fill(object target, object? value)
    {
        if (value is null)
        {
            return;
        }
        var key = KeyOf(value.GetType().Name);
        foreach (var field in FieldsOf(target.GetType()))
        {
            if (!string.Equals(KeyOf(field.Name), key, StringComparison.Ordinal))
            {
                continue;
            }
            if (!field.FieldType.IsInstanceOfType(value))
            {
                // A slot named after a class must be able to hold it; anything else is a wiring mistake.
                throw new InvalidOperationException(
                    $"{target.GetType().Name}.{field.Name} is named for {value.GetType().Name} but holds {field.FieldType.Name}.");
            }
            field.SetValue(field.IsStatic ? null : target, value);
        }
    }

    internal static string KeyOf(string name)
    {
        var tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }
        return name.Replace("_", "", StringComparison.Ordinal).ToUpper(EnUs);
    }

    /// <summary>The fields named after their own class: what injection is there to fill.</summary>
    private static IEnumerable<FieldInfo> SlotsOf(Type type) =>
        FieldsOf(type).Where(f => f.FieldType.IsClass && KeyOf(f.Name) == KeyOf(f.FieldType.Name));

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        // The engine's own base classes take no part: only the game's declared fields are injection slots.
        for (var t = type; t is not null && t != typeof(object) && t.Assembly != EngineAssembly; t = t.BaseType)
        {
            foreach (var field in t.GetFields(AllFields))
            {
                if (!(field.IsStatic && field.IsInitOnly) && !field.IsLiteral && !field.Name.Contains('<', StringComparison.Ordinal))
                {
                    yield return field;
                }
            }
        }
    }
}
