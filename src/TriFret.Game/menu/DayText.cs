using System.Globalization;

namespace TriFret.Game.Menu;

/// <summary>
/// The stored day texts ("Last_Session", "LAST_INIT"): a calendar day written as "yyyy-MM-dd" in
/// the invariant culture. Older saves hold the device culture's general date-and-time text, which a
/// change of language or region makes unreadable or misread; those are still read where they parse,
/// and every write is in the invariant form from then on.
/// </summary>
internal static class DayText
{
    public const string format = "yyyy-MM-dd";

    /// <summary>Today's date at midnight, in the device's time zone.</summary>
    public static DateTime today(TimeProvider calendar)
    {
        ArgumentNullException.ThrowIfNull(calendar);
        return calendar.GetLocalNow().Date;
    }

    public static string write(DateTime day) => day.Date.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The day a stored text holds, or null when it holds none.</summary>
    public static DateTime? read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            return day;
        }

        // An older save: the device culture's general form, as written then.
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out day)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
        {
            return day.Date;
        }

        return null;
    }
}
