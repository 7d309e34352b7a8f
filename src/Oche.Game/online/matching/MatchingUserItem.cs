using System.Collections;
using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;

namespace Oche.Game.Online;

/// <summary>A player's card: name, trophies, rank, the first-throw marker and a highlight (matching window, result).</summary>
public class MatchingUserItem : Component
{
    public const string randomNameChar = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";

    public Text? nameText;
    public Text? trophyText;
    public Text? rankText;
    public GameObject? firstObject;
    public Image? gaugeImage;
    /// <summary>Speed of the decide animation, degrees per second.</summary>
    public float animSpeed = 1f;
    /// <summary>Height of the marker's bobbing, local units.</summary>
    public float moveY = 20f;
    /// <summary>Current angle of the decide animation, degrees.</summary>
    public float speed;

    private Sequence? _decide;
    private float _markerBaseY = float.NaN;

    public void SetUser(int trophy, int rank)
    {
        var name = SaveData.UserName;
        Show(string.IsNullOrEmpty(name) ? Oche.Game.Shell.PlayerTexts.Unnamed : name, Decimal(trophy), Decimal(rank));
    }

    public void SetEnemy(string name, int trophy, int rank) => Show(name ?? "", Decimal(trophy), Decimal(rank));

    /// <summary>A made-up opponent while the search runs: a random name, "????" trophies, a rank 1 to 9.</summary>
    public void SetRandom() => Show(RandomName(), "????", Decimal(Oche.Engine.Random.Range(1, 10)));

    /// <summary>
    /// A plausible opponent flickering past while the search runs: a name of the name list (mostly of the player's
    /// language), trophies within a fifth of the player's and a rank next to the player's.
    /// </summary>
    public void SetRandom(int trophy, int rank)
    {
        var (name, t, r) = MatchingNames.Candidate(trophy, rank, Oche.Game.Shell.Localization.MainLanguage == "Japanese");
        Show(name, Decimal(t), Decimal(r));
    }

    public void SetOpponent() => Show("ABC", "10", "5");

    public void SetTutorialOpponent() => Show("Enemy", "25", "1");

    public void SetFirst(bool active) => firstObject?.SetActive(active);

    /// <summary>Highlight opacity 1 or 0; its colour stays.</summary>
    public void SetGaugeImage(bool active) => SetGaugeAlpha(active ? 1f : 0f);

    public void DecideFirst(bool active)
    {
        SetFirst(active);
        if (active && _decide is not { IsRunning: true }) _decide = StartCoroutine(UpdateDecide());
    }

    /// <summary>1 to 10 characters, each drawn from <see cref="randomNameChar"/>.</summary>
    public static string RandomName()
    {
        int length = Oche.Engine.Random.Range(1, 11);
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = randomNameChar[Oche.Engine.Random.Range(0, randomNameChar.Length)];
        return new string(chars);
    }

    private IEnumerator UpdateDecide()
    {
        while (true)
        {
            speed += Time.deltaTime * animSpeed;
            float c = MathF.Cos(speed * MathF.PI / 180f);
            SetGaugeAlpha(c * 0.5f + 0.5f);
            if (firstObject != null)
            {
                var t = firstObject.transform;
                var p = t.localPosition;
                if (float.IsNaN(_markerBaseY)) _markerBaseY = p.Y;
                t.localPosition = p with { Y = _markerBaseY + c * moveY };
            }
            yield return null;
        }
    }

    private void Show(string name, string trophy, string rank)
    {
        if (nameText != null) nameText.text = name;
        if (trophyText != null) trophyText.text = trophy;
        if (rankText != null) rankText.text = rank;
        SetFirst(false);
    }

    private void SetGaugeAlpha(float a)
    {
        if (gaugeImage != null) gaugeImage.color = gaugeImage.color.WithAlpha(a);
    }

    protected static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
