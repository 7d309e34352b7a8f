/*
 * Tests the name entry and the settings window of the home screen, with the service's answers
 * scripted by a fake transport. OpenNameEntry prepares a device id and a tutorial phase and opens
 * the entry; a test then fills the field, confirms, and waits for IsConnecting to end before it
 * reads SaveData. The host must be started first, since the stored values and the dialogs live in
 * its engine. The settings are checked across a restart by opening a second host on the same
 * folder.
 */
using Oche.Engine;
using Oche.Game.Player;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;
using Zel;

namespace Oche.Game.Tests.Dialogs;

public class NameAndSettingsTests
{
    /// <summary>
    /// The name answered is deliberately unlike those typed in the tests, so a stored name can be
    /// told to come from the input field and not from the answer.
    /// </summary>
    private const string Reserved = "{\"eof\":true,\"error\":\"\",\"name\":\"x\",\"taken\":false}";
    /// <summary>
    /// A refusal is no error: the error text is empty and only the taken flag, with an empty name,
    /// tells it from a reservation.
    /// </summary>
    private const string Taken = "{\"eof\":true,\"error\":\"\",\"name\":\"\",\"taken\":true}";

    /// <summary>
    /// The id goes out as generateId with the request. Both values are stored before the window
    /// opens, because the phase decides which of its buttons show.
    /// </summary>
    private static NameInputWindow OpenNameEntry(int phase = (int)TutorialPhase.Name)
    {
        PlayerPrefs.SetString(User.GenerateIdKey, "device-id-000000000000000");
        SaveData.Tutorial = phase;
        var dialogs = HomeDialogs.Build();
        dialogs.nameInputWindow!.Open();
        return dialogs.nameInputWindow;
    }

    /// <summary>
    /// Covers the empty name, plain spaces, the full-width space U+3000 that Japanese input
    /// produces, and a mix of both.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u3000\u3000\u3000")]
    [InlineData(" \u3000 ")]
    public void A_name_of_spaces_alone_is_refused_without_asking_the_service(string input)
    {
        var transport = DialogHost.Answering(("/User/SetName", Reserved));
        using var host = DialogHost.Start(transport);
        var name = OpenNameEntry();
        name.inputField!.text = input;
        name.ClickOK();
        // A request would need some frames to go out; without them its absence would prove
        // nothing.
        host.Frames(5);
        Assert.DoesNotContain(transport.Requests, r => r.Url.Contains("/User/SetName", StringComparison.Ordinal));
        Assert.Equal((int)TutorialPhase.Name, SaveData.Tutorial);
        Assert.True(name.window!.openFlag);
    }

    [Fact]
    public void A_confirmed_name_is_reserved_stored_with_its_spaces_and_ends_the_introduction()
    {
        var transport = DialogHost.Answering(("/User/SetName", Reserved));
        using var host = DialogHost.Start(transport);
        var name = OpenNameEntry();
        // A counter and not a flag, so that an event raised twice fails the test.
        int finished = 0;
        name.finishEvent.AddListener(() => finished++);
        host.Frames(30);
        Assert.True(name.randomButton!.activeSelf, "the suggestion shows during the introduction");
        Assert.False(name.closeButton!.activeSelf);

        // The spaces around the name have to survive: they are expected in the request, in the
        // saved name and in the field when the entry opens again.
        name.inputField!.text = " Taro ";
        name.ClickOK();
        host.Settle(() => !name.IsConnecting, "reservation answered");
        Assert.Equal([("generateId", "device-id-000000000000000"), ("name", " Taro ")], FakeTransport.Fields(transport.Last));
        Assert.Equal(" Taro ", SaveData.UserName);
        Assert.Equal((int)TutorialPhase.Finish, SaveData.Tutorial);
        Assert.Equal(1, finished);
        host.Frames(30);
        Assert.False(name.window!.openFlag);

        Assert.False(name.closeButton!.activeSelf, "the first name cannot be called off");
        // The buttons are set on opening: the close button was still hidden after the
        // confirmation, and with the phase now at Finish this call swaps the two.
        name.Open();
        Assert.False(name.randomButton.activeSelf, "after the first name the suggestion is gone");
        Assert.True(name.closeButton.activeSelf, "a later change can be called off");
        Assert.Equal(" Taro ", name.inputField.text);
    }

    [Fact]
    public void A_taken_name_keeps_the_entry_open_and_an_unreachable_service_keeps_the_name_on_the_device_for_later()
    {
        // A refusal and a failure must end differently, so each gets its own host: a taken name
        // stores nothing and leaves the phase at Name.
        using (var host = DialogHost.Start(DialogHost.Answering(("/User/SetName", Taken))))
        {
            var name = OpenNameEntry();
            name.inputField!.text = "Hanako";
            name.ClickOK();
            host.Settle(() => !name.IsConnecting, "taken answered");
            Assert.Equal(Localization.GetText("dlg_name_taken"), name.messageText!.text);
            Assert.Equal(("", (int)TutorialPhase.Name), (SaveData.UserName, SaveData.Tutorial));
            Assert.True(name.window!.openFlag);
        }
        // Every request gets a 503 with no body, so there is no verdict on the name and it counts
        // as a failure, not as taken.
        using (var host = DialogHost.Start(new FakeTransport(_ => new Oche.Engine.HttpTransportResponse(503, ""))))
        {
            var name = OpenNameEntry();
            name.inputField!.text = "Hanako";
            name.ClickOK();
            host.Settle(() => !name.IsConnecting, "failure");
            // The tutorial moves on whatever the network does; the reservation waits for the service.
            Assert.Equal(("Hanako", (int)TutorialPhase.Finish), (SaveData.UserName, SaveData.Tutorial));
            Assert.True(NameReservation.Pending);
            host.Frames(30);
            Assert.False(name.window!.openFlag);
        }
    }

