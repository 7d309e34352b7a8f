using Oche.Engine;

namespace Oche.Game.Service;

/// <summary>
/// The phone platform's own classes as the game asks for them. The desktop has none of them, so
/// each hook reports "not there"; tests set a hook to play a phone.
/// </summary>
public sealed class PlatformBridge
{
    /// <summary>"android.os.Build$VERSION" "SDK_INT"; null when the platform has no such record.</summary>
    public Func<int>? BuildVersionSdkInt { get; set; }

    /// <summary>"android.os.Environment" "getExternalStorageDirectory" "getPath"; null or empty when there is none.</summary>
    public Func<string?>? ExternalStorageDirectory { get; set; }

    /// <summary>The install-referrer receiver's "getReferrerType"; null when the platform has none.</summary>
    public Func<string>? GetReferrerType { get; set; }

    /// <summary>The install-referrer receiver's "removeReferrerType".</summary>
    public Action? RemoveReferrerType { get; set; }

    /// <summary>"com.google.android.gms.ads.identifier.AdvertisingIdClient" "getAdvertisingIdInfo" "getId"; null when there is none.</summary>
    public Func<string?>? GetAdvertisingId { get; set; }

    /// <summary>The current engine's bridge.</summary>
    public static PlatformBridge Current => EngineHost.Current.Service(static _ => new PlatformBridge());
}
