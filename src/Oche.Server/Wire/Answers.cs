using System.Text.Json.Serialization;

namespace Oche.Server.Wire;

// Answer records of the game's wire. Property names are the JSON member names exactly as the
// game reads them (mixed camel case and underscores), so no naming policy is applied.
#pragma warning disable IDE1006

internal class JsonBase
{
    public bool eof { get; set; } = true;
    public string error { get; set; } = "";
    public string serverDateTime { get; set; } = "";
}

internal sealed class UserJson : JsonBase
{
    public UserDto? user { get; set; }
    public int loginBonus { get; set; }
}

internal sealed class UserDto
{
    // The row id stays private to the service; the game only carries it.
    public int id { get; set; }
    public string generateId { get; set; } = "";
    public string publicId { get; set; } = "";
    public string language { get; set; } = "";
    public string name { get; set; } = "";
    public int referrerType { get; set; }
    public string insertDateTime { get; set; } = "";
    public string insertDate { get; set; } = "";
    public string updateDateTime { get; set; } = "";
    public string updateDate { get; set; } = "";
    public string appVer { get; set; } = "";
    public string model { get; set; } = "";
}

internal sealed class AccountJson : JsonBase
{
    public AccountDto? account { get; set; }
    public bool login { get; set; }
    public bool exists { get; set; }
}

internal sealed class AccountDto
{
    public int id { get; set; }
    public int userId { get; set; }
    public string name { get; set; } = "";
    // Never filled: the service keeps only a salted hash and never sends a password back.
    public string password { get; set; } = "";
}

internal sealed class SaveJson : JsonBase
{
    public SaveDto? saveDto { get; set; }
}

internal sealed class SaveDto
{
    public int id { get; set; }
    public string name { get; set; } = "";
    public string stage_star { get; set; } = "";
    public string save_data { get; set; } = "";
    public string achieve { get; set; } = "";
    public string my_darts_item { get; set; } = "";
    public string training_log { get; set; } = "";
    public string play_log_int { get; set; } = "";
    public string play_log_string { get; set; } = "";
    public int restore { get; set; }
}

internal sealed class UserLeagueJson : JsonBase
{
    public string name { get; set; } = "";
    public int rank { get; set; }
    public int coin { get; set; }
    public int vip { get; set; }
    public string vipFinishDatetime { get; set; } = "";
    public string lowBonusDatetime { get; set; } = "";
    public string freeBonusDatetime { get; set; } = "";
    public string movieBonusDatetime { get; set; } = "";
    public TblUserLeagueDto? userLeague { get; set; }
}

internal sealed class TblUserLeagueDto
{
    public int leagueId { get; set; }
    public int trophy { get; set; }
    public int rank_old { get; set; }
    public string arrival_reward { get; set; } = "";
    public List<TblUserPresentDto> presentList { get; set; } = [];
}

internal sealed class TblUserPresentDto
{
    public int id { get; set; }
    public int present_type { get; set; }
    public int item_type { get; set; }
    public int item_id { get; set; }
    public int volume { get; set; }
}

internal sealed class MstLeagueRankJson : JsonBase
{
    public int LowBonusSpan { get; set; }
    public float LowBonusRate { get; set; }
    public int FreeBonusSpan { get; set; }
    public float FreeBonusRate { get; set; }
    public int MovieBonusSpan { get; set; }
    public float MovieBonusRate { get; set; }
    public List<MstLeagueRank> leagueRankList { get; set; } = [];
}

internal sealed class MstLeagueRank
{
    public int rank { get; set; }
    public int betNum { get; set; }
    public float betRate { get; set; }
    public int vipRate1 { get; set; }
    public int vipRate2 { get; set; }
    public int vipRate3 { get; set; }
    public int vipRate4 { get; set; }
}

#pragma warning restore IDE1006

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(JsonBase))]
[JsonSerializable(typeof(UserJson))]
[JsonSerializable(typeof(AccountJson))]
[JsonSerializable(typeof(SaveJson))]
[JsonSerializable(typeof(UserLeagueJson))]
[JsonSerializable(typeof(MstLeagueRankJson))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
