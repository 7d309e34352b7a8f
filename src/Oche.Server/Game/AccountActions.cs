using System.Text;
using Oche.Server.Storage;
using Oche.Server.Wire;

namespace Oche.Server.Game;

/// <summary>
/// "/Account/": an optional name and password on a user, so a player can take the user to
/// another device. Wrong names and passwords are answers (<c>exists</c>, <c>login</c>), not errors.
/// </summary>
internal static class AccountActions
{
    private static readonly Field GenerateId = Field.Text("generateId", Limits.ShortText);
    private static readonly Field Name = Field.Written("name", Limits.Name);
    private static readonly Field Password = Field.Text("password", Limits.Password);

    // 1 ends the account's hold on every other device (a lost phone); a password change always does.
    private static readonly Field SignOutOthers = Field.Int("signOutOthers", 0, 1, required: false);

    public static IEnumerable<Endpoint> All =>
    [
        new("Account", "SignUp", [GenerateId, Name, Password], SignUpAsync),
        new("Account", "Login", [GenerateId, Name, Password, SignOutOthers], LoginAsync) { ChecksPassword = true },
        new("Account", "GetAccount", [GenerateId, Name], GetAccountAsync),
        new("Account", "ChangeName", [GenerateId, Name, Password, Field.Written("newName", Limits.Name), SignOutOthers], ChangeNameAsync) { ChecksPassword = true },
        new("Account", "ChangePassword", [GenerateId, Name, Password, Field.Text("newPassword", Limits.Password), SignOutOthers], ChangePasswordAsync) { ChecksPassword = true },
    ];

    private static async Task<JsonBase> SignUpAsync(Call call)
    {
        var credential = await call.CredentialAsync("generateId");
        var name = NewName(call.Form, "name");
        var password = NewPassword(call.Form, "password");
        var key = NameKey(name);
        if (await call.Store.FindAccountByNameAsync(key, call.Cancel) is not null)
            return new AccountJson { exists = true };
        var hash = await call.Passwords.NewHashAsync(password, call.Cancel);
        switch (await call.Store.CreateAccountAsync(credential.UserId, name, key, hash, call.Now, call.Cancel))
        {
            case CreateAccountResult.NameTaken:
                return new AccountJson { exists = true };
            case CreateAccountResult.UserHasAccount:
                throw new WireException("this user already has an account");
        }
        var created = await call.Store.FindAccountByNameAsync(key, call.Cancel)
            ?? throw new InvalidOperationException("a created account is missing");
        return new AccountJson { account = Dto(created), login = true, exists = true };
    }

    private static async Task<JsonBase> LoginAsync(Call call)
    {
        var credential = await call.CredentialAsync("generateId", acceptSignedOut: true);
        var (account, answer) = await CheckAsync(call, credential);
        if (account is null) return answer;
        if (account.UserId != credential.UserId)
            // The device takes the account's user over: its next save must adopt the account's copy.
            await call.Store.MoveCredentialAsync(credential.Id, account.UserId, restore: true, call.Cancel);
        if (call.Form.Int("signOutOthers") == 1) await call.Store.EndOtherHoldsAsync(account.UserId, credential.Id, call.Cancel);
        return answer;
    }

    private static async Task<JsonBase> GetAccountAsync(Call call)
    {
        var credential = await call.CredentialAsync("generateId");
        var account = await call.Store.FindAccountByNameAsync(NameKey(call.Form.Text("name")), call.Cancel);
        // Anyone may learn that a name is taken; the record itself only goes to its own user.
        return new AccountJson
        {
            exists = account is not null,
            account = account is not null && account.UserId == credential.UserId ? Dto(account) : null,
        };
    }

    private static async Task<JsonBase> ChangeNameAsync(Call call)
    {
        var credential = await call.CredentialAsync("generateId");
        var newName = NewName(call.Form, "newName");
        var (account, answer) = await CheckAsync(call, credential);
        if (account is null) return answer;
        if (!await call.Store.RenameAccountAsync(account.Id, newName, NameKey(newName), call.Now, call.Cancel))
            throw new WireException($"the name '{newName}' is taken");
        if (call.Form.Int("signOutOthers") == 1) await call.Store.EndOtherHoldsAsync(account.UserId, credential.Id, call.Cancel);
        return new AccountJson { account = Dto(account with { Name = newName }), login = true, exists = true };
    }

    private static async Task<JsonBase> ChangePasswordAsync(Call call)
    {
        var credential = await call.CredentialAsync("generateId");
        var newPassword = NewPassword(call.Form, "newPassword");
        var (account, answer) = await CheckAsync(call, credential);
        if (account is null) return answer;
        // Whoever knew the old password keeps nothing: every other device's hold ends.
        var hash = await call.Passwords.NewHashAsync(newPassword, call.Cancel);
        await call.Store.SetAccountPasswordAsync(account.Id, hash, credential.Id, call.Now, call.Cancel);
        return answer;
    }

    /// <summary>
    /// The account of "name" when "password" is its password; otherwise the answer that says which
    /// part failed. An unknown name costs the same hash as a wrong password, so timing tells nothing.
    /// A device that already holds the account answers only for its own wrong passwords: others'
    /// guesses at the name never lock it out.
    /// </summary>
    private static async Task<(AccountRow? Account, AccountJson Answer)> CheckAsync(Call call, CredentialRow credential)
    {
        var key = NameKey(call.Form.Text("name"));
        var guard = call.Passwords;
        var account = await call.Store.FindAccountByNameAsync(key, call.Cancel);
        var guess = new Guess(key, call.Client, account is not null && account.UserId == credential.UserId ? credential.Id : null);
        var ticket = await guard.ThrowIfLockedOutAsync(guess);
        if (!await guard.VerifyAsync(call.Form.Text("password"), account?.Password, call.Cancel))
        {
            await guard.FailedAsync(guess, ticket);
            return (null, new AccountJson { exists = account is not null });
        }
        await guard.SucceededAsync(guess);
        return (account, new AccountJson { account = Dto(account!), login = true, exists = true });
    }

    private static string NewName(Form form, string key)
    {
        var name = form.Text(key);
        if (name.Trim().Length == 0) throw new WireException($"key '{key}' is empty");
        return name;
    }

    // The game's CheckPassword applies the same rule before it sends.
    private static string NewPassword(Form form, string key)
    {
        var password = form.Text(key);
        if (password.Length == 0) throw new WireException($"key '{key}' is empty");
        if (!PasswordRule.HasOnlyAllowedCharacters(password))
            throw new WireException($"key '{key}' may hold only letters a-z, A-Z and digits");
        if (password.Length < PasswordRule.MinLength)
            throw new WireException($"key '{key}' must be at least {PasswordRule.MinLength} characters");
        return password;
    }

    /// <summary>Names are unique regardless of letter case and of equivalent Unicode spellings.</summary>
    internal static string NameKey(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    // The stored hash never travels; the member stays empty. The ids are wire numbers, not row ids.
    private static AccountDto Dto(AccountRow a) => new()
    {
        id = Secrets.WireNumber(a.PublicId, "account"),
        userId = Secrets.WireNumber(a.PublicId, "user"),
        name = a.Name,
    };
}
