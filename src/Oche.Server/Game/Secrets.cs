using System.Security.Cryptography;
using System.Text;
using Oche.Server.Storage;

namespace Oche.Server.Game;

/// <summary>
/// Random secrets and their digests. On Linux the random bytes are read from the kernel's generator
/// itself rather than through OpenSSL: the service runs inside the game's process, where loading and
/// starting OpenSSL keeps about 5 MB, and a session that only creates ids (a practice game, the seeding of
/// recorded players) then never loads it. Digests and password derivation still use the platform's
/// library, loaded the first time one is needed.
/// </summary>
internal static class Secrets
{
    // 256 random bits in URL-safe base64: 43 characters.
    public const int GenerateIdLength = 43;
    private const string UrlSafe = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    // Public ids are read aloud in support mails: no 0/O, 1/I/L.
    private const string PublicIdAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int PublicIdLength = 10;

    public const int PasswordIterations = 100_000;

    public static string NewGenerateId() =>
        Convert.ToBase64String(RandomBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool LooksLikeGenerateId(string text) =>
        text.Length == GenerateIdLength && text.All(ch => UrlSafe.Contains(ch, StringComparison.Ordinal));

    /// <summary>An installation id as the game makes it (random hex), or any similar random text.</summary>
    public static bool LooksLikeInstallId(string text) =>
        text.Length is >= 16 and <= 64 && text.All(ch => UrlSafe.Contains(ch, StringComparison.Ordinal));

    /// <summary>The generate id is a random bearer token, so a plain SHA-256 is enough to keep it unreadable at rest.</summary>
    public static string HashGenerateId(string generateId) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(generateId)));

    /// <summary>
    /// A number for the wire's int ids that the game carries but never reads: drawn from the
    /// random public id, so answers do not show row ids that count the players.
    /// </summary>
    public static int WireNumber(string publicId, string kind)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(kind + ":" + publicId));
        return (int)(BitConverter.ToUInt32(hash, 0) % int.MaxValue) + 1;
    }

    public static string NewPublicId() => RandomString(PublicIdAlphabet, PublicIdLength);

    public static PasswordHash HashPassword(string password, int iterations = PasswordIterations)
    {
        var salt = RandomBytes(16);
        return new PasswordHash(Convert.ToBase64String(Derive(password, salt, iterations)), Convert.ToBase64String(salt), iterations);
    }

    public static bool VerifyPassword(string password, PasswordHash stored)
    {
        var expected = Convert.FromBase64String(stored.Hash);
        var actual = Derive(password, Convert.FromBase64String(stored.Salt), stored.Iterations);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    /// <summary>Bytes from the system's cryptographic random source.</summary>
    public static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        FillRandom(bytes);
        return bytes;
    }

    /// <summary>Each of the <paramref name="length"/> characters drawn evenly from <paramref name="choices"/>.</summary>
    public static string RandomString(string choices, int length)
    {
        if (choices.Length is 0 or > 256) throw new ArgumentOutOfRangeException(nameof(choices));
        // Bytes at or above the last whole multiple of the choices are drawn again: a plain modulo
        // would favour the first characters.
        int limit = 256 - 256 % choices.Length;
        var text = new char[length];
        Span<byte> pool = stackalloc byte[64];
        int used = pool.Length;
        for (int i = 0; i < length;)
        {
            if (used == pool.Length) { FillRandom(pool); used = 0; }
            int b = pool[used++];
            if (b < limit) text[i++] = choices[b % choices.Length];
        }
        return new string(text);
    }

    // The kernel's generator, as getrandom(2) reads it; opened once, read from any thread (no shared position).
    private static readonly Lazy<Microsoft.Win32.SafeHandles.SafeFileHandle> KernelRandom =
        new(() => File.OpenHandle("/dev/urandom", FileMode.Open, FileAccess.Read));

    private static void FillRandom(Span<byte> buffer)
    {
        if (!OperatingSystem.IsLinux()) { RandomNumberGenerator.Fill(buffer); return; }
        while (buffer.Length > 0)
        {
            int got = RandomAccess.Read(KernelRandom.Value, buffer, 0);
            if (got <= 0) throw new IOException("the system's random source gave no bytes");
            buffer = buffer[got..];
        }
    }
}
