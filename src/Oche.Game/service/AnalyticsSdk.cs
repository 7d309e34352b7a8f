using Oche.Engine;
using Zel.Json;

namespace Oche.Game.Service;

/// <summary>
/// The analytics SDK as the start-up uses it: collection on, the sign-up-method property, the user
/// id and the login event. No analytics service is wired in, so it writes what it would send to
/// the log (the id only in its short form) and keeps it for inspection.
/// </summary>
public static class AnalyticsSdk
{
    /// <summary>The sign-up method where the store's services sign the player in (a phone).</summary>
    public const string StoreSignUpMethod = "Google";

    /// <summary>How this player signed up: through the store on a phone; on a desktop by its device id with the game service.</summary>
    public static string SignUpMethod => OperatingSystem.IsAndroid() ? StoreSignUpMethod : "device";

    private sealed class State { public readonly List<string> sent = new(); }

    /// <summary>What was handed to the SDK in this run, oldest first.</summary>
    public static IReadOnlyList<string> Sent => PerEngine.Get<State>().sent;

    public static void StartFor(string generateId)
    {
        var sent = PerEngine.Get<State>().sent;
        var id = RequestLog.ShortId(generateId);
        var lines = new[]
        {
            "collection enabled",
            "user property sign_up_method = " + SignUpMethod,
            "user id = " + id,
            "event login",
        };
        sent.AddRange(lines);
        // Nothing leaves the machine: say so, in one line, rather than pose as a sent hit.
        Debug.Log("Analytics (kept locally, no analytics service wired in) : " + string.Join("; ", lines));
    }
}
