using System.Globalization;
using Oche.Engine;

namespace Oche.Game.Online;

/// <summary>
/// The service's time as a screen follows it: the time of the last answer plus the real time that has
/// passed on the device since it arrived, so a wrong device clock never opens a bonus early.
/// </summary>
public sealed class ServiceClock
{
    private DateTime _serverTime = DateTime.UtcNow;
    private double _arrivedAt;

    /// <summary>Takes an answer's <c>serverDateTime</c>; the device's time when the text does not parse.</summary>
    public void Set(string? serverDateTime)
    {
        _serverTime = ParseOr(serverDateTime, DateTime.UtcNow);
        _arrivedAt = Time.realtimeSinceStartup;
    }

    public DateTime Now => _serverTime.AddSeconds(Time.realtimeSinceStartup - _arrivedAt);

    /// <summary>Whole seconds from now to <paramref name="until"/>, truncated: 0 until a full second has passed, then negative.</summary>
    public int SecondsUntil(DateTime until)
    {
        double s = (until - Now).TotalSeconds;
        return (int)Math.Clamp(Math.Truncate(s), int.MinValue, int.MaxValue);
    }

    /// <summary>A wire date-time (ISO 8601, UTC); the earliest date-time when the text does not parse.</summary>
    public static DateTime Parse(string? text) => ParseOr(text, DateTime.MinValue);

    private static DateTime ParseOr(string? text, DateTime fallback)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : fallback;

}
