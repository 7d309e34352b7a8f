/*
 * Sends the stored invitations to the game and converts them between their stored and wire forms,
 * with Dto and Row as opposite directions of the same mapping; a member added to one must be added
 * to the other.
 */
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>"/Incentive/": the invitations with their schedules; the game judges each one itself.</summary>
internal static class IncentiveActions
{
    public static IEnumerable<Endpoint> All =>
    [
        new("Incentive", "GetIncentiveList", [], GetIncentiveListAsync),
    ];

    /// <summary>
    /// Inactive entries go out too, with their active member set, unlike the general list, which
    /// filters them here on the server.
    /// </summary>
    private static async Task<JsonBase> GetIncentiveListAsync(Call call) => new IncentiveJson
    {
        incentiveList = (await call.Store.GetIncentiveListAsync(call.Cancel)).Select(Dto).ToList(),
    };

    public static IncentiveDto Dto(IncentiveRow n) => new()
    {
        id = n.Id, spot = n.Spot, active = n.Active, language = n.Language, firstView = n.FirstView, last = n.Last,
        interval = n.Interval, incentiveType = n.IncentiveType, incentiveVolume = n.IncentiveVolume,
        title = n.Title, message = n.Message, textOk = n.TextOk, textNg = n.TextNg, imageName = n.ImageName,
        url = n.Url, appVer = n.AppVer, start = n.Start, end = n.End,
    };

    /// <summary>
    /// Texts left out of the wire form become empty, so the row gets no null from them. The
    /// arguments go by position, and neighbouring ones share a type, so a swap would compile
    /// unnoticed.
    /// </summary>
    public static IncentiveRow Row(IncentiveDto n) => new(
        n.id, n.spot, n.active, n.language ?? "", n.firstView, n.last, n.interval, n.incentiveType, n.incentiveVolume,
        n.title ?? "", n.message ?? "", n.textOk ?? "", n.textNg ?? "", n.imageName ?? "", n.url ?? "", n.appVer ?? "",
        n.start ?? "", n.end ?? "");
}
