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

    /// <summary>A whole request: the six save payloads at their limit fit with room to spare.</summary>
    public const long RequestBody = 1024 * 1024;

    /// <summary>How much of an oversized body is still read so that its sender gets the refusal.</summary>
    public const long DrainedBody = 4 * RequestBody;
}
