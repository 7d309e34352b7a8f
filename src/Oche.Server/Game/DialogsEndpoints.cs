using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>The service ends of the game's steering lists, referrer, feedback, display names and usage analytics.</summary>
internal static class DialogsEndpoints
{
    public static IEnumerable<Endpoint> All =>
        GeneralActions.All.Concat(IncentiveActions.All).Concat(ReferrerActions.All).Concat(FeedBackActions.All).Concat(UserNameActions.All);

    /// <summary>Loads the operator's lists file and maps the analytics collector.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        var options = app.Services.GetRequiredService<ServerOptions>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Oche.Server");
        await SteeringListsFile.ApplyAsync(store, options.DataDir, logger, ct);
        AnalyticsCollector.Map(app, store, app.Services.GetRequiredService<TimeProvider>(), logger);
    }
}
