using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Oche.Server.Game;

/// <summary>
/// The numbers that name other players in the wire's int members ("userId", "user_id"): a keyed
/// permutation of the row ids, so they neither count the players nor can be guessed from one
/// another, yet map back to one player each. The key is the store's own, made once per database,
/// so every instance of a pool gives a player the same number.
/// </summary>
internal sealed class PlayerNumbers
{
    public const string KeyName = "player-numbers";

    private const uint Top = int.MaxValue - 1; // numbers 1 .. int.MaxValue, held as 0 .. Top
    private byte[] key = [];

    public void Load(string base64) => key = Convert.FromBase64String(base64);

    /// <summary>The wire number of a row id.</summary>
    public int Of(long rowId)
    {
        if (rowId is < 1 or > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(rowId));
        // Cycle-walking keeps the permutation inside the numbers an int can carry.
        var x = (uint)(rowId - 1);
        do x = Encrypt(x); while (x > Top);
        return (int)(x + 1);
    }

    /// <summary>The row id of a wire number (every number in range has one).</summary>
    public long RowOf(int number)
    {
        if (number < 1) throw new ArgumentOutOfRangeException(nameof(number));
        var x = (uint)(number - 1);
        do x = Decrypt(x); while (x > Top);
        return (long)x + 1;
    }

    // A four-round Feistel network on 32 bits, rounds keyed by HMAC-SHA256.
    private const int Rounds = 4;

    private uint Encrypt(uint x)
    {
        ushort l = (ushort)(x >> 16), r = (ushort)x;
        for (var i = 0; i < Rounds; i++) (l, r) = (r, (ushort)(l ^ Round(i, r)));
        return ((uint)l << 16) | r;
    }

    private uint Decrypt(uint x)
    {
        ushort l = (ushort)(x >> 16), r = (ushort)x;
        for (var i = Rounds - 1; i >= 0; i--) (l, r) = ((ushort)(r ^ Round(i, l)), l);
        return ((uint)l << 16) | r;
    }

    private ushort Round(int round, ushort half)
    {
        if (key.Length == 0) throw new InvalidOperationException("the player-number key is not loaded");
        Span<byte> input = stackalloc byte[3];
        input[0] = (byte)round;
        BinaryPrimitives.WriteUInt16BigEndian(input[1..], half);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, input, mac);
        return BinaryPrimitives.ReadUInt16BigEndian(mac);
    }
}
