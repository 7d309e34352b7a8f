using System.Text.Json.Serialization;

namespace Oche.Server.Wire;

// The answer records are the game's own (Oche.Wire): public fields named exactly as the JSON
// members, so fields are included and no naming policy is applied.
[JsonSourceGenerationOptions(WriteIndented = false, IncludeFields = true)]
[JsonSerializable(typeof(JsonBase))]
[JsonSerializable(typeof(UserJson))]
[JsonSerializable(typeof(AccountJson))]
[JsonSerializable(typeof(SaveJson))]
[JsonSerializable(typeof(UserLeagueJson))]
[JsonSerializable(typeof(MstLeagueRankJson))]
[JsonSerializable(typeof(BattleInfoJson))]
[JsonSerializable(typeof(LeagueRankingJson))]
[JsonSerializable(typeof(TblUserProfileJson))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
