using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>"/General/": the numbered entries that steer the rating prompt, the update notice and the exit dialog.</summary>
internal static class GeneralActions
{
    public static IEnumerable<Endpoint> All =>
    [
        new("General", "GetGeneralList", [], GetGeneralListAsync),
    ];

    // Only active entries go out, so an operator turns one off without deleting it.
    private static async Task<JsonBase> GetGeneralListAsync(Call call) => new GeneralJson
    {
        generalList = (await call.Store.GetGeneralListAsync(call.Cancel)).Where(g => g.Active).Select(Dto).ToList(),
    };

    public static GeneralDto Dto(GeneralRow g) => new()
    {
        id = g.Id, active = g.Active,
        int1 = g.Int1, int2 = g.Int2, int3 = g.Int3, int4 = g.Int4, int5 = g.Int5,
        string1 = g.String1, string2 = g.String2, string3 = g.String3, string4 = g.String4, string5 = g.String5,
        common = g.Common, start = g.Start, end = g.End,
    };

    public static GeneralRow Row(GeneralDto g) => new(
        g.id, g.active, g.int1, g.int2, g.int3, g.int4, g.int5,
        g.string1 ?? "", g.string2 ?? "", g.string3 ?? "", g.string4 ?? "", g.string5 ?? "",
        g.common ?? "", g.start ?? "", g.end ?? "");
}
