/*
 * Requests the general settings list through a new controller, handing both callbacks to it
 * unchanged.
 */
using Zel.Json;

namespace Zel;

public static class General
{
    /// <summary>GET "/General/GetGeneralList" with no keys.</summary>
    public static JsonController<GeneralJson> GetGeneralList(Action<GeneralJson>? success, Action? failure)
        => new(Url.General("GetGeneralList"), success, failure);
}
