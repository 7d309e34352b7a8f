using System.Text.Json;
using Microsoft.Extensions.Logging;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>
/// "service-lists.json" in the data folder: the general settings and incentives as an operator edits
/// them. At start a present file replaces both tables; a missing one is written from the tables, so
/// the seeded rows are there to edit. A file that cannot be read leaves the tables as they were.
/// </summary>
internal static class SteeringListsFile
{
    public const string FileName = "service-lists.json";

    public static async Task ApplyAsync(IGameStore store, string dataDir, ILogger logger, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(dataDir)) return;
        var path = System.IO.Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            var lists = new SteeringLists
            {
                generalList = (await store.GetGeneralListAsync(ct)).Select(GeneralActions.Dto).ToList(),
                incentiveList = (await store.GetIncentiveListAsync(ct)).Select(IncentiveActions.Dto).ToList(),
            };
            Directory.CreateDirectory(dataDir);
            var tmp = path + ".tmp";
            await File.WriteAllTextAsync(tmp, JsonSerializer.Serialize(lists, ListsJsonContext.Default.SteeringLists), ct);
            File.Move(tmp, path, overwrite: true);
            return;
        }
        SteeringLists? read;
        try
        {
            read = JsonSerializer.Deserialize(await File.ReadAllTextAsync(path, ct), ListsJsonContext.Default.SteeringLists);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            logger.LogError("{File} not read, the lists stay as they were: {Message}", path, e.Message);
            return;
        }
        if (read is null) return;
        var problem = Problem(read);
        if (problem is not null)
        {
            logger.LogError("{File} not applied, the lists stay as they were: {Problem}", path, problem);
            return;
        }
        // Unchanged lists are left alone, so a start does not rewrite the tables every time.
        var general = read.generalList.Select(GeneralActions.Row).ToList();
        if (!general.SequenceEqual(await store.GetGeneralListAsync(ct))) await store.ReplaceGeneralListAsync(general, ct);
        var incentives = read.incentiveList.Select(IncentiveActions.Row).ToList();
        if (!incentives.SequenceEqual(await store.GetIncentiveListAsync(ct))) await store.ReplaceIncentiveListAsync(incentives, ct);
    }

    private static string? Problem(SteeringLists lists)
    {
        lists.generalList ??= [];
        lists.incentiveList ??= [];
        if (lists.generalList.Any(g => g is null) || lists.incentiveList.Any(n => n is null)) return "an entry is null";
        var general = lists.generalList.GroupBy(g => g.id).FirstOrDefault(g => g.Count() > 1);
        if (general is not null) return $"general entry id {general.Key} occurs twice";
        var incentive = lists.incentiveList.GroupBy(n => n.id).FirstOrDefault(g => g.Count() > 1);
        if (incentive is not null) return $"incentive id {incentive.Key} occurs twice";
        return null;
    }
}
