using System.Net;
using System.Text.Json;
using Oche.Server.Storage;

namespace Oche.Server.Tests;

/// <summary>A real service on 127.0.0.1:0 with a client that posts forms the way the game does.</summary>
public sealed class Service : IAsyncDisposable
{
    private readonly Func<Task> cleanup;

    private Service(GameServiceHost host, ManualClock clock, ServerOptions options, Func<Task> cleanup)
    {
        Host = host;
        Clock = clock;
        Options = options;
        this.cleanup = cleanup;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public static readonly DateTimeOffset Start = new(2025, 3, 1, 9, 30, 0, TimeSpan.Zero);

    public GameServiceHost Host { get; }
    public ManualClock Clock { get; }
    public ServerOptions Options { get; }
    public HttpClient Http { get; }
    internal IGameStore Store => Host.Store;

    /// <summary>The row of the player the wire names by <paramref name="number"/> (the service's own number for it).</summary>
    internal long RowOf(int number) => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
        .GetRequiredService<Oche.Server.Game.PlayerNumbers>(Host.Services).RowOf(number);

    /// <summary>The service's number for the player of row <paramref name="rowId"/>, as the wire names it.</summary>
    internal int NumberOf(long rowId) => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
        .GetRequiredService<Oche.Server.Game.PlayerNumbers>(Host.Services).Of(rowId);

    public static async Task<Service> StartAsync(string store, TimeZoneInfo? zone = null, ServiceLimits? limits = null, Action<ServerOptions>? tweak = null)
    {
        var clock = new ManualClock(Start);
        var (options, cleanup) = await Stores.FreshAsync(store, clock, zone);
        if (limits is not null) options.Limits = limits;
        tweak?.Invoke(options);
        var host = await GameServiceHost.StartAsync(options);
        return new Service(host, clock, options, cleanup);
    }

    /// <summary>A second instance on the same store, clock and settings (behind one address in a real pool); the first one cleans up.</summary>
    public static async Task<Service> StartAlsoAsync(Service first)
    {
        var host = await GameServiceHost.StartAsync(first.Options);
        return new Service(host, first.Clock, first.Options, () => Task.CompletedTask);
    }

    /// <summary>Posts a form and answers the parsed JSON body; the status must be <paramref name="status"/>.</summary>
    public async Task<JsonElement> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> form, HttpStatusCode status = HttpStatusCode.OK)
    {
        using var response = await Http.PostAsync(path, new FormUrlEncodedContent(form));
        return await ReadAsync(response, status);
    }

    public Task<JsonElement> PostAsync(string path, params (string Key, string Value)[] form) =>
        PostAsync(path, form.Select(p => KeyValuePair.Create(p.Key, p.Value)));

    public async Task<JsonElement> GetAsync(string pathAndQuery, HttpStatusCode status = HttpStatusCode.OK)
    {
        using var response = await Http.GetAsync(pathAndQuery);
        return await ReadAsync(response, status);
    }

    public async Task<JsonElement> SendAsync(HttpRequestMessage request, HttpStatusCode status = HttpStatusCode.OK)
    {
        using var response = await Http.SendAsync(request);
        return await ReadAsync(response, status);
    }

    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response, HttpStatusCode status)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"HTTP {(int)response.StatusCode}, expected {(int)status}: {body}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.Clone();
    }

    /// <summary>Runs SQL straight on the service's database, past the store (to break or inspect what the store keeps).</summary>
    public async Task ExecSqlAsync(string sql)
    {
        await using var c = Stores.Open(Options);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The row id of a device's user, from the store (the wire carries only the service's numbers).</summary>
    internal async Task<long> RowIdAsync(string generateId) => (await Store.FindCredentialAsync(Game.Secrets.HashGenerateId(generateId)))!.UserId;

    /// <summary>Registers a device; answers its generate id and the whole answer.</summary>
    public async Task<(string GenerateId, JsonElement Answer)> RegisterAsync(string language = "English", string appVer = "1.0.0", string model = "Test PC")
    {
        var answer = Ok(await PostAsync("/User/RegisterCustom", ("language", language), ("appVer", appVer), ("model", model), ("iOS", "0")));
        return (answer.GetProperty("user").GetProperty("generateId").GetString()!, answer);
    }

    /// <summary>A save in the game's own text forms, each text carrying a number drawn from <paramref name="tag"/>, so saves can be told apart.</summary>
    public static (string Key, string Value)[] SaveForm(string generateId, string name, string tag, int tutorial = 2) =>
    [
        ("generate_id", generateId), ("app_ver", "10"), ("name", name),
        ("save_data", $"1_0_4_{tutorial}_17"), ("achieve", Achieve(tag)), ("my_darts_item", Items(tag)),
        ("training_log", TrainingLog(tag)), ("play_log_int", PlayLogInt(tag)), ("play_log_string", PlayLogString(tag)), ("tutorial_state", tutorial.ToString()),
    ];

    /// <summary>A number from 0 to 999 that stands for a tag in the save texts.</summary>
    public static int TagNumber(string tag)
    {
        var h = 2166136261u;
        foreach (var ch in tag) h = (h ^ ch) * 16777619u;
        return (int)(h % 1000);
    }

    public static string Achieve(string tag) => $"{TagNumber(tag)}_1_2_0";
    // Only items every player owns from the start: the service cuts a copy down to what it knows as owned.
    public static string Items(string tag) => "-1_0_0&-1&-1&-1_0_0&-1&-1";
    public static string TrainingLog(string tag) => $"{TagNumber(tag)}_40&&7&&";
    public static string PlayLogInt(string tag) => $"{TagNumber(tag)}_0_0_0_0_0_0_0_0_3_5_1_0&0_0_0_0_0_0_0_0_0_1_2_0_{TagNumber(tag)}";
    public static string PlayLogString(string tag) => $"{TagNumber(tag)},18/250,21_&_{TagNumber(tag)}/388";

    public async Task<JsonElement> SaveAsync(string generateId, string name, string tag) =>
        Ok(await PostAsync("/Save/Save", SaveForm(generateId, name, tag)));

    /// <summary>A complete, good answer: every common member present and right.</summary>
    public JsonElement Ok(JsonElement answer)
    {
        Assert.True(answer.GetProperty("eof").GetBoolean(), answer.ToString());
        Assert.Equal("", answer.GetProperty("error").GetString());
        Assert.Equal(Clock.Wire, answer.GetProperty("serverDateTime").GetString());
        return answer;
    }

    /// <summary>A refusal: a complete answer whose error says what was wrong.</summary>
    public static void Refused(JsonElement answer, string error)
    {
        Assert.True(answer.GetProperty("eof").GetBoolean(), answer.ToString());
        Assert.Contains(error, answer.GetProperty("error").GetString());
    }

    /// <summary>The object's members are exactly these, so a misspelt or missing member shows.</summary>
    public static void Members(JsonElement obj, params string[] names) =>
        Assert.Equal(names.Order(StringComparer.Ordinal), obj.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        await cleanup();
    }
}

/// <summary>One service per store for a test class; tests on it register their own users.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private readonly Dictionary<string, Task<Service>> services = [];
    private readonly Lock gate = new();

    public Task<Service> GetAsync(string store)
    {
        lock (gate)
        {
            if (!services.TryGetValue(store, out var service)) services[store] = service = Service.StartAsync(store);
            return service;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var service in services.Values)
        {
            if (service.IsCompletedSuccessfully) await service.Result.DisposeAsync();
        }
    }
}
