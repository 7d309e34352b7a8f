using System.Globalization;

namespace Oche.Server.Wire;

/// <summary>Dates and times as the wire carries them: ISO 8601 text in UTC, whole seconds.</summary>
internal static class WireTime
{
    public static string DateTime(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static string Date(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
