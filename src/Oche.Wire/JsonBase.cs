namespace Zel.Json;

/// <summary>The members every answer of the game service carries.</summary>
[Serializable]
public class JsonBase
{
    public bool eof;
    public string error = "";
    public string serverDateTime = "";
}
