using Zel.Json;

namespace Oche.Game.Shell;

/// <summary>Answer of "/Save/" "Save": the service's copy of the player data.</summary>
[Serializable]
public class SaveJson : JsonBase
{
    public SaveDto? saveDto;
}

[Serializable]
public class SaveDto
{
    public int id;
    public string name = "";
    public string stage_star = "";
    public string save_data = "";
    public string achieve = "";
    public string my_darts_item = "";
    public string training_log = "";
    public string play_log_int = "";
    public string play_log_string = "";
    /// <summary>1 when the service asks the device to adopt this copy.</summary>
    public int restore;
}
