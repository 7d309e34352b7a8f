/*
 * Builds the object trees of the dialogs in code and wires them to their controllers. Each method
 * makes a window or panel, adds the controller component, then creates the labels and buttons,
 * storing in the controller's fields those parts it must change later and passing its methods as
 * click handlers. The controller therefore has to exist before the buttons that call it. Nothing
 * is opened here: windows wait for their openFlag and panels start inactive. Links between dialogs
 * are either passed in, as the name entry is to the settings, or left for the caller to attach.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Color = Oche.Engine.Color;

namespace Oche.Game.Shell;

/// <summary>Scene configuration of each dialog: its window, parts and the controller's fields.</summary>
public static class DialogScreens
{
    /// <summary>
    /// Passed to the name field as its characterLimit.
    /// </summary>
    public const int NameLimit = 16;

    public static NameInputWindow NameInput(Transform root)
    {
        var window = DialogKit.Window(root, "NameInputWindow", new Vector2(DialogKit.Width, 300), "t16", out var f);
        // Added before the parts below, because the buttons take its methods as handlers.
        var name = window.gameObject.AddComponent<NameInputWindow>();
        StartDialogs.Screen("NameInput", window.gameObject);
        name.window = window;
        DialogKit.Text(f, "Prompt", "t17", 18, new Vector2(0, 78), new Vector2(340, 28), Palette.Muted);
        name.inputField = DialogKit.Input(f, "InputField", new Vector2(-40, 30), new Vector2(250, 50), NameLimit);
        name.randomButton = DialogKit.Button(f, "RandomButton", "dlg_random", new Vector2(130, 30), new Vector2(80, 50), name.ClickRandom,
            DialogKit.Blue, 18).gameObject;
        // Created with an empty key, so no table text is bound to it and it starts blank.
        name.messageText = DialogKit.Text(f, "Message", "", 16, new Vector2(0, -22), new Vector2(340, 44), Palette.Gold);
        DialogKit.Button(f, "OkButton", "t18", new Vector2(0, -95), new Vector2(200, 56), name.ClickOK);
        // Made with ScreenBuilder directly because DialogKit.Button anchors to the frame's centre
        // and takes a text key, while this one needs the top right corner and a literal caption.
        name.closeButton = ScreenBuilder.Button(f, "CloseButton", "×", new Vector2(1f, 1f), new Vector2(40, 40), new Vector2(-26, -26),
            name.Close, Palette.PanelLight, TypeSize.Heading).gameObject;
        return name;
    }

    public static SettingWindow Settings(Transform root, NameInputWindow? nameInput, out Button contactButton)
    {
        var window = DialogKit.Window(root, "SettingWindow", new Vector2(DialogKit.Width, 560), "t9", out var f);
        var s = window.gameObject.AddComponent<SettingWindow>();
        StartDialogs.Screen("Setting", window.gameObject);
        s.window = window;
        // The three switches and the language row below share one column with a step of 54 units:
        // 190, 136, 82, 28. A new row means shifting everything under it by the same step.
        s.bgmToggle = DialogKit.Switch(f, "BgmToggle", "t29", 190, s.ToggleBGM);
        s.seToggle = DialogKit.Switch(f, "SeToggle", "t30", 136, s.ToggleSE);
        s.noticeToggle = DialogKit.Switch(f, "NoticeToggle", "dlg_notice", 82, s.ToggleNotice);

        DialogKit.Text(f, "LanguageLabel", "t31", 22, new Vector2(-60, 28), new Vector2(220, 36)).alignment = TextAnchor.MiddleLeft;
        // The empty key leaves the caption unbound; the controller gets both the image and the
        // label of this button, so it can change them with the language.
        var language = DialogKit.Button(f, "LanguageButton", "", new Vector2(110, 28), new Vector2(120, 40), s.ChangeLanguage, DialogKit.Blue, 20);
        s.languageImage = language.GetComponent<Image>();
        s.languageText = language.GetComponentInChildren<Text>(true);

        ScreenBuilder.Box(f, "Rule", Palette.Muted.WithAlpha(0.3f), new Vector2(0.5f, 0.5f), new Vector2(330, 2), new Vector2(0, -4)).raycastTarget = false;
        DialogKit.Text(f, "NameLabel", "t16", 18, new Vector2(-60, -34), new Vector2(220, 28), Palette.Muted).alignment = TextAnchor.MiddleLeft;
        s.nameText = DialogKit.Text(f, "NameText", "", 24, new Vector2(-50, -64), new Vector2(240, 32));
        s.nameText.alignment = TextAnchor.MiddleLeft;
        // Without a name window there is nothing to open, so the button is left out and the name
        // is display only.
        if (nameInput != null)
            DialogKit.Button(f, "NameButton", "dlg_change", new Vector2(120, -64), new Vector2(90, 40), nameInput.Open, DialogKit.Secondary, 18);
        DialogKit.Text(f, "IdLabel", "dlg_id", 18, new Vector2(-60, -100), new Vector2(220, 28), Palette.Muted).alignment = TextAnchor.MiddleLeft;
        s.serialCodeText = DialogKit.Text(f, "SerialCodeText", "", 24, new Vector2(-50, -128), new Vector2(240, 32), Palette.Gold);
        s.serialCodeText.alignment = TextAnchor.MiddleLeft;

        // The contact window is built after this one, so the button starts with an empty handler
        // and is handed out; HomeDialogs.Build then adds the contact window's Open as a listener.
        contactButton = DialogKit.Button(f, "ContactButton", "dlg_contact", new Vector2(0, -182), new Vector2(300, 46), () => { }, DialogKit.Secondary, 20);
        DialogKit.Button(f, "CloseButton", "t5", new Vector2(0, -240), new Vector2(200, 50), s.Close);
        return s;
    }

    public static ExitDialog Exit(Transform root)
    {
        // Wide enough for the two 180-unit answers at ±100 with a margin each side.
        var window = DialogKit.Window(root, "ExitDialog", new Vector2(420, 250), null, out var f);
        var exit = window.gameObject.AddComponent<ExitDialog>();
        StartDialogs.Screen("Exit", window.gameObject);
        exit.window = window;
        // Kept because ExitDialog.Prepare changes the frame's height at each opening.
        exit.frame = ScreenBuilder.Rect(f.gameObject);
        DialogKit.Text(f, "Message", "t34", 24, new Vector2(0, 50), new Vector2(340, 60));
        // The link button sits between the message and the answers; the frame grows to 300 when it shows.
        var link = DialogKit.Button(f, "UrlButton", "", new Vector2(0, -10), new Vector2(300, 46), exit.UrlButtonOpen, DialogKit.Blue, 18);
        exit.urlButton = link.gameObject;
        exit.buttonText = link.GetComponentInChildren<Text>(true);
        // Prepare sets the horizontal place and the width of both answers again at each opening,
        // so a change to 100 or 180 here must also be made in ExitDialog's constants. With these
        // numbers the right button covers 10 to 190, which leaves 20 units between the two answers
        // and 20 to the frame's edge at 210.
        exit.leftButton = ScreenBuilder.Rect(DialogKit.Button(f, "YesButton", "t3", new Vector2(-100, -80), new Vector2(180, 56), exit.Quit).gameObject);
        exit.rightButton = ScreenBuilder.Rect(DialogKit.Button(f, "NoButton", "t4", new Vector2(100, -80), new Vector2(180, 56), exit.Close, DialogKit.Secondary).gameObject);
        // The manager is looked up when the button is pressed, not while building, so the dialog
        // can be built before a manager exists; with none present the press does nothing.
        exit.quit = () => MainManager.Instance?.ApplicationQuit();
        // Hidden until Prepare finds the use setting equal to 1.
        link.gameObject.SetActive(false);
        return exit;
    }

    public static FeedBackManager Contact(Transform root)
    {
        var window = DialogKit.Window(root, "ContactWindow", new Vector2(DialogKit.Width, 430), "dlg_contact", out var f);
        var c = window.gameObject.AddComponent<FeedBackManager>();
        StartDialogs.Screen("Contact", window.gameObject);
        c.window = window;
        DialogKit.Text(f, "CategoryLabel", "dlg_category", 18, new Vector2(0, 130), new Vector2(340, 28), Palette.Muted);
        // The selector component lives on this button's own object and so can't exist before it;
        // the button gets an empty handler here, and Next is added as a listener once the
        // component is there.
        var selector = DialogKit.Button(f, "Dropdown", "", new Vector2(0, 90), new Vector2(300, 46), () => { }, DialogKit.Blue, 20);
        c.dropdown = selector.gameObject.AddComponent<CategorySelector>();
        c.dropdown.captionText = selector.GetComponentInChildren<Text>(true);
        selector.onClick.AddListener(c.dropdown.Next);
        // Next raises this after it has moved the value, so DropDownChange copies the new index.
        c.dropdown.onValueChanged.AddListener(c.DropDownChange);
        DialogKit.Text(f, "MailLabel", "t23", 18, new Vector2(0, 40), new Vector2(340, 28), Palette.Muted);
        c.gmailInputField = DialogKit.Input(f, "GmailInputField", new Vector2(0, 0), new Vector2(300, 48), 64, 20);
        // The field's placeholder doubles as the default label: SetText writes the example address
        // into it, and BuildMailLink refuses an entry equal to its text. Replacing the placeholder
        // with another kind of graphic would break this cast.
        c.defaultLabel = (Text)c.gmailInputField.placeholder!;
        // The controller gets the object rather than the label, since it only switches the note on
        // and off.
        c.errorLabel = DialogKit.Text(f, "ErrorLabel", "dlg_mail_error", 16, new Vector2(0, -40), new Vector2(340, 28), Palette.Accent).gameObject;
        c.errorLabel.SetActive(false);
        DialogKit.Text(f, "Hint", "dlg_mail_hint", 15, new Vector2(0, -78), new Vector2(340, 44), Palette.Muted);
        DialogKit.Button(f, "SendButton", "dlg_to_mail", new Vector2(-90, -160), new Vector2(160, 52), c.OpenMailer);
        DialogKit.Button(f, "CloseButton", "t5", new Vector2(90, -160), new Vector2(160, 52), c.Close, DialogKit.Secondary);
        return c;
    }

    /// <summary>The home screen's invitation prompt; its texts come from the chosen incentive.</summary>
    public static IncentiveManager2 Incentive(Transform root)
    {
        var go = new GameObject("IncentiveManager2");
        go.transform.SetParent(root, false);
        // Kept inactive while the spot and the dialog parts are assigned, so the component doesn't
        // start half wired; it is activated as the last step.
        go.SetActive(false);
        var m = go.AddComponent<IncentiveManager2>();
        m._spot = IncentiveManager2.HomeSpot;
        // The panel hangs under root, not under the manager's object, so activating the manager at
        // the end leaves the dialog hidden.
        m.dialog = DialogKit.Panel(root, "IncentiveDialog", new Vector2(DialogKit.Width, 300), out var f);
        m.titleText = DialogKit.Text(f, "Title", "", 26, new Vector2(0, 100), new Vector2(340, 40), Palette.Gold);
        m.messageText = DialogKit.Text(f, "Message", "", 20, new Vector2(0, 30), new Vector2(340, 90));
        // Captions have no key and their labels are kept, because the texts depend on the
        // incentive.
        m.yesText = DialogKit.Button(f, "YesButton", "", new Vector2(-90, -90), new Vector2(160, 56), m.Yes).GetComponentInChildren<Text>(true);
        m.noText = DialogKit.Button(f, "NoButton", "", new Vector2(90, -90), new Vector2(160, 56), m.No, DialogKit.Secondary).GetComponentInChildren<Text>(true);
        go.SetActive(true);
        return m;
    }

    /// <summary>The rating question with its comment and thanks steps, and the rating dialog, on a canvas above the match.</summary>
    public static SecondRateDialog RatePrompt(Transform? parent = null)
    {
        // Order 600 lies between the home dialogs at 300 and the update notice at 900.
        var canvas = ScreenBuilder.Canvas("RatePromptCanvas", 600, parent);
        var root = canvas.transform;
        // Sits on the canvas rather than on a step's panel, so it stays active while the panels
        // are switched on and off.
        var prompt = canvas.AddComponent<SecondRateDialog>();

        // Every panel here comes back from DialogKit.Panel inactive, so building the prompt shows
        // nothing.
        prompt.dialog1 = DialogKit.Panel(root, "Dialog1", new Vector2(DialogKit.Width, 240), out var f1);
        DialogKit.Text(f1, "Question", "t38", 26, new Vector2(0, 40), new Vector2(340, 60), Palette.Gold);
        DialogKit.Button(f1, "YesButton", "t3", new Vector2(-90, -50), new Vector2(160, 56), prompt.DialogPositive1);
        DialogKit.Button(f1, "NoButton", "t4", new Vector2(90, -50), new Vector2(160, 56), prompt.Dialognegative1, DialogKit.Secondary);

        prompt.dialog2 = DialogKit.Panel(root, "Dialog2", new Vector2(DialogKit.Width, 330), out var f2);
        DialogKit.Text(f2, "Ask", "t39", 24, new Vector2(0, 110), new Vector2(340, 40), Palette.Gold);
        // A comment of up to 200 characters, in a taller box than the other entries use.
        prompt.inputField = DialogKit.Input(f2, "InputField", new Vector2(0, 30), new Vector2(320, 90), 200, 20);
        DialogKit.Button(f2, "SendButton", "t21", new Vector2(-90, -100), new Vector2(160, 56), prompt.DialogPositive2);
        DialogKit.Button(f2, "CancelButton", "t2", new Vector2(90, -100), new Vector2(160, 56), prompt.Dialognegative2, DialogKit.Secondary);

        prompt.dialog3 = DialogKit.Panel(root, "Dialog3", new Vector2(DialogKit.Width, 200), out var f3);
        DialogKit.Text(f3, "Thanks", "dlg_thanks", 24, new Vector2(0, 30), new Vector2(340, 60));
        DialogKit.Button(f3, "CloseButton", "t5", new Vector2(0, -50), new Vector2(200, 56), prompt.DialogPositive3);

        var rate = DialogKit.Panel(root, "RateDialog", new Vector2(DialogKit.Width, 360), out var f4);
        var dialog = rate.AddComponent<RateDialog>();
        // The component sits on the very panel it controls, so the object it shows and hides is
        // its own.
        dialog.rateDialog = rate;
        dialog.titleText = DialogKit.Text(f4, "Title", "t35", 26, new Vector2(0, 130), new Vector2(340, 40), Palette.Gold);
        dialog.messageText = DialogKit.Text(f4, "Message", "dlg_rate_message", 20, new Vector2(0, 60), new Vector2(340, 80));
        dialog.rateButtonText = DialogKit.Button(f4, "RateButton", "t35", new Vector2(0, -20), new Vector2(280, 52), dialog.RatePositive).GetComponentInChildren<Text>(true);
        dialog.laterButtonText = DialogKit.Button(f4, "LaterButton", "t36", new Vector2(0, -82), new Vector2(280, 48), dialog.RateNeutral, DialogKit.Blue).GetComponentInChildren<Text>(true);
        dialog.refuseButtonText = DialogKit.Button(f4, "RefuseButton", "dlg_refuse", new Vector2(0, -140), new Vector2(280, 44), dialog.RateNegative, DialogKit.Secondary, 18).GetComponentInChildren<Text>(true);
        // Lets the prompt reach the rating dialog, which is a separate component with its own
        // three answers.
        prompt.rateDialog = dialog;

        // Published last, when all steps are wired, so whoever reads Current gets a complete
        // prompt; building another one replaces it.
        RatePromptLink.Current = prompt;
        return prompt;
    }

    /// <summary>The update notice on a persistent canvas above every screen.</summary>
    public static MarketInduction UpdateNotice(Transform? parent = null)
    {
        // The highest order of the canvases built for these dialogs, so the notice covers the home
        // dialogs and the rating prompt.
        var canvas = ScreenBuilder.Canvas("UpdateNoticeCanvas", 900, parent);
        // Placed on the canvas and not on the panel, which starts inactive.
        var notice = canvas.AddComponent<MarketInduction>();
        notice.dialogObject = DialogKit.Panel(canvas.transform, "UpdateNotice", new Vector2(DialogKit.Width, 300), out var f);
        notice.titleText = DialogKit.Text(f, "Title", "", 26, new Vector2(0, 100), new Vector2(340, 40), Palette.Gold);
        notice.titleSubText = DialogKit.Text(f, "Message", "", 20, new Vector2(0, 30), new Vector2(340, 90));
        DialogKit.Button(f, "YesButton", "dlg_update", new Vector2(0, -60), new Vector2(240, 56), notice.YesButton);
        // Of the two buttons only this one is handed to the notice as an object, so it can be
        // shown or hidden separately from the update button.
        notice.closeButton = DialogKit.Button(f, "CloseButton", "t5", new Vector2(0, -120), new Vector2(240, 44), notice.NoButton, DialogKit.Secondary, 18).gameObject;
        return notice;
    }
}
