using Oche.Engine;
using Oche.Game.Service;
using Oche.Engine.UI;
using Oche.Game.Player;
using Zel;

namespace Oche.Game.Shell;

/// <summary>
/// Choosing or changing the display name, with a random suggestion while the introduction runs.
/// The service keeps names unique: a confirmed name is first reserved there. When the service cannot
/// be reached the name is kept on the device and reserved once it answers (<see cref="NameReservation"/>);
/// a name it finds taken then is asked again. Confirming a name ends the introduction (tutorial phase 2).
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

    /// <summary>The name kept offline turned out taken: a new one must be chosen before the window closes.</summary>
    public bool MustChoose { get; private set; }

    public void Open()
    {
        if (inputField != null) inputField.text = SaveData.UserName;
        SetMessage("");
        if (window != null) window.openFlag = true;
        randomButton?.SetActive(SaveData.Tutorial < (int)TutorialPhase.Finish || MustChoose);
        closeButton?.SetActive(SaveData.Tutorial >= (int)TutorialPhase.Finish && !MustChoose);
    }

    /// <summary>Asks again for a name the service found taken after it was kept offline.</summary>
    public void OpenTaken()
    {
        MustChoose = true;
        Open();
        SetMessage(Localization.GetText("dlg_name_taken"));
    }

    public void Close()
    {
        if (window != null && SaveData.Tutorial >= (int)TutorialPhase.Finish && !MustChoose) window.openFlag = false;
    }

    public void ClickRandom()
    {
        var list = SaveData.JapaneseInForce ? randomJpNames : randomUsNames;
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
            // No account yet (the service was never reached): the name is the device's until it can be reserved.
            KeepOffline(name);
            return;
        }
        IsConnecting = true;
        SetMessage(Localization.GetText("t6"));
        UserClient.SetName(user.GenerateId, name, json =>
        {
            IsConnecting = false;
            if (json.taken) SetMessage(Localization.GetText("dlg_name_taken"));
            else
            {
                NameReservation.Pending = false;
                Accept(name);
            }
        }, () =>
        {
            IsConnecting = false;
            KeepOffline(name);
        });
    }

    private void KeepOffline(string name)
    {
        Debug.Log("NameInputWindow : the service does not answer; the name is kept on the device and reserved later");
        NameReservation.Pending = true;
        Accept(name);
    }

    private void Accept(string name)
    {
        MustChoose = false;
        SaveData.UserName = name;
        SaveData.Tutorial = (int)TutorialPhase.Finish;
        PlayerPrefs.Save();
        SetMessage("");
        finishEvent.Invoke();
        StartCoroutine(CloseWhenStill());
        MainManager.Instance?.Save(true);
    }

    /// <summary>A window still opening ignores a close: an answer that comes that quickly closes it once it stands.</summary>
    private System.Collections.IEnumerator CloseWhenStill()
    {
        while (window != null && window.isAnimated) yield return null;
        if (window != null) window.openFlag = false;
    }

    private void SetMessage(string text)
    {
        if (messageText != null) messageText.text = text;
    }
}
