namespace Zel.Json;

/// <summary>Outcome of one request; the numbers are fixed.</summary>
public enum JsonConnectionStatus
{
    Connecting = 0,
    Success = 1,
    Failure = 2,
    Error = 3,
    WWWError = 4,
    JsonLack = 5,
    JsonDeserializationFailure = 6,
    TimeOut = 7,
}
