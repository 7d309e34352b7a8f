using System.Globalization;
using System.Diagnostics;

namespace Oche.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the application and the device, and the calls that leave the app.</summary>
public sealed class ApplicationInfo
{
    private readonly EngineHost _engine;
    private string? _deviceId;

    internal ApplicationInfo(EngineHost engine)
    {
        _engine = engine;
        // Without a window nobody looks at a browser: headless runs record addresses only.
        if (engine.Backend.IsHeadless) UrlOpener = null;
    }

    public string DataPath => _engine.Options.DataDir;
    public string Version => _engine.Options.AppVersion;
    public string ProductName => _engine.Options.ProductName;
    public string Identifier => _engine.Options.PackageId;
    public string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>System language by English name ("Japanese", "English", …).</summary>
    public string SystemLanguage => _engine.Options.Language ?? LanguageName(CultureInfo.CurrentUICulture);

    public static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && c.Parent != c) c = c.Parent;
        var name = c.EnglishName;
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        if (paren > 0) name = name[..paren];
        return string.IsNullOrEmpty(name) || c.Name.Length == 0 ? "English" : name;
    }

    public string DeviceModel => $"{Environment.MachineName} ({System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture})";
    public string OperatingSystemText => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Random per installation, stored in the data folder, so it survives restarts and says nothing about the machine.</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            var path = Path.Combine(DataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return _deviceId = text;
                }
                var id = NewDeviceId();
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, id);
                File.Move(tmp, path, overwrite: true);
                return _deviceId = id;
            }
            catch (IOException e)
            {
                Debug.LogError($"Device id not stored: {e.Message}");
                return _deviceId = NewDeviceId();
            }
        }
    }

    // An identifier, not a secret: a random GUID's 122 bits (32 lowercase hex digits) need no crypto library.
    private static string NewDeviceId() => Guid.NewGuid().ToString("N");

    /// <summary>Reachability as the game sees it; tests and the offline switch set it.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Addresses opened so far (tests read them; the window backend also hands them to the desktop).</summary>
    public List<string> OpenedUrls { get; } = new();
    public Action<string>? UrlOpener { get; set; } = DefaultOpen;

    public void OpenURL(string url)
    {
        OpenedUrls.Add(url);
        Debug.Log($"OpenURL {url}");
        try { UrlOpener?.Invoke(url); }
        catch (Exception e) { Debug.LogError($"Cannot open {url}: {e.Message}"); }
    }

    private static void DefaultOpen(string url)
    {
        if (!(url.StartsWith("http://") || url.StartsWith("https://") || url.StartsWith("mailto:"))) return;
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url); // an argument, never a shell line
        Process.Start(psi);
    }

    public void Quit() => _engine.Quit();
}

/// <summary>Static view of the current engine's application facts.</summary>
public static class Application
{
    private static ApplicationInfo App => EngineHost.Current.App;
    public static string persistentDataPath => App.DataPath;
    public static string version => App.Version;
    public static string productName => App.ProductName;
    public static string identifier => App.Identifier;
    public static string systemLanguage => App.SystemLanguage;
    public static NetworkReachability internetReachability => App.InternetReachability;
    public static bool isFocused => EngineHost.Current.IsFocused;
    public static bool isMinimized => EngineHost.Current.IsMinimized;
    public static void OpenURL(string url) => App.OpenURL(url);
    public static void Quit() => App.Quit();
}

public static class SystemInfo
{
    public static string deviceModel => EngineHost.Current.App.DeviceModel;
    public static string operatingSystem => EngineHost.Current.App.OperatingSystemText;
    public static string deviceUniqueIdentifier => EngineHost.Current.App.DeviceUniqueIdentifier;
}
