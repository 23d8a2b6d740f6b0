using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// A bar showing a value between a minimum and a maximum: its fill image's fill amount follows
/// the value's place in the range (the level progress bar, the boss's health bar).
/// </summary>
public sealed class Slider : Component
{
    public Image? fillImage;

    [Authored]
    private float minValue;
    [Authored]
    private float maxValue = 1f;
    [Authored]
    private float value;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Refresh();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Refresh();
        }
    }

    /// <summary>The value, kept within the range; setting it moves the fill at once.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = value;
            Refresh();
        }
    }

    /// <summary>Where the value sits in the range, 0 at the minimum and 1 at the maximum; 0 for an empty range.</summary>
    public float NormalizedValue => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);

    protected internal override void OnEnabled() => Refresh();

    private void Refresh()
    {
        var low = MathF.Min(minValue, maxValue);
        var high = MathF.Max(minValue, maxValue);
        value = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (fillImage is not null)
        {
            fillImage.fillAmount = NormalizedValue;
        }
    }
}
