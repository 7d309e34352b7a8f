using Zel.Json;

namespace Zel;

/// <summary>Answer of "GetGeneralList": the numbered entries that steer the running game.</summary>
[Serializable]
public class GeneralJson : JsonBase
{
    public List<GeneralDto>? generalList;
}

/// <summary>One entry: <c>id</c> selects its consumer; <c>active</c>, <c>int5</c>, <c>common</c>, <c>start</c> and <c>end</c> are only carried.</summary>
[Serializable]
public class GeneralDto
{
    public int id;
    public bool active;
    public int int1;
    public int int2;
    public int int3;
    public int int4;
    public int int5;
    public string string1 = "";
    public string string2 = "";
    public string string3 = "";
    public string string4 = "";
    public string string5 = "";
    public string common = "";
    public string start = "";
    public string end = "";
}
