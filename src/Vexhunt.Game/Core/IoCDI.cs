using System.Globalization;
using System.Reflection;

namespace Vexhunt.Game.Core;

/// <summary>
/// Hands dependencies over by name: a value goes into every field whose name, without underscores and
/// upper-cased, equals its class's short name treated the same way.
/// </summary>
public static class IoCDI
{
    private const BindingFlags AllFields =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");
    private static readonly Assembly EngineAssembly = typeof(Engine.Scene.Component).Assembly;

    public static T Inject<T>(T target, object? value) where T : class
    {
        if (value is null)
        {
            return target;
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
        return target;
    }

    public static T Inject<T>(T target, object?[] values) where T : class
    {
        foreach (var value in values)
        {
            Inject(target, value);
        }
        return target;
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
