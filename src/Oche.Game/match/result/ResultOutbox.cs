using System.Text.Json;
using Oche.Engine;
using Oche.Game.Online;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Game.Shell;
using Oche.Wire;
using Zel;
using Zel.Json;

namespace Oche.Game.Match;

/// <summary>One result post waiting for the service's answer, as it is kept on disk.</summary>
public sealed class OutboxEntry
{
    public string id = "";
    /// <summary>The service section and endpoint ("League", "FinishTutorialGame"); the address is built when sending, so a new service address is followed.</summary>
    public string family = "";
    public string action = "";
    /// <summary>The form key that carries the local generate id; filled in when sending, so no id is needed to keep a post.</summary>
    public string idKey = "";
    /// <summary>The other form fields in order, the id's place marked by <see cref="idKey"/> among them.</summary>
    public List<string> keys = new();
    public List<string> values = new();
    public int tries;
}

/// <summary>
/// Result posts kept on disk (in the stored preferences, flushed with the progress they belong to)
/// until the service has answered them. A post that got no answer (no connection, a time-out, an
/// answer that cannot be read) is sent again with back-off while the game runs, and at the next start.
/// The service settles each result once, so sending one again is safe. Battle results use the same
/// box once they are posted.
/// </summary>
public static class ResultOutbox
{
    public const string PendingKey = "ResultOutbox.PendingKey";
    /// <summary>First wait after a post that got no answer; each further one doubles, up to <see cref="MaxBackOff"/>.</summary>
    public const float FirstBackOff = 2f;
    public const float MaxBackOff = 30f;

    /// <summary>What a kind of post decodes its answer into and does with it when no screen is waiting for it (a post sent at a later start).</summary>
    private interface IKind
    {
        Call Send(string url, object?[] form);
    }

    private sealed class Kind<T> : IKind where T : JsonBase
    {
        private readonly Action<T>? _apply;
        public Kind(Action<T>? apply) { _apply = apply; }
        public Call Send(string url, object?[] form) => new Call<T>(url, form, _apply);
    }

    /// <summary>One post on its way.</summary>
    private abstract class Call
    {
        public JsonBase? answer;
        public abstract bool IsComplete { get; }
        /// <summary>The service's reason when it refused the result.</summary>
        public abstract string Refusal { get; }
        public abstract JsonConnectionStatus Status { get; }
        /// <summary>What the kind does with an answer nobody watches for.</summary>
        public abstract void Apply();
    }

    private sealed class Call<T> : Call where T : JsonBase
    {
        private readonly JsonController<T> _controller;
        private readonly Action<T>? _apply;

        public Call(string url, object?[] form, Action<T>? apply)
        {
            _apply = apply;
            // The answer may come inside the constructor already; it only lands in a field.
            _controller = new JsonController<T>(url, a => answer = a, null, form);
        }

        public override bool IsComplete => _controller.IsComplete;
        public override JsonConnectionStatus Status => _controller.CurrentStatus;
        public override string Refusal => _controller.Refusal ?? "";
        public override void Apply() { if (answer is T a) _apply?.Invoke(a); }
    }

    /// <summary>Endpoints whose results go through the box.</summary>
    private static readonly Dictionary<string, IKind> Kinds = new(StringComparer.Ordinal)
    {
        // A later start has no result screen: the answer still brings the new league record to the header.
        [ServiceActions.FinishTutorialGame] = new Kind<UserLeagueJson>(SaveData.SetUserLeague),
        // A battle's answer moves only the result screen; the next league record carries its coins and trophies.
        [ServiceActions.FinishGame] = new Kind<BattleInfoJson>(null),
    };

    /// <summary>
    /// Lets results of <paramref name="action"/> go through the box (the battle post, "FinishGame", once it is
    /// made): their answer decodes as <typeparamref name="T"/>, and <paramref name="answeredLater"/> takes an
    /// answer that arrives when no screen watches it (a result sent again at a later start).
    /// </summary>
    public static void Handles<T>(string action, Action<T>? answeredLater) where T : JsonBase
    {
        lock (Kinds) Kinds[action] = new Kind<T>(answeredLater);
    }

