namespace Fletch.Platform;

/// <summary>
/// The values content may give a number field. The platform sets it where a designer's typo
/// would stall or exhaust the game (a particle burst of fifty million), not as a rule of taste;
/// content/README.md lists the limits.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
