using System.Globalization;
using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Online;

/// <summary>One row of the ranking: position, name, trophies; a tap opens the player's profile.</summary>
public sealed class RankingNode : Component
{
    public RankingManager? rankingManager;
    public Text? rankText;
    public Text? nameText;
    public Text? trophyText;
    /// <summary>The skill rating and three-dart average, small under the name.</summary>
    public Text? skillText;
    public RankingDto? rankingDto;
    /// <summary>The small tag of a recorded player.</summary>
    public GameObject? recordedTag;

    public void Initialize(RankingDto dto)
    {
        rankingDto = dto;
        if (rankText != null) rankText.text = Oche.Game.Shell.PlayerTexts.Ordinal(dto.rank);
        if (nameText != null) nameText.text = DisplayName(dto.name);
        if (trophyText != null) trophyText.text = dto.trophy.ToString(CultureInfo.InvariantCulture);
        if (skillText != null) skillText.text = SkillLine.Text(dto.skillRating, dto.threeDartAverage);
        recordedTag?.SetActive(dto.recorded);
    }

    public void ClickProfile()
    {
        if (rankingDto != null) rankingManager?.ClickProfile(rankingDto);
    }

    /// <summary>A player who has not chosen a name yet is shown as "Player", as on the cards.</summary>
    public static string DisplayName(string? name) => string.IsNullOrEmpty(name) ? Oche.Game.Shell.PlayerTexts.Unnamed : name;

    /// <summary>A position with its suffix: 1st, 2nd, 3rd, and "th" for every other number (11th, 21th, 22th).</summary>
    public static string Ordinal(int position)
        => position.ToString(CultureInfo.InvariantCulture) + position switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
}
