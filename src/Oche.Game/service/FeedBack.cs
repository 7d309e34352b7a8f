using Zel.Json;

namespace Zel.FeedBack;

public static class FeedBackManager
{
    /// <summary>POSTs a player's comment; the keys go in this order.</summary>
    public static JsonController<FeedBackJson> Send(string generate_id, int type, string comment, string app_ver,
        Action<FeedBackJson>? success, Action? failure)
        => new(Url.FeedBack("Send"), success, failure,
            "generate_id", generate_id,
            "type", type,
            "comment", comment,
            "app_ver", app_ver);
}
