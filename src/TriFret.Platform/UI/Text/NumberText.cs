using System.Globalization;

namespace TriFret.Platform.UI;

/// <summary>Numbers as the player reads them.</summary>
public static class NumberText
{
    /// <summary>
    /// <paramref name="value"/> in the "n0" format: digit grouping of <paramref name="culture"/> (the
    /// player's culture when null), no decimals.
    /// </summary>
    public static string N0(double value, IFormatProvider? culture = null) => value.ToString("n0", culture ?? CultureInfo.CurrentCulture);

    /// <inheritdoc cref="N0(double, IFormatProvider?)"/>
    public static string N0(long value, IFormatProvider? culture = null) => value.ToString("n0", culture ?? CultureInfo.CurrentCulture);
}
