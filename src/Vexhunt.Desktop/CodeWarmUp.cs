using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vexhunt.Desktop;

/// <summary>
/// Compiles the client's code on a background thread while the player signs in. The first chunk of the map calls
/// hundreds of methods for the first time (reading the reply, triangulating, merging, the render scan), and
/// compiling them all on the main thread took that one frame tens of milliseconds. Preparing each method compiles
/// what the assemblies declare; a run of the real thing (<c>exercise</c>) compiles the rest: the generic code made
/// for the game's own types, the serializer's and the library's.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>What of the triangulation library a chunk uses; the rest of it is never called by the client.</summary>
    private static readonly string[] LibraryNamespaces = ["NetTopologySuite.Triangulate", "NetTopologySuite.Geometries"];

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Start(IReadOnlyList<Assembly> ours, Assembly library, Action exercise)
    {
        var thread = new Thread(() =>
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            Compile(ours, library);
            var compiled = started.Elapsed;
            try
            {
                exercise();
                // When this comes after the first chunk, that chunk compiled what the warm-up had not reached yet.
                Console.Error.WriteLine($"Code warm-up: done at {DateTime.UtcNow:HH:mm:ss.fff} UTC, methods prepared in {compiled.TotalSeconds:F1} s, sample map drawn in {(started.Elapsed - compiled).TotalSeconds:F1} s");
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"Code warm-up: {ex.Message}");
            }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        // Its own flow: the engine found through the flow is the one the warm-up makes, never the game's.
        thread.UnsafeStart();
    }

    private static void Compile(IReadOnlyList<Assembly> ours, Assembly library)
    {
        var types = ours.SelectMany(LoadableTypes)
            .Concat(LoadableTypes(library).Where(t => LibraryNamespaces.Any(n => t.Namespace?.StartsWith(n, StringComparison.Ordinal) == true)));
        foreach (var type in types.Where(t => !t.ContainsGenericParameters))
        {
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                    || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
                {
                    continue;
                }
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // Left to be compiled when first called: nothing the warm-up meets may end the game.
                }
            }
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }
}
