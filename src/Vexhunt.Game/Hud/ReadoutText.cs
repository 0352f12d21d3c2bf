using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Hud;

/// <summary>The text of a number shown every frame, made again only when the number changes, so a frame allocates nothing.</summary>
internal sealed class ReadoutText
{
    private (int Value, int Max)? _numbers;
    private string _text = "";

    /// <summary>As <see cref="ItemReadout.Whole"/>.</summary>
    public string Whole(float value) => Of(((int)value, int.MinValue), value, null);

    /// <summary>As <see cref="ItemReadout.Pair"/>.</summary>
    public string Pair(float value, float max) => Of(((int)value, (int)max), value, max);

    private string Of((int, int) numbers, float value, float? max)
    {
        if (_numbers != numbers)
        {
            _numbers = numbers;
            _text = max is { } of ? ItemReadout.Pair(value, of) : ItemReadout.Whole(value);
        }
        return _text;
    }
}