    /// <summary>A screen following one post: told of each attempt that failed, and of the answer.</summary>
    private sealed class Watcher
    {
        public Func<bool> alive = () => true;
        public Action<JsonBase>? answered;
        public Action? failed;
        public Action<string>? refused;
    }

    private sealed class State
    {
        public List<OutboxEntry>? entries;
        public readonly Dictionary<string, Call> inFlight = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (double at, float wait)> nextTry = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Watcher> watchers = new(StringComparer.Ordinal);
        public bool polling;
    }

    private static State S => PerEngine.Get<State>();

    private static double Now => EngineHost.Current.Clock.RealTimeSinceStartup;

    private static List<OutboxEntry> Entries
    {
        get
        {
            var s = S;
            if (s.entries != null) return s.entries;
            s.entries = new List<OutboxEntry>();
            var text = PlayerPrefs.GetString(PendingKey, "");
            if (text.Length == 0) return s.entries;
            try { s.entries = JsonSerializer.Deserialize<List<OutboxEntry>>(text, Options) ?? new(); }
            catch (JsonException e)
            {
                // Unreadable: keep it out of the way, start empty, never send half a result.
                Debug.LogError("ResultOutbox : the kept results cannot be read (" + e.Message + "); they are left aside");
                PlayerPrefs.SetString(PendingKey + ".unreadable", text);
                PlayerPrefs.DeleteKey(PendingKey);
            }
            return s.entries;
        }
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Results kept and not yet answered.</summary>
    public static IReadOnlyList<OutboxEntry> Pending => Entries;

    /// <summary>Hooks the box into the engine's frames: kept posts go out at once (once there is an id) and again with back-off.</summary>
    public static void Install(EngineHost engine)
    {
        var s = S;
        if (s.polling) return;
        s.polling = true;
        engine.AddPoller(Poll);
        if (PlayerPrefs.HasKey(PendingKey) && Entries.Count > 0)
            Debug.Log($"ResultOutbox : {Entries.Count} result(s) kept from an earlier run without an answer; sending again ({string.Join(", ", Entries.Select(e => e.action))})");
    }

    /// <summary>
    /// Keeps a post of <paramref name="action"/> in the <paramref name="family"/> section with the local id under
    /// <paramref name="idKey"/> and the given fields (key, value pairs). It is written with the next flush of the
    /// stored preferences; the caller flushes together with the progress it belongs to. Returns its id.
    /// </summary>
    public static string Add(string family, string action, string idKey, params object?[] fields)
    {
        lock (Kinds) if (!Kinds.ContainsKey(action)) throw new ArgumentException($"No result kind for '{action}'; register it with Handles", nameof(action));
        Install(EngineHost.Current);
        var entry = new OutboxEntry { id = Guid.NewGuid().ToString("N"), family = family, action = action, idKey = idKey };
        for (int i = 0; i + 1 < fields.Length; i += 2)
        {
            entry.keys.Add(JsonController<JsonBase>.Text(fields[i]));
            entry.values.Add(JsonController<JsonBase>.Text(fields[i + 1]));
        }
        Entries.Add(entry);
        Store();
        return entry.id;
    }

    /// <summary>The kept post of <paramref name="action"/>, if one waits (oldest first).</summary>
    public static string? Find(string action) => Entries.FirstOrDefault(e => e.action == action)?.id;

    /// <summary>
    /// Lets a screen follow a kept post: <paramref name="failed"/> after each attempt without an answer (or
    /// refused), <paramref name="answered"/> once with the answer. One screen per post; a later one replaces it.
    /// </summary>
    public static void Watch<T>(string id, Component owner, Action<T> answered, Action failed, Action<string>? refused = null) where T : JsonBase
        => S.watchers[id] = new Watcher { alive = () => !owner.IsDestroyed, answered = a => answered((T)a), failed = failed, refused = refused };

    /// <summary>Sends the post now unless it is on its way already (the retry control). False when there is nothing to send yet (no id).</summary>
    public static bool SendNow(string id)
    {
        var s = S;
        Install(EngineHost.Current);
        if (s.inFlight.ContainsKey(id)) return true;
        var entry = Entries.FirstOrDefault(e => e.id == id);
        if (entry == null || !MainManager.User.HasGenerateId) return false;
        Send(entry);
        return true;
    }

    private static void Send(OutboxEntry entry)
    {
        var s = S;
        var form = new List<object?>();
        for (int i = 0; i < entry.keys.Count; i++)
        {
            form.Add(entry.keys[i]);
            form.Add(entry.keys[i] == entry.idKey ? MainManager.User.GenerateId : entry.values[i]);
        }
        var url = AddressOf(entry);
        // Without the address settings there is nowhere to send to yet; the entry waits.
        if (url.Length == 0) return;
        IKind? kind;
        lock (Kinds) Kinds.TryGetValue(entry.action, out kind);
        // A kind no longer known (kept by another version of the game) waits rather than being sent blind.
        if (kind == null) return;
        entry.tries++;
        s.inFlight[entry.id] = kind.Send(url, form.ToArray());
    }

    private static string AddressOf(OutboxEntry entry) => Url.Base.Length == 0 ? "" : entry.family switch
    {
        ServiceActions.League => Url.League(entry.action),
        ServiceActions.User => Url.User(entry.action),
        ServiceActions.Save => Url.Save(entry.action),
        _ => "",
    };

    private static void Poll()
    {
        var s = S;
        if (s.entries == null && !PlayerPrefs.HasKey(PendingKey)) return;
        var entries = Entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (s.inFlight.TryGetValue(entry.id, out var call))
            {
                if (call.IsComplete) Finish(entry, call);
                continue;
            }
            bool due = !s.nextTry.TryGetValue(entry.id, out var next) || Now >= next.at;
            if (!due) continue;
            if (MainManager.User.HasGenerateId) { Send(entry); continue; }
            // No account yet (the service was away when the device first started): register, then send.
            if (!MainManager.IsRegistering) MainManager.RegisterDevice(null, null);
            BackOff(entry, "no device id yet");
        }
    }

