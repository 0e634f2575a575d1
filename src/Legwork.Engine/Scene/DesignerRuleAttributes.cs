namespace Legwork.Engine;

/// <summary>
/// A designer field the component cannot work without: a reference that names something, a text that is
/// not empty, a layer mask with a layer in it, a list with at least one entry and no empty ones.
/// <c>legwork validate</c> reports it when a scene leaves it unset, and docs/components.md marks it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>
/// The values a number field (or each part of a vector field, or each entry of a list of numbers) can
/// take for the component to work. Bounds left out are open. <c>legwork validate</c> reports a value
/// outside them, and the schema and docs/components.md show them.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute : Attribute
{
    /// <summary>The value must be at least this.</summary>
    public double Min { get; init; } = double.NaN;

    /// <summary>The value must be at most this.</summary>
    public double Max { get; init; } = double.NaN;

    /// <summary>The value must be more than this.</summary>
    public double Above { get; init; } = double.NaN;

    /// <summary>The value must be less than this.</summary>
    public double Below { get; init; } = double.NaN;

    public bool Allows(double v)
        => !double.IsNaN(v)
           && (double.IsNaN(Min) || v >= Min) && (double.IsNaN(Max) || v <= Max)
           && (double.IsNaN(Above) || v > Above) && (double.IsNaN(Below) || v < Below);

    /// <summary>"more than 0", "between 0 and 1", "at most 5".</summary>
    public string Describe()
    {
        var low = !double.IsNaN(Min) ? $"{Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} or more"
            : !double.IsNaN(Above) ? $"more than {Above.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : null;
        var high = !double.IsNaN(Max) ? $"at most {Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : !double.IsNaN(Below) ? $"less than {Below.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : null;
        if (!double.IsNaN(Min) && !double.IsNaN(Max))
            return $"between {Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} and {Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        return low != null && high != null ? $"{low} and {high}" : low ?? high ?? "any number";
    }
}
