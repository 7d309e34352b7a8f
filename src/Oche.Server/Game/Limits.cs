namespace Oche.Server.Game;

/// <summary>Bounds of form values, so one request cannot grow a record without limit.</summary>
internal static class Limits
{
    public const int Name = 256;
    public const int ShortText = 64;
    public const int Model = 256;
    public const int Payload = 64 * 1024;
    public const int Password = Zel.PasswordRule.MaxLength;
    public const long AppVersion = 1_000_000;

    /// <summary>A display name chosen in the game: short enough for a header and a ranking row.</summary>
    public const int DisplayName = 32;

    /// <summary>One feedback comment, and how many one player may send in a day.</summary>
    public const int Comment = 2000;
    public const int CommentsPerDay = 20;

    /// <summary>One analytics hit's query, and how many hits the collector keeps in all.</summary>
    public const int HitQuery = 4096;
    public const int HitsKept = 100_000;

    /// <summary>A whole request: the six save payloads at their limit fit with room to spare.</summary>
    public const long RequestBody = 1024 * 1024;

    /// <summary>How much of an oversized body is still read so that its sender gets the refusal.</summary>
    public const long DrainedBody = 4 * RequestBody;
}
