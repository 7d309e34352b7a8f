using Oche.Engine;

namespace Zel;

/// <summary>A device identifier that stays the same for the life of the installation (the analytics client id).</summary>
public static class DeviceIdentifierCustom
{
    public const string DeviceIdentifierKey = "AnalyticsDeviceIdentifierSave";

    public static string DeviceIdentifier
    {
        get
        {
            var id = PlayerPrefs.GetString(DeviceIdentifierKey, "");
            if (id.Length > 0) return id;
            PlayerPrefs.SetString(DeviceIdentifierKey, SystemInfo.deviceUniqueIdentifier);
            PlayerPrefs.Save();
            return PlayerPrefs.GetString(DeviceIdentifierKey, "");
        }
    }
}
