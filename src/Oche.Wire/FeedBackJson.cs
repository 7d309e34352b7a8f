/*
 * Adds one integer result to the common answer members.
 */
using Zel.Json;

namespace Zel.FeedBack;

/// <summary>Answer of "/FeedBack/Send".</summary>
[Serializable]
public class FeedBackJson : JsonBase
{
    public int result;

    /// <summary>
    /// Explicit because the constructor below suppresses the implicit one.
    /// </summary>
    public FeedBackJson() { }

    public FeedBackJson(int result) => this.result = result;
}
