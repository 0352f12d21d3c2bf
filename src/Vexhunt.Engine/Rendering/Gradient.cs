/*
 * Blends colour and opacity along a 0..1 position from two separate key lists, which may differ in
 * length and times. SetKeys stores both lists in time order and then bumps the change counter that
 * watchers rely on, so keys should be replaced through it. Evaluate samples each list on its own
 * and joins the results, relying on that order.
 */
using Vexhunt.Engine.Scene;
namespace Vexhunt.Engine.Rendering;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour over 0..1 from colour keys and alpha keys, blended linearly between keys.</summary>
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys { get; private set; } = [new(Color.white, 0), new(Color.white, 1)];

    public GradientAlphaKey[] AlphaKeys { get; private set; } = [new(1, 0), new(1, 1)];

    /// <summary>Grows whenever the keys change, so that lines coloured by this gradient know to rebuild.</summary>
    public int Version => Changes.Version;

    /// <summary>Counts the changes of the keys, for who watches them.</summary>
    internal ref ChangeWatchers Changes => ref _changes;

    private ChangeWatchers _changes;


    public Gradient SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        // Sample needs ascending times; the sort is stable, so keys sharing a time keep the order
        // given, and the caller's arrays stay unsorted.
        ColorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        AlphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
        Changes.Bump();
        return this;
    }

    /// <summary>
    /// The alpha goes into the alpha keys too, since Evaluate takes opacity from those.
    /// </summary>
    public static Gradient Solid(Color color) =>
        new Gradient().SetKeys([new(color, 0), new(color, 1)], [new(color.a, 0), new(color.a, 1)]);

    public Color Evaluate(float time)
    {
        var c = Sample(ColorKeys, time, k => k.Time, k => k.Color, Color.Lerp, Color.white);
        var a = Sample(AlphaKeys, time, k => k.Time, k => k.Alpha, (x, y, t) => x + (y - x) * t, 1f);
        return c.WithAlpha(a);
    }

    private static TValue Sample<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TValue> value,
        Func<TValue, TValue, float, TValue> lerp, TValue fallback)
    {
        if (keys.Length == 0)
        {
            return fallback;
        }
        if (time <= at(keys[0]))
        {
            return value(keys[0]);
        }
        // Stops at the first key not before the time; two keys at 0.5 make a hard step, the first
        // ending one blend and the second starting the next.
        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= at(keys[i]))
            {
                var span = at(keys[i]) - at(keys[i - 1]);
                // With keys at 0.2 and 0.6, time 0.3 gives 0.1 / 0.4 = 0.25.
                var t = span <= 0 ? 1f : (time - at(keys[i - 1])) / span;
                return lerp(value(keys[i - 1]), value(keys[i]), t);
            }
        }
        return value(keys[^1]);
    }
}
