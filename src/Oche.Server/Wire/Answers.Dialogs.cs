using System.Text.Json.Serialization;

namespace Oche.Server.Wire;

#pragma warning disable IDE1006

internal sealed class GeneralJson : JsonBase
{
    public List<GeneralDto> generalList { get; set; } = [];
}

internal sealed class GeneralDto
{
    public int id { get; set; }
    public bool active { get; set; }
    public int int1 { get; set; }
    public int int2 { get; set; }
    public int int3 { get; set; }
    public int int4 { get; set; }
    public int int5 { get; set; }
    public string string1 { get; set; } = "";
    public string string2 { get; set; } = "";
    public string string3 { get; set; } = "";
    public string string4 { get; set; } = "";
    public string string5 { get; set; } = "";
    public string common { get; set; } = "";
    public string start { get; set; } = "";
    public string end { get; set; } = "";
}

internal sealed class IncentiveJson : JsonBase
{
    public List<IncentiveDto> incentiveList { get; set; } = [];
}

internal sealed class IncentiveDto
{
    public int id { get; set; }
    public int spot { get; set; }
    public bool active { get; set; }
    public string language { get; set; } = "";
    public int firstView { get; set; }
    public bool last { get; set; }
    public int interval { get; set; }
    public int incentiveType { get; set; }
    public int incentiveVolume { get; set; }
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string textOk { get; set; } = "";
    public string textNg { get; set; } = "";
    public string imageName { get; set; } = "";
    public string url { get; set; } = "";
    public string appVer { get; set; } = "";
    public string start { get; set; } = "";
    public string end { get; set; } = "";
}

internal sealed class FeedBackJson : JsonBase
{
    public int result { get; set; }
}

/// <summary>Answer of "/User/SetName": the name now held, or <c>taken</c> when another player holds it.</summary>
internal sealed class UserNameJson : JsonBase
{
    public string name { get; set; } = "";
    public bool taken { get; set; }
}

/// <summary>The operator's lists file: the general settings and the incentives, in their wire form.</summary>
internal sealed class SteeringLists
{
    public List<GeneralDto> generalList { get; set; } = [];
    public List<IncentiveDto> incentiveList { get; set; } = [];
}

#pragma warning restore IDE1006

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(GeneralJson))]
[JsonSerializable(typeof(IncentiveJson))]
[JsonSerializable(typeof(FeedBackJson))]
[JsonSerializable(typeof(UserNameJson))]
internal sealed partial class DialogsJsonContext : JsonSerializerContext;

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SteeringLists))]
internal sealed partial class ListsJsonContext : JsonSerializerContext;
