using Zel.Json;

namespace Zel.FeedBack;

/// <summary>Answer of "/FeedBack/Send".</summary>
[Serializable]
public class FeedBackJson : JsonBase
{
    public int result;

    public FeedBackJson() { }

    public FeedBackJson(int result) => this.result = result;
}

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
