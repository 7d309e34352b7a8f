using System.Globalization;
using Oche.Engine;
using Oche.Game.Service;
using Zel.Json;

namespace Zel;

/// <summary>A listener told of every judgement at its spot.</summary>
public interface IIncentiveEvent
{
    void OnJudge(bool judge, IncentiveController incentiveController);
}

/// <summary>A scene listener of judgements; it remembers the controller so that it can mark the incentive accepted.</summary>
public abstract class IncentiveEventBase : Component, IIncentiveEvent
{
    public IncentiveController? IncentiveController { get; private set; }

    public virtual void OnJudge(bool judge, IncentiveController incentiveController) => IncentiveController = incentiveController;

    public virtual void Last() => IncentiveController?.Last();
}

/// <summary>The incentive list with each incentive's schedule kept in the stored preferences.</summary>
public sealed class Incentive
{
    public const string _key = "Zel.Incentive.IncentiveDto.Judge.";

    private sealed class State { public Incentive? defaultIncentive; }

    public static Incentive? DefaultIncentive => PerEngine.Get<State>().defaultIncentive;

    /// <summary>The list, largest id first; null until the answer arrives.</summary>
    public List<IncentiveDto>? IncentiveDtoList { get; private set; }

    /// <summary>Makes a new default incentive at once; it requests its list.</summary>
    public static Incentive SetDefaultIncentive(Action<IncentiveJson>? success, Action? failure)
    {
        var incentive = new Incentive(success, failure);
        PerEngine.Get<State>().defaultIncentive = incentive;
        return incentive;
    }

    public Incentive(Action<IncentiveJson>? success, Action? failure)
    {
        SteeringClient.GetIncentiveList(json =>
        {
            var list = (json.incentiveList ?? new List<IncentiveDto>()).Where(n => n != null).ToList();
            list.Sort((a, b) => b.id.CompareTo(a.id));
            IncentiveDtoList = list;
            success?.Invoke(json);
        }, failure);
    }

    /// <summary>A list set directly (tests, or a list already at hand), sorted as an answer would be.</summary>
    public Incentive(IEnumerable<IncentiveDto> list)
    {
        IncentiveDtoList = list.OrderByDescending(n => n.id).ToList();
    }

    public static string Key(IncentiveDto n, string suffix)
        => _key + ",id:" + n.id.ToString(CultureInfo.InvariantCulture) + ",spot:" + n.spot.ToString(CultureInfo.InvariantCulture) + "." + suffix;

    /// <summary>Chooses the incentive to show at <paramref name="spot"/>: the first eligible one, largest id first.</summary>
    public bool Judge(int spot, out IncentiveDto? incentive, List<IIncentiveEvent?>? listeners, IncentiveController? controller)
    {
        incentive = null;
        var candidates = new List<IncentiveDto>();
        Exception? failure = null;
        try
        {
            // The language the game is read in (the command line's or the settings'), as the ads.
            var language = Oche.Game.Player.SaveData.LanguageInForce;
            foreach (var n in IncentiveDtoList ?? new List<IncentiveDto>())
            {
                // Every incentive of the spot runs its schedule, so all their counters move together.
                if (n != null && n.JudgeLanguage(language) && n.spot == spot && Judge(n)) candidates.Add(n);
            }
        }
        catch (Exception e) { failure = e; }

        bool result = candidates.Count > 0;
        if (result) incentive = candidates[0];
        if (listeners != null)
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
                if (listeners[i] == null || listeners[i] is Component { IsDestroyed: true }) listeners.RemoveAt(i);
            foreach (var l in listeners) l!.OnJudge(result, controller!);
        }
        if (failure != null) throw failure;
        return result;
    }

    public bool Judge(int spot, out IncentiveDto? incentive)
        => Judge(spot, out incentive, new List<IIncentiveEvent?>(), null);

    /// <summary>The schedule test of one incentive; it moves that incentive's stored counters.</summary>
    public static bool Judge(IncentiveDto? n)
    {
        if (n == null || !n.active || !n.JudgeLanguage(Oche.Game.Player.SaveData.LanguageInForce)) return false;
        var now = DateTime.Now;
        if (!Within(n, now)) return false;

        int c = PlayerPrefs.GetInt(Key(n, "firstViewKey"), 0);
        if (c < n.firstView)
        {
            PlayerPrefs.SetInt(Key(n, "firstViewKey"), c + 1);
            PlayerPrefs.Save();
            return false;
        }
        if (PlayerPrefs.GetInt(Key(n, "lastKey"), 0) == 1 && n.last) return false;

        int count = PlayerPrefs.GetInt(Key(n, "intervalKey"), 0);
        int mark = PlayerPrefs.GetInt(Key(n, "lastIntervalKey"), 0);
        switch (n.interval)
        {
            case 0:
                return true;
            case -1:
                if (count == -2) return false;
                PlayerPrefs.SetInt(Key(n, "intervalKey"), -2);
                PlayerPrefs.Save();
                return true;
            default:
                if (count == 0 || count - mark == n.interval)
                {
                    PlayerPrefs.SetInt(Key(n, "lastIntervalKey"), 1);
                    PlayerPrefs.SetInt(Key(n, "intervalKey"), 1);
                    PlayerPrefs.Save();
                    return true;
                }
                PlayerPrefs.SetInt(Key(n, "intervalKey"), count + 1);
                PlayerPrefs.Save();
                return false;
        }
    }

    // Empty bounds are open; a bound that is not a date-time keeps the incentive hidden rather than guess.
    private static bool Within(IncentiveDto n, DateTime now)
    {
        if (!Bound(n.start, out var start) || !Bound(n.end, out var end))
        {
            Debug.LogError($"Incentive {n.id}: start '{n.start}' or end '{n.end}' is not a date-time");
            return false;
        }
        if (start is { } s && s > now) return false;
        if (end is { } e && e < now) return false;
        return true;
    }

    private static bool Bound(string? text, out DateTime? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t)) return false;
        value = t;
        return true;
    }

    /// <summary>Marks the incentive accepted.</summary>
    public void Last(IncentiveDto? incentive)
    {
        if (incentive == null) return;
        PlayerPrefs.SetInt(Key(incentive, "lastKey"), 1);
        PlayerPrefs.Save();
    }
}

/// <summary>Judges the default incentive at its spot for the listeners of its scene.</summary>
public class IncentiveController : Component
{
    public int _spot;
    public bool _onEnable;
    public List<IIncentiveEvent?> _incentiveEventList = new();

    public Incentive? Incentive { get; private set; }
    public IncentiveDto? IncentiveDto { get; private set; }

    protected override void OnEnable()
    {
        if (_onEnable) Judge();
    }

    public bool Judge()
    {
        var d = Incentive.DefaultIncentive;
        if (d?.IncentiveDtoList == null || d.IncentiveDtoList.Count == 0) return false;
        IncentiveDto = null;
        Incentive = d;
        bool result = d.Judge(_spot, out var chosen, _incentiveEventList, this);
        IncentiveDto = chosen;
        return result;
    }

    public void Last() => Incentive?.Last(IncentiveDto);

    public void OpenUrl()
    {
        var url = IncentiveDto?.url;
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }
}
