using Oche.Wire;
using System.Text.RegularExpressions;

namespace Zel.Json;

/// <summary>
/// What a request log may show of secret values: passwords never, generate ids (bearer secrets)
/// only as a short prefix.
/// </summary>
public static partial class RequestLog
{
    public const string Mask = "********";

    // The installation id lets its holder repeat a registration, so it is as secret as a password.
    private static readonly HashSet<string> PasswordKeys = new(StringComparer.Ordinal) { FormKeys.Accounts.Password, FormKeys.Accounts.NewPassword, FormKeys.Accounts.InstallId };

    public static bool IsPasswordKey(string key) => PasswordKeys.Contains(key);

    public static bool IsGenerateIdKey(string key)
        => key.StartsWith(FormKeys.GenerateId, StringComparison.Ordinal) || key.StartsWith(FormKeys.Accounts.GenerateId, StringComparison.Ordinal);

    /// <summary>The value of a form field as the log shows it.</summary>
    public static string MaskValue(string key, string value)
        => IsPasswordKey(key) ? Mask : IsGenerateIdKey(key) ? ShortId(value) : value;

    /// <summary>A generate id cut to its first four characters, enough to tell two apart in a log.</summary>
    public static string ShortId(string id) => id.Length == 0 ? "" : id.Length <= 4 ? Mask : id[..4] + Mask;

    /// <summary>An answer body with password members masked and generate id members shortened.</summary>
    public static string MaskBody(string body)
        => SecretMember().Replace(body, m =>
        {
            var key = m.Groups["key"].Value;
            var value = m.Groups["value"].Value;
            var shown = IsPasswordKey(key) ? Mask : ShortId(value);
            return m.Value[..(m.Groups["value"].Index - m.Index)] + shown + "\"";
        });

    [GeneratedRegex("\"(?<key>password|newPassword|generateId|generate_id(?:_[12])?)\"\\s*:\\s*\"(?<value>(?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex SecretMember();
}
