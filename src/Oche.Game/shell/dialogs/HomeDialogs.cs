using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Player;
using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>
/// The dialogs of the home screen and their links: the back key toggles the exit dialog, the first
/// visit after the tutorial opens the name entry, and the settings button opens the settings.
/// </summary>
public sealed class HomeDialogs : Component
{
    public const int Order = 300;

    public NameInputWindow? nameInputWindow;
    public SettingWindow? settingWindow;
    public ExitDialog? exitDialog;
    public FeedBackManager? contactWindow;
    public IncentiveManager2? incentive;
    /// <summary>Told after a name is confirmed (the header shows it).</summary>
    public Action? nameChanged;

    /// <summary>Seconds the autoplay bot looks at a first-run name entry before it takes a suggestion.</summary>
    public const float BotNameDelay = 1f;

    protected override void Start()
    {
        if (SaveData.Tutorial != (int)TutorialPhase.Name || nameInputWindow == null) return;
        nameInputWindow.Open();
        // A bot-driven run (--autoplay) gets past the first-run name entry as a player would.
        if (Autoplay.Enabled) StartCoroutine(BotName(nameInputWindow));
    }

    private static System.Collections.IEnumerator BotName(NameInputWindow name)
    {
        while (SaveData.Tutorial < (int)TutorialPhase.Finish || name.MustChoose)
        {
            yield return new WaitForSeconds(BotNameDelay);
            if (name.IsConnecting || name.window == null || !name.window.openFlag) continue;
            name.ClickRandom();
            name.ClickOK();
        }
    }

    private void AskAgain()
    {
        if (nameInputWindow == null) return;
        nameInputWindow.OpenTaken();
        if (Autoplay.Enabled) StartCoroutine(BotName(nameInputWindow));
    }

    protected override void Update()
    {
        if (nameInputWindow != null) NameReservation.Step(AskAgain);
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // While an opponent is searched for, the back key cancels the search (the matching window's own).
        if (Oche.Game.Online.MatchingWindow.Instance?.TakesEscape == true) return;
        // The back key closes whatever dialog is open first; only from the bare screen it asks to quit.
        foreach (var w in new[] { contactWindow?.window, settingWindow?.window, nameInputWindow?.window })
        {
            if (w == null || !w.openFlag) continue;
            // The name must be chosen once: its first entry cannot be dismissed.
            if (w == nameInputWindow?.window) nameInputWindow.Close();
            else w.openFlag = false;
            return;
        }
        exitDialog?.Toggle();
    }

    public void OpenSettings() => settingWindow?.Open();

    /// <summary>Builds the home screen's dialogs on their own canvas, with the settings button, and links them.</summary>
    public static HomeDialogs Build(Transform? parent = null, Action? nameChanged = null)
    {
        var canvas = ScreenBuilder.Canvas("HomeDialogsCanvas", Order, parent);
        var root = canvas.transform;
        var dialogs = canvas.AddComponent<HomeDialogs>();
        dialogs.nameChanged = nameChanged;
        // The button first, so every dialog opens above it.
        SettingsButton(root, dialogs.OpenSettings);
        dialogs.nameInputWindow = DialogScreens.NameInput(root);
        dialogs.settingWindow = DialogScreens.Settings(root, dialogs.nameInputWindow, out var contactButton);
        dialogs.contactWindow = DialogScreens.Contact(root);
        contactButton.onClick.AddListener(dialogs.contactWindow.Open);
        dialogs.exitDialog = DialogScreens.Exit(root);
        dialogs.incentive = DialogScreens.Incentive(root);
        dialogs.nameInputWindow.finishEvent.AddListener(() =>
        {
            dialogs.settingWindow.SetName();
            dialogs.nameChanged?.Invoke();
        });
        return dialogs;
    }

    /// <summary>A gear button under the header's right end.</summary>
    private static void SettingsButton(Transform root, Action open)
    {
        var b = ScreenBuilder.Button(root, "SettingsButton", "", new Vector2(1f, 1f), new Vector2(52, 52), new Vector2(-36, -150), open,
            Palette.Pill);
        var t = b.transform;
        ScreenBuilder.Icon(t, "Gear", Icons.Settings, 34, new Vector2(0.5f, 0.5f), Vector2.Zero, Palette.Muted);
    }
}
