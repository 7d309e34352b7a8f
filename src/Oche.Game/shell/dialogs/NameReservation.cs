using Oche.Engine;
using Oche.Game.Service;
using Oche.Game.Player;
using Zel;
using Zel.Json;

namespace Oche.Game.Shell;

/// <summary>
/// A name chosen while the service could not be reached: kept on the device at once (the first run goes on
/// offline), and reserved at the service once it answers. A name the service finds taken then is asked again.
/// </summary>
public static class NameReservation
{
    public const string PendingKey = "NameReservationPending";
    /// <summary>Real seconds between two tries while the service does not answer.</summary>
    public const float RetrySeconds = 10f;

    private sealed class State { public bool asking; public double nextTry; }
    private static State S => Oche.Game.Service.PerEngine.Get<State>();

    /// <summary>The stored name still waits for its reservation.</summary>
    public static bool Pending
    {
        get => PlayerPrefs.GetInt(PendingKey, 0) == 1;
        set { PlayerPrefs.SetInt(PendingKey, value ? 1 : 0); PlayerPrefs.Save(); }
    }

    /// <summary>
    /// One step of the later reservation, from a screen's frame: asks when a name waits, the device has an
    /// account and no ask is on its way; <paramref name="taken"/> is told when the service gave the name to another.
    /// </summary>
    public static void Step(Action taken)
    {
        var s = S;
        if (!Pending || s.asking || !MainManager.User.HasGenerateId || Time.realtimeSinceStartup < s.nextTry) return;
        var name = SaveData.UserName;
        if (NameInputWindow.IsBlank(name)) { Pending = false; return; }
        s.asking = true;
        UserClient.SetName(MainManager.User.GenerateId, name, json =>
        {
            s.asking = false;
            Pending = false;
            if (json.taken)
            {
                Debug.Log("NameReservation : the name kept offline is taken; asking for another");
                taken();
            }
            else
            {
                Debug.Log("NameReservation : the name kept offline is reserved");
                MainManager.Instance?.Save(true);
            }
        }, () =>
        {
            s.asking = false;
            s.nextTry = Time.realtimeSinceStartup + RetrySeconds;
        });
    }
}
