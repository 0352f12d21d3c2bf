using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>A bar showing a value between a minimum and a maximum; the fill image follows the value.</summary>
public sealed class Slider : Component
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>Filled to the value's share of the range.</summary>
    public Image? Fill { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
            if (clamped == _value)
            {
                return;
            }
            _value = clamped;
            OnValueChanged.Invoke(_value);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    protected internal override void Update()
    {
        if (Fill is not null)
        {
            Fill.Type = ImageType.Filled;
            Fill.FillAmount = NormalizedValue;
        }
    }
}
