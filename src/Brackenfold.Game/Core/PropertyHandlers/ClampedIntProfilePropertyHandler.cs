namespace Brackenfold.Core.PropertyHandlers;

/// <summary>Keeps an integer value such as lives or coins inside its range whatever a writer asks for.</summary>
public sealed class ClampedIntProfilePropertyHandler : IProfilePropertyHandler<int>
{
    public readonly int min;
    public readonly int max;

    public ClampedIntProfilePropertyHandler(int min, int max)
    {
        if (min > max) throw new ArgumentException($"min {min} is above max {max}");
        this.min = min;
        this.max = max;
    }

    public int ChangeValue(int oldValue, int newValue) =>
        newValue < min ? min : newValue > max ? max : newValue;
}
