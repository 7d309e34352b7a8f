using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>"/Referrer/": the kind of referral that brought an installation, reported once per user.</summary>
internal static class ReferrerActions
{
    public static IEnumerable<Endpoint> All =>
    [
        new("Referrer", "RegisterUser", [Field.Text("referrerType", Limits.ShortText), Field.Text("generateId", Limits.ShortText)], RegisterUserAsync),
    ];

    private static async Task<JsonBase> RegisterUserAsync(Call call)
    {
        var credential = await call.CredentialAsync("generateId");
        var kind = call.Form.Text("referrerType");
        if (kind.Trim().Length == 0) throw new WireException("key 'referrerType' is empty");
        // A second report is answered as a success: the device may simply have missed the first answer.
        await call.Store.RecordReferrerAsync(credential.UserId, kind, call.Now, call.Cancel);
        return new JsonBase();
    }
}
