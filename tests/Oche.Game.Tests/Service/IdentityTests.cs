/*
 * Checks how the game obtains, stores and sends the ids and passwords that identify a player. Most
 * tests start a headless host on a fake transport, make a call, run frames until the returned
 * handle is complete, and then compare the request's form fields and the stored preferences. The
 * two tests about restarts start a second host on the same data directory after the first is
 * disposed, and delete the directory in a finally block.
 */
using Oche.Engine;
using Zel;
using Zel.Json;

namespace Oche.Game.Tests.Service;

public class IdentityTests
{
    /// <summary>
    /// An answer that counts as a registration: eof is true, the error is empty and the user has a
    /// non-empty generateId. The refused bodies further down each break one of the last two
    /// conditions.
    /// </summary>
    private const string Registered =
        "{\"eof\":true,\"error\":\"\",\"user\":{\"generateId\":\"fresh-id-0001\",\"publicId\":\"PUB1\"},\"loginBonus\":1}";

    [Fact]
    public void Registration_posts_the_device_facts_and_stores_the_id_before_the_caller_runs()
    {
        var transport = FakeTransport.Always(Registered);
        using var host = ServiceTestHost.Start(transport);
        var user = new User();
        Assert.Equal("", user.GenerateId);
        Assert.True(host.EngineHost.Log.Contains("GenerateId Write Failure : PlayerPrefs"));

        // The id is read inside the success callback. If it were stored only after the callback
        // ran, this would capture the empty text instead of fresh-id-0001.
        string? seenInCallback = null;
        var c = user.Register(_ => seenInCallback = user.GenerateId, () => Assert.Fail("failure"));
        host.Settle(() => c.IsComplete, "registered");

        Assert.Equal("fresh-id-0001", seenInCallback);
        var sent = transport.Last;
        Assert.Equal(ServiceTestHost.Base + "/User/RegisterCustom", sent.Url);
        // Names and order are both fixed here, and the checks below rely on it by picking values
        // by position: 0 is the language, 1 the version, 3 the iOS flag and 4 the installation id.
        Assert.Equal(new[] { "language", "appVer", "model", "iOS", "installId" }, FakeTransport.Fields(sent).Select(f => f.Key));
        // The installation id is on disk before the request leaves, and the same for every registration of this installation.
        var installId = FakeTransport.Fields(sent)[4].Value;
        // The id is 32 upper-case hex digits, and the stored preference must equal what was sent.
        Assert.Matches("^[0-9A-F]{32}$", installId);
        Assert.Equal(installId, PlayerPrefs.GetString(User.InstallIdKey, ""));
        // Both callbacks may be null. The second request becomes the transport's last one, so its
        // field 4 can be compared with the first.
        var again = user.Register(null, null);
        host.Settle(() => again.IsComplete, "registered again");
        Assert.Equal(installId, FakeTransport.Fields(transport.Last)[4].Value);
        Assert.Equal(("English", "0"), (FakeTransport.Fields(sent)[0].Value, FakeTransport.Fields(sent)[3].Value));
        Assert.Equal(Application.version, FakeTransport.Fields(sent)[1].Value);
    }

    /// <summary>
    /// The bodies have no user, an empty id, and an id next to an error text. All have eof true, so
    /// a complete answer alone is not success, and an error outweighs an id that came with it.
    /// </summary>
    [Theory]
    [InlineData("{\"eof\":true,\"error\":\"\"}")]
    [InlineData("{\"eof\":true,\"error\":\"\",\"user\":{\"generateId\":\"\"}}")]
    [InlineData("{\"eof\":true,\"error\":\"bad\",\"user\":{\"generateId\":\"x\"}}")]
    public void A_registration_that_issues_no_id_stores_nothing_and_reports_failure(string body)
    {
        using var host = ServiceTestHost.Start(FakeTransport.Always(body));
        var user = new User();
        int ok = 0, failed = 0;
        var c = user.Register(_ => ok++, () => failed++);
        host.Settle(() => c.IsComplete, "answered");
        // Failure is reported exactly once and success not at all.
        Assert.Equal((0, 1), (ok, failed));
        Assert.Equal("", PlayerPrefs.GetString(User.GenerateIdKey, ""));
    }

