using System.Security.Cryptography;
using System.Text;
using Oche.Server.Storage;

namespace Oche.Server.Ads;

/// <summary>
/// The proof that a rewarded video was watched to the end: the network issues a completion token only
/// when the video had been shown for its whole run time, and a reward may be granted once per token.
/// </summary>
internal static class AdRewards
{
    /// <summary>How long after its completion a token may still be spent.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(30);

    public const int TokenLength = 32;

    /// <summary>The form key under which the game sends a video's completion token with its reward call.</summary>
    public const string FormKey = Oche.Wire.FormKeys.AdToken;

    public static string NewToken() => Convert.ToHexStringLower(Game.Secrets.RandomBytes(TokenLength / 2));

    public static bool LooksLikeToken(string text)
        => text.Length == TokenLength && text.All(ch => ch is >= '0' and <= '9' or >= 'a' and <= 'f');

    // Kept hashed: a completion token is worth coins to whoever holds it.
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Spends a completion token for a video reward (the video bonus calls this before paying):
    /// true exactly once for a token of a video that was watched to the end within <see cref="TokenLifetime"/>.
    /// </summary>
    public static async Task<bool> RedeemVideoCompletionAsync(IGameStore store, string completionToken, DateTimeOffset now, CancellationToken ct = default)
    {
        if (!LooksLikeToken(completionToken)) return false;
        return await store.RedeemAdCompletionAsync(Hash(completionToken), now - TokenLifetime, now, ct);
    }
}
