/*
 * Source-generated JSON contracts in two styles: the first context writes dialog answers
 * compactly, the second writes the lists file indented and, when reading it, skips comments and
 * accepts trailing commas, so a hand-edited file still parses.
 */
using System.Text.Json.Serialization;
using Zel.FeedBack;

namespace Oche.Server.Wire;

#pragma warning disable IDE1006

/// <summary>The operator's lists file: the general settings and the incentives, in their wire form.</summary>
internal sealed class SteeringLists
{
    /// <summary>
    /// With no naming policy set, the property name is the JSON member name; a file without this
    /// member leaves the list empty.
    /// </summary>
    public List<GeneralDto> generalList { get; set; } = [];
    public List<IncentiveDto> incentiveList { get; set; } = [];
}

#pragma warning restore IDE1006

[JsonSourceGenerationOptions(WriteIndented = false, IncludeFields = true)]
[JsonSerializable(typeof(GeneralJson))]
[JsonSerializable(typeof(IncentiveJson))]
[JsonSerializable(typeof(FeedBackJson))]
[JsonSerializable(typeof(UserNameJson))]
internal sealed partial class DialogsJsonContext : JsonSerializerContext;

[JsonSourceGenerationOptions(WriteIndented = true, IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SteeringLists))]
internal sealed partial class ListsJsonContext : JsonSerializerContext;