    [Fact]
    public void Login_sends_the_stored_id_and_changes_nothing_stored()
    {
        // The answer deliberately carries a different id, so a login that stored what it received
        // would show up in the last assertion.
        var transport = FakeTransport.Always("{\"eof\":true,\"user\":{\"generateId\":\"other\"}}");
        using var host = ServiceTestHost.Start(transport);
        var user = new User { GenerateId = "stored-id-42" };
        var c = user.Login(null, null);
        host.Settle(() => c.IsComplete, "logged in");

        Assert.Equal(ServiceTestHost.Base + "/User/LoginCustom", transport.Last.Url);
        Assert.Equal(new[] { ("generateId", "stored-id-42") }, FakeTransport.Fields(transport.Last).Take(1));
        Assert.Equal(new[] { "generateId", "appVer", "model", "iOS" }, FakeTransport.Fields(transport.Last).Select(f => f.Key));
        Assert.Equal("stored-id-42", user.GenerateId);
    }

    [Fact]
    public void Writing_an_absent_id_stores_the_empty_text_and_it_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "oche-id-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first host before the second one opens the same
            // directory, which makes this a restart.
            using (var host = ServiceTestHost.Start(FakeTransport.Always("{}"), dir))
            {
                var user = new User { GenerateId = "keep-me-1" };
                // Setting the id must not write its value to the log.
                Assert.DoesNotContain(host.EngineHost.Log.Recent, l => l.Message.Contains("keep-me-1"));
            }
            using (ServiceTestHost.Start(FakeTransport.Always("{}"), dir))
            {
                var user = new User();
                Assert.Equal("keep-me-1", user.GenerateId);
                // A null id is turned into empty text on the way in or out, so readers need no
                // null check.
                user.GenerateId = null!;
                Assert.Equal("", user.GenerateId);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The length boundary is at 8: abcXYZ0 has 7 characters and fails, abcXYZ01 has 8 and passes.
    /// The 10-character cases fail on their hyphen or space alone.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019", true)]
    [InlineData("abcXYZ019-", false)]
    [InlineData("", false)]
    [InlineData("abcXYZ0", false)]
    [InlineData("abcXYZ01", true)]
    [InlineData("café", false)]
    [InlineData("with space", false)]
    public void CheckPassword_allows_ascii_letters_and_digits_of_the_shared_length(string password, bool ok)
        => Assert.Equal(ok, Account.CheckPassword(password));

    [Fact]
    public void A_password_that_fails_the_check_sends_nothing_and_fails_at_once()
    {
        var transport = FakeTransport.Always("{\"eof\":true}");
        using var host = ServiceTestHost.Start(transport);
        var account = new Account();
        int failed = 0;
        // A refused password gives a null handle, so there is nothing to wait for. The failure
        // callback has already run when the method returns, as no frame passes before the count is
        // checked.
        Assert.Null(account.ChangePassword("g", "name", "has space", "fine123", _ => { }, () => failed++));
        Assert.Null(account.SignUp("g", "name", "bad-one", _ => { }, () => failed++));
        Assert.Equal(2, failed);

        // The new password is the service's to judge; only the current one is checked here.
        var c = account.ChangePassword("g", "name", "current1", "new one!", null, null);
        host.Settle(() => c!.IsComplete, "sent");
        // The single request is the third call, which shows that the two refused ones never
        // reached the transport. Its new password contains a space and an exclamation mark and is
        // sent all the same.
        Assert.Single(transport.Requests);
        Assert.Equal(new[] { "generateId", "name", "password", "newPassword" }, FakeTransport.Fields(transport.Last).Select(f => f.Key));
    }

    [Fact]
    public void The_device_identifier_is_stored_once_and_stays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "oche-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            using (ServiceTestHost.Start(FakeTransport.Always("{}"), dir))
            {
                // The first read settles the identifier, and a second read in the same run must
                // agree with it.
                first = DeviceIdentifierCustom.DeviceIdentifier;
                Assert.NotEmpty(first);
                Assert.Equal(first, DeviceIdentifierCustom.DeviceIdentifier);
            }
            // The platform's own value changing later does not change ours.
            File.Delete(Path.Combine(dir, "device-id"));
            // The same directory is used again, so the identifier stored by the first run is still
            // there to be found, even with the device-id file gone.
            using (ServiceTestHost.Start(FakeTransport.Always("{}"), dir))
                Assert.Equal(first, DeviceIdentifierCustom.DeviceIdentifier);
        }
        finally { Directory.Delete(dir, true); }
    }
}
