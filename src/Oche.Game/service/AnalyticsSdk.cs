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
    public const string SignUpMethod = "Google";

    private sealed class State { public readonly List<string> sent = new(); }

    /// <summary>What was handed to the SDK in this run, oldest first.</summary>
    public static IReadOnlyList<string> Sent => PerEngine.Get<State>().sent;

    public static void StartFor(string generateId)
    {
        var sent = PerEngine.Get<State>().sent;
        var id = RequestLog.ShortId(generateId);
        foreach (var line in new[]
                 {
                     "collection enabled",
                     "user property sign_up_method = " + SignUpMethod,
                     "user id = " + id,
                     "event login",
                 })
        {
            sent.Add(line);
            Debug.Log("Analytics : " + line);
        }
    }
}
