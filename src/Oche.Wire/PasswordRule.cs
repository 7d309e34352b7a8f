namespace Zel;

/// <summary>What an account password may be; the game checks it before sending, the service before keeping it.</summary>
public static class PasswordRule
{
    public const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>Short passwords fall to guessing even with a slow hash and a limit on attempts.</summary>
    public const int MinLength = 8;

    public const int MaxLength = 64;

    public static bool HasOnlyAllowedCharacters(string password) => password.All(c => Alphabet.Contains(c, StringComparison.Ordinal));

    /// <summary>ASCII letters and digits only, between <see cref="MinLength"/> and <see cref="MaxLength"/> characters.</summary>
    public static bool IsAllowed(string? password) =>
        password is { Length: >= MinLength and <= MaxLength } && HasOnlyAllowedCharacters(password);
}
