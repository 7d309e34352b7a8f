using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Service;
using Oche.Wire;

namespace Oche.Game.Shell;

/// <summary>The player data that travels in the cloud save: the form of "Save" and the adoption of a copy.</summary>
public static class CloudSavePayload
{
    private sealed class Achievements
    {
        public Func<string> get = static () => "";
        public Action<string?> restore = static _ => { };
    }

    /// <summary>
    /// The achievements' part ("achieve"): the claimed counts of the four tracks. The achievement
    /// manager plugs its GetAchieveSaveIdAll/RestoreAchieveSaveIdAll in here, per engine; until then the
    /// part is sent empty and a restored one is left alone.
    /// </summary>
    public static Func<string> GetAchieveSaveIdAll { get => PerEngine.Get<Achievements>().get; set => PerEngine.Get<Achievements>().get = value; }
    public static Action<string?> RestoreAchieveSaveIdAll { get => PerEngine.Get<Achievements>().restore; set => PerEngine.Get<Achievements>().restore = value; }

    /// <summary>The player data of "Save", read now.</summary>
    public static CloudSaveForm Form() => new(
        SaveData.UserName,
        SaveData.GetSaveAll(),
        GetAchieveSaveIdAll(),
        MyPoolManager.GetMyPoolItemSaveAll(),
        SaveData.LoadAllTrainingLogPrefs(),
        PlayLogManager.GetPlayLogAllIntValue(),
        PlayLogManager.GetPlayLogAllStringValue(),
        SaveData.Tutorial);

    /// <summary>Replaces the device's player data with the service's copy.</summary>
    public static void Apply(SaveDto dto)
    {
        SaveData.UserName = dto.name ?? "";
        SaveData.RestoreSaveAll(dto.save_data);
        RestoreAchieveSaveIdAll(dto.achieve);
        MyPoolManager.RestoreMyPoolItemSaveAll(dto.my_darts_item);
        SaveData.RestoreTrainingLogPrefs(dto.training_log);
        PlayLogManager.RestorePlayLogAllIntValue(dto.play_log_int);
        PlayLogManager.RestorePlayLogAllStringValue(dto.play_log_string);
    }
}
