/*
 * Offers one action that files a player's comment: SendAsync resolves the poster's credential,
 * refuses blank text, and hands the comment to the store together with the daily limit and the
 * current time.
 */
using Zel.FeedBack;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>"/FeedBack/": a player's short comment, kept with its time and player.</summary>
internal static class FeedBackActions
{
    public static IEnumerable<Endpoint> All =>
    [
        new("FeedBack", "Send",
            [
                Field.Text("generate_id", Limits.ShortText), Field.Int("type", 0, 99),
                Field.Written("comment", Limits.Comment, multiline: true), Field.Text("app_ver", Limits.ShortText),
            ],
            SendAsync),
    ];

    private static async Task<JsonBase> SendAsync(Call call)
    {
        var f = call.Form;
        var credential = await call.CredentialAsync("generate_id");
        var comment = f.Text("comment");
        // Trimming serves this test alone: "   " is refused, while other text is stored with its
        // outer spaces.
        if (comment.Trim().Length == 0) throw new WireException("key 'comment' is empty");
        var stored = await call.Store.AddFeedbackAsync(credential.UserId, f.Int("type"), comment, f.Text("app_ver"),
            Limits.CommentsPerDay, call.Now, call.Cancel);
        // The store applies the limit, so nothing is counted here.
        if (stored == FeedbackResult.TooMany)
            throw new WireException($"no more than {Limits.CommentsPerDay} comments a day");
        return new FeedBackJson { result = 1 };
    }
}
