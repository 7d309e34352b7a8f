using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Zel;

namespace Oche.Game.Shell;

/// <summary>
/// Choosing or changing the display name, with a random suggestion while the introduction runs.
/// The service keeps names unique: a confirmed name is first reserved there, and only a name the
/// service gave is stored. Confirming a name ends the introduction (tutorial phase 2).
/// </summary>
public sealed class NameInputWindow : Component
{
    public InputField? inputField;
    public Window? window;
    public GameObject? randomButton;
    /// <summary>Shown once a name is set: a later change may be called off, the first choice may not.</summary>
    public GameObject? closeButton;
    /// <summary>The note under the field: the name is taken, or the service could not be reached.</summary>
    public Text? messageText;
    public UiEvent finishEvent = new();
    public List<string> randomUsNames = new(RandomNames.English);
    public List<string> randomJpNames = new(RandomNames.Japanese);

    /// <summary>A reservation is running (one at a time).</summary>
    public bool IsConnecting { get; private set; }

    public void Open()
    {
        if (inputField != null) inputField.text = SaveData.UserName;
        SetMessage("");
        if (window != null) window.openFlag = true;
        randomButton?.SetActive(SaveData.Tutorial < (int)TutorialPhase.Finish);
        closeButton?.SetActive(SaveData.Tutorial >= (int)TutorialPhase.Finish);
    }

    public void Close()
    {
        if (window != null && SaveData.Tutorial >= (int)TutorialPhase.Finish) window.openFlag = false;
    }

    public void ClickRandom()
    {
        var list = SaveData.Japanese ? randomJpNames : randomUsNames;
        if (inputField == null || list.Count == 0 || list.All(n => n == inputField.text)) return;
        string pick;
        do pick = list[Oche.Engine.Random.Range(0, list.Count)];
        while (pick == inputField.text);
        inputField.text = pick;
    }

    /// <summary>Spaces alone (also ideographic ones) are no name.</summary>
    public static bool IsBlank(string? name) => string.IsNullOrEmpty(name) || name.All(ch => ch is ' ' or '\u3000');

    public void ClickOK()
    {
        var name = inputField?.text ?? "";
        if (IsBlank(name) || IsConnecting) return;
        var user = MainManager.User;
        if (!user.HasGenerateId)
        {
            SetMessage(Localization.GetText("t7"));
            return;
        }
        IsConnecting = true;
        SetMessage(Localization.GetText("t6"));
        UserName.Reserve(user.GenerateId, name, json =>
        {
            IsConnecting = false;
            if (json.taken) SetMessage(Localization.GetText("dlg_name_taken"));
            else Accept(name);
        }, () =>
        {
            IsConnecting = false;
            SetMessage(Localization.GetText("t7"));
        });
    }

    private void Accept(string name)
    {
        SaveData.UserName = name;
        SaveData.Tutorial = (int)TutorialPhase.Finish;
        PlayerPrefs.Save();
        SetMessage("");
        finishEvent.Invoke();
        if (window != null) window.openFlag = false;
        MainManager.Instance?.Save(true);
    }

    private void SetMessage(string text)
    {
        if (messageText != null) messageText.text = text;
    }
}
