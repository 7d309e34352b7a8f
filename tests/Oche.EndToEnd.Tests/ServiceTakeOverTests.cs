/*
 * Checks how the embedded service passes between two instances on one data folder: the first start
 * owns it, the second joins at the same address, and once the owner is disposed the second starts
 * its own. A player registered over HTTP before the change and logged in after it shows that the
 * data carried over.
 */
using System.Text.Json;

namespace Oche.EndToEnd.Tests;

public class ServiceTakeOverTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// The HTTP status is not checked: an error answer with a JSON body comes back like any other,
    /// while a body that is not JSON throws in Parse.
    /// </summary>
    private static async Task<JsonElement> Post(string baseUrl, string path, params (string, string)[] form)
    {
        var answer = await Http.PostAsync(baseUrl + path, new FormUrlEncodedContent(form.Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2))));
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
    }

    [Fact]
    public async Task A_sharing_instance_starts_the_service_on_the_same_database_once_its_owner_exits()
    {
        using var dir = new OcheProcess.TempDir();
        var owner = await EmbeddedService.StartOrJoinAsync(dir.Path);
        var shared = await EmbeddedService.StartOrJoinAsync(dir.Path);
        EmbeddedService? mine = null;
        try
        {
            Assert.Equal((true, false, owner.BaseUrl), (owner.Owned, shared.Owned, shared.BaseUrl));
            Assert.Null(await shared.TakeOverIfOwnerGoneAsync()); // the owner still runs it

            var registered = await Post(owner.BaseUrl, "/User/RegisterCustom", ("language", "English"), ("appVer", "1.0.0"), ("model", "test"), ("iOS", "0"));
            var generateId = registered.GetProperty("user").GetProperty("generateId").GetString()!;

            // The order matters: with the owner still running, the next call would answer null as
            // it did above.
            await owner.DisposeAsync();
            mine = await shared.TakeOverIfOwnerGoneAsync();
            Assert.NotNull(mine);
            Assert.True(mine!.Owned);
            // The address file in the data folder must now name the new service.
            Assert.Equal(mine.BaseUrl, File.ReadAllText(Path.Combine(dir.Path, EmbeddedService.UrlFile)).Trim());

            // The same player logs in on the service started here: nothing was lost in the hand-over.
            var login = await Post(mine.BaseUrl, "/User/LoginCustom", ("generateId", generateId), ("appVer", "1.0.0"), ("model", "test"), ("iOS", "0"));
            Assert.Equal("", login.GetProperty("error").GetString());
            Assert.Equal(registered.GetProperty("user").GetProperty("publicId").GetString(), login.GetProperty("user").GetProperty("publicId").GetString());
        }
        finally
        {
            // On the passing path the owner is disposed here a second time, so its DisposeAsync
            // has to accept repeated calls.
            if (mine != null) await mine.DisposeAsync();
            await shared.DisposeAsync();
            await owner.DisposeAsync();
        }
    }
}
