using System.Collections.Concurrent;
using System.Reflection;

namespace Vexhunt.Engine.Scene;

/// <summary>Which of the frame loop's hooks a component type fills in; the rest are never called for it.</summary>
internal readonly record struct FrameHooks(bool HasStart, bool HasUpdate)
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> Known = new();

    public static FrameHooks Of(Type type) => Known.GetOrAdd(type, t => new FrameHooks(Overrides(t, nameof(Component.Start)), Overrides(t, nameof(Component.Update))));

    private static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
