using System.Collections.Concurrent;
using System.Globalization;

namespace Oche.Server.Ads;

/// <summary>How a simulated ad network answers a load for one unit.</summary>
public enum AdFill
{
    /// <summary>An ad is served.</summary>
    Fill = 0,
    /// <summary>The network answers, but has no ad for the unit.</summary>
    NoFill = 1,
    /// <summary>The network fails (an HTTP error), as an unreachable or broken network would.</summary>
    Fail = 2,
}

/// <summary>
/// What each simulated network does per unit: serve, answer no-fill or fail, and how long it takes.
/// Set from the "OCHE_AD_NETWORKS" text ("mediation.home-banner=nofill;direct.rewarded=slow:4000,fail")
/// when the service starts, and changeable while it runs (tests, demonstrations).
/// </summary>
public sealed class AdNetworkBehaviour
{
    public const string Mediation = "mediation";
    public const string Direct = "direct";

    public readonly record struct Rule(AdFill Fill, int DelayMs);

    private readonly ConcurrentDictionary<string, Rule> rules = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The rule for a unit of a network: its own, else the network's "*", else serve at once.</summary>
    public Rule For(string network, string unit)
        => rules.TryGetValue(network + "." + unit, out var r) ? r
         : rules.TryGetValue(network + ".*", out r) ? r
         : new Rule(AdFill.Fill, 0);

    /// <summary>Sets how a unit answers; unit "*" stands for every unit of the network without a rule of its own.</summary>
    public void Set(string network, string unit, AdFill fill, int delayMs = 0)
        => rules[network + "." + unit] = new Rule(fill, Math.Max(0, delayMs));

    public void Clear() => rules.Clear();

    /// <summary>Reads rules of the form "network.unit=word[,word]" separated by ';', words "fill", "nofill", "fail", "slow[:ms]".</summary>
    public static AdNetworkBehaviour Parse(string? text)
    {
        var b = new AdNetworkBehaviour();
        if (string.IsNullOrWhiteSpace(text)) return b;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var dot = part.IndexOf('.');
            if (eq <= 0 || dot <= 0 || dot > eq) throw new FormatException($"ad network rule '{part}' is not network.unit=behaviour");
            var fill = AdFill.Fill;
            var delay = 0;
            foreach (var word in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (word.Equals("fill", StringComparison.OrdinalIgnoreCase)) fill = AdFill.Fill;
                else if (word.Equals("nofill", StringComparison.OrdinalIgnoreCase)) fill = AdFill.NoFill;
                else if (word.Equals("fail", StringComparison.OrdinalIgnoreCase)) fill = AdFill.Fail;
                else if (word.StartsWith("slow", StringComparison.OrdinalIgnoreCase))
                    delay = word.Length > 5 && word[4] == ':' && int.TryParse(word[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
                        ? ms : 4000;
                else throw new FormatException($"ad network rule '{part}': unknown behaviour '{word}'");
            }
            b.Set(part[..dot], part[(dot + 1)..eq], fill, delay);
        }
        return b;
    }
}