    private static void Finish(OutboxEntry entry, Call call)
    {
        var s = S;
        s.inFlight.Remove(entry.id);
        s.watchers.TryGetValue(entry.id, out var watcher);
        if (watcher != null && !watcher.alive()) { s.watchers.Remove(entry.id); watcher = null; }
        var status = call.Status;
        if (status == JsonConnectionStatus.Success || status == JsonConnectionStatus.Failure)
        {
            // Answered: settled by the service (or refused by it, which sending again would not change).
            Entries.Remove(entry);
            s.nextTry.Remove(entry.id);
            s.watchers.Remove(entry.id);
            Store();
            PlayerPrefs.Save();
            if (status == JsonConnectionStatus.Success && call.answer != null)
            {
                if (watcher?.answered != null) watcher.answered(call.answer);
                else call.Apply();
            }
            else
            {
                Debug.LogError($"ResultOutbox : the service refused the {entry.action} result after {entry.tries} tries ({call.Refusal}); it is not sent again");
                if (watcher?.refused != null) watcher.refused(call.Refusal);
                else watcher?.failed?.Invoke();
            }
            return;
        }
        BackOff(entry, $"not answered ({status})");
        watcher?.failed?.Invoke();
    }

    private static void BackOff(OutboxEntry entry, string why)
    {
        var s = S;
        float wait = s.nextTry.TryGetValue(entry.id, out var prev) ? Math.Min(prev.wait * 2f, MaxBackOff) : FirstBackOff;
        s.nextTry[entry.id] = (Now + wait, wait);
        Debug.Log($"ResultOutbox : {entry.action} {why}; kept, tried again in {wait:0} s");
    }

    private static void Store()
    {
        var entries = Entries;
        if (entries.Count == 0) PlayerPrefs.DeleteKey(PendingKey);
        else PlayerPrefs.SetString(PendingKey, JsonSerializer.Serialize(entries, Options));
    }
}
