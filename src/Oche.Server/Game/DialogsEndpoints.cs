using Microsoft.AspNetCore.Builder;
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
    public static async Task StartAsync(WebApplication app, IGameStore store, ServerOptions options, ILogger logger, CancellationToken ct)
    {
        await SteeringListsFile.ApplyAsync(store, options.DataDir, logger, ct);
        AnalyticsCollector.Map(app, store, options, logger);
    }
}
