using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Object = Oche.Engine.Object;

namespace Oche.Game.Shell;

/// <summary>
/// A strip at the top of every screen while the data folder cannot be written (a full disk, a folder
/// gone read-only): the game plays on and says that its progress is not being kept.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string FullKey = "save_full";
    public const string FailedKey = "save_failed";
    /// <summary>Above the screens and their windows, below the fade.</summary>
    private const int Order = 900;

    public GameObject? strip;
    public Text? message;
    public SaveHealth? health;
    private int _shownVersion = -1;
    private string _shownLanguage = "";

    /// <summary>Builds the strip once per engine as a persistent object, hidden until something cannot be saved.</summary>
    public static SaveNotice Install(EngineHost engine)
    {
        var go = ScreenBuilder.Canvas("SaveNotice", Order);
        Object.DontDestroyOnLoad(go);
        var box = ScreenBuilder.Box(go.transform, "Strip", new Color(0.55f, 0.08f, 0.1f, 0.94f), new Vector2(0.5f, 1f), new Vector2(450, 40), new Vector2(0, -20));
        box.raycastTarget = false;
        var text = ScreenBuilder.Label(box.transform, "Message", "", 14, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(436, 38));
        var notice = go.AddComponent<SaveNotice>();
        notice.strip = box.gameObject;
        notice.message = text;
        notice.health = SaveHealth.Of(engine);
        box.gameObject.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        if (health == null || strip == null) return;
        if (health.Version == _shownVersion && Localization.MainLanguage == _shownLanguage) return;
        _shownVersion = health.Version;
        _shownLanguage = Localization.MainLanguage;
        bool show = health.CannotSave;
        if (show && message != null) message.text = Localization.GetText(health.DiskFull ? FullKey : FailedKey);
        if (strip.activeSelf != show)
        {
            strip.SetActive(show);
            if (show) Debug.LogWarning("Cannot save: " + string.Join("; ", health.Failing.Select(f => $"{f.Key}: {f.Value}")));
            else Debug.Log("Saving works again");
        }
    }
}
