/*
 * Asks before leaving the game and can offer a link whose captions and address are kept in
 * PlayerPrefs. Toggle or Open leads to Prepare, which copies the saved values into the per-engine
 * State, draws one alternative and lays out the widgets before the window's openFlag is raised.
 * The link button later opens whatever address Prepare left in State, so Prepare has to run first.
 * Widget references may be null; the step that needs one is then skipped.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Service;

namespace Oche.Game.Shell;

/// <summary>
/// The exit confirmation, with an optional extra link button whose captions and addresses come from
/// the general settings (alternatives separated by ●, one drawn at each opening).
/// </summary>
public sealed class ExitDialog : Component
{
    public const char Separator = '\u25CF';
    public const float SideNormalPosition = 100.0f;
    public const float SideUsePosition = 100.0f;
    public const float SideNormalSize = 180.0f;
    public const float SideUseSize = 180.0f;

    public const string UseKey = "ServerUrlButtonUse2Save";
    public const string TitleKey = "ServerButtonTitleString2Save";
    public const string TitleEnKey = "ServerButtonTitleStringEN2Save";
    public const string UrlKey = "ServerButtonUrlString2Save";

    /// <summary>
    /// Saved values outlive the run. With nothing stored the flag reads 0, which keeps the link
    /// button hidden, and a null text is stored as "".
    /// </summary>
    public static int ServerUrlButtonUse2 { get => PlayerPrefs.GetInt(UseKey, 0); set => PlayerPrefs.SetInt(UseKey, value); }
    public static string ServerButtonTitleString2 { get => PlayerPrefs.GetString(TitleKey, ""); set => PlayerPrefs.SetString(TitleKey, value ?? ""); }
    public static string ServerButtonTitleStringEN2 { get => PlayerPrefs.GetString(TitleEnKey, ""); set => PlayerPrefs.SetString(TitleEnKey, value ?? ""); }
    public static string ServerButtonUrlString2 { get => PlayerPrefs.GetString(UrlKey, ""); set => PlayerPrefs.SetString(UrlKey, value ?? ""); }

    /// <summary>
    /// Holds the values drawn for the current opening, apart from the saved lists, so a draw never
    /// overwrites the alternatives.
    /// </summary>
    private sealed class State
    {
        public int use;
        public string title = "", titleEn = "", url = "";
    }

    private static State S => PerEngine.Get<State>();

    public static int ServerUrlButtonUse { get => S.use; set => S.use = value; }
    public static string ServerButtonTitleString { get => S.title; set => S.title = value; }
    public static string ServerButtonTitleStringEn { get => S.titleEn; set => S.titleEn = value; }
    public static string ServerButtonUrlString { get => S.url; set => S.url = value; }

    public Window? window;
    public Text? buttonText;
    public GameObject? urlButton;
    public RectTransform? leftButton;
    public RectTransform? rightButton;
    public RectTransform? frame;

    /// <summary>Quits the app; the builder hands in the manager's quit (a last cloud save first).</summary>
    public Action? quit;

    public bool IsOpen => window != null && window.openFlag;

    public void Toggle()
    {
        // A press during the opening or closing animation is dropped, so a repeated back key
        // cannot reverse the window halfway.
        if (window == null || window.isAnimated) return;
        if (window.openFlag) Close(); else Open();
    }

    public void Open()
    {
        Prepare();
        if (window != null) window.openFlag = true;
    }

    public void Close()
    {
        if (window != null) window.openFlag = false;
    }

    public void Quit() => quit?.Invoke();

    /// <summary>Draws the link alternative and lays the dialog out for this opening.</summary>
    public void Prepare()
    {
        ServerUrlButtonUse = ServerUrlButtonUse2;
        ServerButtonUrlString = ServerButtonUrlString2;
        var titles = Alternatives(ServerButtonTitleString2);
        var titlesEn = Alternatives(ServerButtonTitleStringEN2);
        var urls = Alternatives(ServerButtonUrlString2);
        int n = titles.Length;
        // The three lists are matched by position, so a draw needs equal, non-zero counts.
        // Otherwise the captions keep their previous values and the address stays the whole stored
        // string.
        if (n > 0 && titlesEn.Length == n && urls.Length == n)
        {
            int i = Oche.Engine.Random.Range(0, n);
            ServerButtonTitleString = titles[i].Replace("\\n", "\n", StringComparison.Ordinal);
            ServerButtonTitleStringEn = titlesEn[i].Replace("\\n", "\n", StringComparison.Ordinal);
            // The written-out \r\n goes before the written-out \n is replaced; the other way
            // round, a stray \r would stay in the address.
            ServerButtonUrlString = urls[i].Replace("\\r\\n", "", StringComparison.Ordinal).Replace("\r\n", "", StringComparison.Ordinal)
                .Replace("\\n", "\n", StringComparison.Ordinal);
        }
        // Only exactly 1 shows the link; the frame then grows from 250 to 300 high.
        bool use = ServerUrlButtonUse == 1;
        if (buttonText != null) buttonText.text = SaveData.JapaneseInForce ? ServerButtonTitleString : ServerButtonTitleStringEn;
        urlButton?.SetActive(use);
        Place(leftButton, -(use ? SideUsePosition : SideNormalPosition), use ? SideUseSize : SideNormalSize);
        Place(rightButton, use ? SideUsePosition : SideNormalPosition, use ? SideUseSize : SideNormalSize);
        if (frame != null) frame.sizeDelta = new Vector2(frame.sizeDelta.X, use ? 300f : 250f);
    }

    public void UrlButtonOpen()
    {
        if (ServerButtonUrlString.Length > 0) Application.OpenURL(ServerButtonUrlString);
    }

    /// <summary>
    /// Splitting "" would give one empty entry, so it is turned into none and Prepare skips the
    /// draw. "A●B" gives two entries, and "A●" also two, the second empty.
    /// </summary>
    private static string[] Alternatives(string stored) => stored.Length == 0 ? Array.Empty<string>() : stored.Split(Separator);

    /// <summary>
    /// Changes only the horizontal position and width; the height and vertical position set by the
    /// builder are kept.
    /// </summary>
    private static void Place(RectTransform? button, float x, float width)
    {
        if (button == null) return;
        button.anchoredPosition = new Vector2(x, button.anchoredPosition.Y);
        button.sizeDelta = new Vector2(width, button.sizeDelta.Y);
    }
}