    [Theory]
    [InlineData("Japanese", true)]
    [InlineData("English", false)]
    public void The_suggestion_comes_from_the_players_language_and_differs_from_the_field(string language, bool japanese)
    {
        using var host = DialogHost.Start(DialogHost.Answering(), language: language);
        Assert.Equal(japanese, SaveData.Japanese);
        var name = OpenNameEntry();
        var list = japanese ? name.randomJpNames : name.randomUsNames;
        Assert.Equal(japanese ? 84 : 87, list.Count);
        // One draw would seldom catch a repeat. With 84 names, an even pick that ignored the field
        // would repeat it at least once in roughly 45 of 100 such runs.
        for (int i = 0; i < 50; i++)
        {
            var before = name.inputField!.text;
            name.ClickRandom();
            Assert.NotEqual(before, name.inputField.text);
            Assert.Contains(name.inputField.text, list);
        }
    }

    [Fact]
    public void The_first_home_visit_after_the_tutorial_opens_the_name_entry_and_the_back_key_cannot_dismiss_it()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        // Set before the dialogs are built, and Open is not called here: the entry has to open by
        // itself from the phase alone.
        SaveData.Tutorial = (int)TutorialPhase.Name;
        var dialogs = HomeDialogs.Build();
        host.Frames(40);
        Assert.True(dialogs.nameInputWindow!.window!.openFlag);
        host.Back();
        host.Frames(40);
        Assert.True(dialogs.nameInputWindow.window.openFlag);
        // The key must not fall through to the exit dialog either while the name entry is up.
        Assert.False(dialogs.exitDialog!.IsOpen);
    }

    [Fact]
    public void Settings_apply_at_once_and_survive_a_restart()
    {
        // Both hosts use this folder, so it is made here and removed only in the finally, after
        // each using block has let go of it.
        var dir = Path.Combine(Path.GetTempPath(), "oche-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = DialogHost.Start(DialogHost.Answering(), dir))
            {
                SaveData.PublicId = "PUB123";
                SaveData.UserName = "Taro";
                var settings = HomeDialogs.Build().settingWindow!;
                settings.Open();
                Assert.Equal(("Taro", "PUB123", "English"), (settings.nameText!.text, settings.serialCodeText!.text, settings.languageText!.text));
                Assert.True(settings.bgmToggle!.isOn && settings.seToggle!.isOn && settings.noticeToggle!.isOn);
                var title = host.Find("HomeDialogsCanvas/SettingWindow/Caption", true).GetComponent<Oche.Engine.UI.Text>()!;
                Assert.Equal("Settings", title.text);

                settings.bgmToggle.isOn = false;
                settings.noticeToggle.isOn = false;
                // Three things are checked apart: the mute setting, the player that really plays
                // the music, and the effects, which must stay untouched.
                Assert.True(SoundManager.Mute.Bgm);
                Assert.True(SoundManager.BgmPlayer.mute);
                Assert.False(SoundManager.Mute.Se);
                settings.ChangeLanguage();
                // Bound texts follow the switch at once.
                Assert.Equal("設定", title.text);
                Assert.Equal("日本語", settings.languageText.text);
                // Killed without a clean exit: nothing but the stored table survives.
            }
            using (var host = DialogHost.Start(DialogHost.Answering(), dir))
            {
                // The first host began in English, so Japanese here can only come from the switch
                // stored before the restart.
                Assert.True(SaveData.Japanese);
                var settings = HomeDialogs.Build().settingWindow!;
                settings.Open();
                Assert.False(settings.bgmToggle!.isOn);
                Assert.True(settings.seToggle!.isOn);
                Assert.False(settings.noticeToggle!.isOn);
                Assert.Equal("日本語", settings.languageText!.text);
                // The player's own mute is looked at after Initialize, which must bring it in line
                // with the stored setting.
                SoundManager.Mute.Initialize();
                Assert.True(SoundManager.BgmPlayer.mute);
            }
        }
        finally
        {
            // A folder still in use only leaves a temporary directory behind; an exception thrown
            // here would hide the test's own failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_language_switch_works_from_a_language_asked_for_on_the_command_line()
    {
        // The saved choice is English while the requested language puts Japanese in force. The
        // switch has to start from the language in force: Japanese turns to English, whereas
        // flipping the saved flag would give Japanese again and seem to do nothing.
        using var host = DialogHost.Start(DialogHost.Answering());
        SaveData.Japanese = false;
        SaveData.RequestedLanguage = "Japanese";
        SaveData.SetLanguage();
        var settings = HomeDialogs.Build().settingWindow!;
        settings.Open();
        Assert.Equal("日本語", settings.languageText!.text);
        settings.ChangeLanguage();
        Assert.Equal(("English", "English", false), (settings.languageText.text, SaveData.LanguageInForce, SaveData.Japanese));
    }

    [Fact]
    public void Without_a_public_id_the_settings_show_dashes()
    {
        using var host = DialogHost.Start(DialogHost.Answering());
        var settings = HomeDialogs.Build().settingWindow!;
        settings.Open();
        // No public id has been stored on this host, so the window must show its placeholder and
        // not an empty field.
        Assert.Equal(SettingWindow.NoPublicId, settings.serialCodeText!.text);
    }
}
