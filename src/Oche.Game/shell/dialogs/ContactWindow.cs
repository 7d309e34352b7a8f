/*
 * Composes a support mail from a chosen category, the player's mail account name and facts about
 * the device, and hands it to the system as a mailto link. Open reloads the category texts, resets
 * the labels and fills the selector before the window shows. Each press on the selector advances
 * its value and raises onValueChanged, which is how DropDownChange learns the new index.
 * OpenMailer asks BuildMailLink for the link and does nothing further when it gets null, because
 * the error note is already showing by then.
 */
using System.Collections;
using System.Text;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;

namespace Oche.Game.Shell;

/// <summary>A category selector: one caption button that steps through its options on each press.</summary>
public sealed class CategorySelector : Component
{
    public List<string> options = new();
    public int value;
    public Text? captionText;
    public UiEvent onValueChanged = new();

    public string Caption => captionText?.text ?? "";

    public void ClearOptions() => options.Clear();

    public void AddOptions(IEnumerable<string> labels) => options.AddRange(labels);

    public void RefreshShownValue()
    {
        // An index outside the list shows an empty caption instead of throwing, so value may be
        // set before or after the options are filled.
        if (captionText != null) captionText.text = value >= 0 && value < options.Count ? options[value] : "";
    }

    /// <summary>The caption button: the next category.</summary>
    public void Next()
    {
        // Without options the modulo below would divide by zero.
        if (options.Count == 0) return;
        // Wraps round at the end: with three options the value runs 0, 1, 2, 0.
        value = (value + 1) % options.Count;
        RefreshShownValue();
        onValueChanged.Invoke();
    }
}

/// <summary>
/// The contact window: the player picks a category and enters the account name of their mail box;
/// the prepared message (subject, category description and device facts) goes to the desktop's mail
/// application as a "mailto:" link, every part percent-encoded.
/// </summary>
public sealed class FeedBackManager : Component
{
    public const string MailAddressKey = "ContactManager.MailAddressKey";
    public const string NEW_LINE_STRING = "\n";
    public const string CAUTION_STATEMENT_BAR = "---------";
    public const float ErrorSeconds = 2f;

    public static string MailAddressDfault => DialogSettings.Current.supportAddress;
    public static string ExampleGmail => DialogSettings.Current.exampleMail;

    public static string MailAddress
    {
        get => PlayerPrefs.GetString(MailAddressKey, MailAddressDfault);
        set => PlayerPrefs.SetString(MailAddressKey, value ?? "");
    }

    public CategorySelector? dropdown;
    public InputField? gmailInputField;
    public Text? defaultLabel;
    public GameObject? errorLabel;
    /// <summary>
    /// Paired with descriptionList by index: the description at position i belongs to the category
    /// at position i, so both must be filled in the same order.
    /// </summary>
    public List<string> popUpList = new();
    public List<string> descriptionList = new();
    public Window? window;
    /// <summary>
    /// Remembers the choice outside the selector, so DropDownSet can restore it when the window
    /// opens again.
    /// </summary>
    public int dropDownIndex;
    public int nowSelectToggleIndex;

    private Sequence? _errorHide;

    public void Open()
    {
        // The lists outlive a closed window, so without clearing them each opening would append
        // the three entries again.
        popUpList.Clear();
        descriptionList.Clear();
        popUpList.AddRange(new[] { "t19", "t24", "t20" }.Select(Localization.GetText));
        descriptionList.AddRange(new[] { "t25", "t26", "t27" }.Select(Localization.GetText));
        SetText();
        DropDownSet();
        if (window != null) window.openFlag = true;
    }

    public void Close()
    {
        if (window != null) window.openFlag = false;
    }

    public void SetText()
    {
        if (defaultLabel != null) defaultLabel.text = Localization.GetText("t22") + ExampleGmail;
        errorLabel?.SetActive(false);
    }

    public void DropDownSet()
    {
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(popUpList);
        // Assigning value directly raises no event, hence the explicit caption refresh that
        // follows.
        dropdown.value = dropDownIndex;
        dropdown.RefreshShownValue();
    }

    public void DropDownChange()
    {
        if (dropdown != null) dropDownIndex = dropdown.value;
    }

    public void OnValueChengeToggle(int index)
    {
        Debug.Log(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        nowSelectToggleIndex = index;
    }

    public void OnValueChangedDropDown() { }

    public void OnValueChangedInputField() { }

    public void GmailError()
    {
        errorLabel?.SetActive(true);
        // A second error restarts the countdown: with errors at 0 and 1.5 seconds the note stays
        // until 3.5, not 2.
        if (_errorHide != null) StopCoroutine(_errorHide);
        _errorHide = StartCoroutine(HideError());
    }

    private IEnumerator HideError()
    {
        yield return new WaitForSeconds(ErrorSeconds);
        errorLabel?.SetActive(false);
        // Marks the countdown as finished, so the next error has no old sequence to stop.
        _errorHide = null;
    }

    /// <summary>The mail link for the entered account, or null (with the error note shown) when the entry is unusable.</summary>
    public string? BuildMailLink()
    {
        if (gmailInputField == null || defaultLabel == null) { GmailError(); return null; }
        var input = gmailInputField.text ?? "";
        // The placeholder text counts as no entry.
        if (input.Length == 0 || input == defaultLabel.text) { GmailError(); return null; }
        int at = input.IndexOf('@', StringComparison.Ordinal);
        if (at == 0) { GmailError(); return null; }
        if (at > 0) input = input[..at];
        var address = input + "@" + DialogSettings.Current.mailDomain;
        // Shows the player the completed address; pressing send again cuts and rebuilds the same
        // one.
        gmailInputField.text = address;

        var subject = Application.productName;
        if (dropdown != null) subject += " 【" + dropdown.Caption + "】";
        // The description is found through the shown caption, not dropDownIndex; an unknown
        // caption gives -1 and an empty description.
        int index = dropdown != null ? popUpList.IndexOf(dropdown.Caption) : -1;
        var description = index >= 0 && index < descriptionList.Count ? descriptionList[index] : "";

        var publicId = SaveData.PublicId;
        var body = new StringBuilder()
            .Append(description).Append("\n\n").Append(CAUTION_STATEMENT_BAR).Append(Localization.GetText("t28")).Append(CAUTION_STATEMENT_BAR + NEW_LINE_STRING)
            .Append(NEW_LINE_STRING)
            .Append("Gmail    : ").Append(address).Append(NEW_LINE_STRING)
            .Append(publicId.Length > 0 ? "ID       : " + publicId + NEW_LINE_STRING : "ID       : null " + NEW_LINE_STRING)
            .Append("Ver      : ").Append(Application.version).Append(NEW_LINE_STRING)
            .Append("OS       : ").Append(SystemInfo.operatingSystem).Append(NEW_LINE_STRING)
            .Append("Device   : ").Append(SystemInfo.deviceModel).Append(NEW_LINE_STRING)
            .Append("Language : ").Append(Application.systemLanguage).Append(NEW_LINE_STRING)
            .ToString();
        // Escaping keeps an & or a line break inside the subject or body from being read as part
        // of the link's own syntax.
        return "mailto:" + MailAddress + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    /// <summary>Hands the prepared message to the mail application.</summary>
    public void OpenMailer()
    {
        var link = BuildMailLink();
        if (link != null) Application.OpenURL(link);
    }
}
