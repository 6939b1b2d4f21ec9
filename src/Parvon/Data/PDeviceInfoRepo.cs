using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Parvon;

/// <summary>App and device facts, read once at start from the host and the operating system.</summary>
public static class PDeviceInfoRepo
{
    public const string DeviceIdKey = "PDeviceInfoRepo_Device_Id";
    public const string SdkCoreVersionText = "2.2.4";
    /// <summary>The kind of device this SDK build runs on (part of the device fingerprint).</summary>
    public const string DeviceType = "Desktop";

    private static readonly object Gate = new();
    private static volatile bool ready;
    private static string packageName = "", gameName = "", platform = "", appVersion = "", deviceName = "",
        deviceOs = "", deviceModel = "", deviceGpu = "", deviceCpu = "", language = "", graphicsApi = "";
    private static int screenWidth, screenHeight;
    private static float screenDpi;
    private static string? deviceId;

    public static string PackageName { get { Init(); return packageName; } }
    public static string GameName { get { Init(); return gameName; } }
    public static string Platform { get { Init(); return platform; } }
    public static string AppVersion { get { Init(); return appVersion; } }
    public static string SdkCoreVersion => SdkCoreVersionText;
    public static string DeviceName { get { Init(); return deviceName; } }
    public static string DeviceOs { get { Init(); return deviceOs; } }
    public static string DeviceModel { get { Init(); return deviceModel; } }
    public static int ScreenWidth { get { Init(); return screenWidth; } }
    public static int ScreenHeight { get { Init(); return screenHeight; } }
    public static float ScreenDpi { get { Init(); return screenDpi; } }
    public static string DeviceGpu { get { Init(); return deviceGpu; } }
    public static string DeviceCpu { get { Init(); return deviceCpu; } }
    public static string Language { get { Init(); return language; } }

    /// <summary>The stable device id: computed once per install, then read from the data pool.</summary>
    public static string DeviceId
    {
        get
        {
            Init();
            var id = deviceId;
            if (id != null) return id;
            lock (Gate)
            {
                return deviceId ??= PDataPool.Instance.ComputeIfAbsent<string>(DeviceIdKey, () =>
                    ChooseDeviceId(OsDeviceId, AdvertisingIdCandidate, Fingerprint, () => Guid.NewGuid().ToString("N"))).Item2;
            }
        }
    }

    /// <summary>The name this desktop reports as its platform: "linux", "windows" or "macos".</summary>
    public static string PlatformName() =>
        OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "macos"
        : OperatingSystem.IsLinux() ? "linux"
        : RuntimeInformation.OSDescription.Split(' ', 2)[0].ToLowerInvariant();

    public static void Init()
    {
        if (ready) return;
        lock (Gate)
        {
            if (ready) return;
            var host = ParvonMain.Host;
            var app = host?.App ?? new ParvonAppFacts("unknown", "unknown", "0.0.0");
            var display = host?.Display ?? new ParvonDisplayFacts(0, 0, 0f, "unknown", "unknown");
            packageName = Lower(app.PackageName);
            gameName = Lower(app.GameName);
            appVersion = Lower(app.AppVersion);
            platform = PlatformName();
            deviceName = Lower(Environment.MachineName);
            deviceOs = Lower(RuntimeInformation.OSDescription);
            deviceModel = Lower(ReadModel());
            screenWidth = display.ScreenWidth;
            screenHeight = display.ScreenHeight;
            screenDpi = display.ScreenDpi;
            deviceGpu = Lower(display.GpuName);
            graphicsApi = display.GraphicsApi ?? "";
            deviceCpu = Lower(ReadCpu());
            language = LanguageName(CultureInfo.InstalledUICulture);
            ready = true;
        }
    }

    /// <summary>A candidate is good when it is not empty, not "unknown" and longer than 3 characters.</summary>
    public static bool IsGood(string? id) =>
        !string.IsNullOrEmpty(id) && !string.Equals(id, "unknown", StringComparison.OrdinalIgnoreCase) && id.Length > 3;

    /// <summary>The first good candidate among the system id, the advertising id and the fingerprint, else the last resort.</summary>
    internal static string ChooseDeviceId(Func<string?> osId, Func<string?> advertisingId, Func<string> fingerprint, Func<string> lastResort)
    {
        try
        {
            var first = osId();
            if (IsGood(first)) return first!;
            var second = advertisingId();
            if (IsGood(second)) return second!;
        }
        catch (Exception)
        {
            // A failure reading either system id goes straight on to the fingerprint.
        }
        try
        {
            var third = fingerprint();
            if (IsGood(third)) return third;
        }
        catch (Exception) { }
        return lastResort();
    }

    /// <summary>
    /// The system's machine id, never sent raw: an app-specific SHA-256 of it with the package name,
    /// so two apps on one machine cannot join their ids.
    /// </summary>
    private static string? OsDeviceId()
    {
        string? raw = null;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            if (!File.Exists(path)) continue;
            raw = File.ReadAllText(path).Trim();
            if (raw.Length > 0) break;
        }
        if (string.IsNullOrEmpty(raw)) return null;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(raw + ":" + packageName));
        return Convert.ToHexStringLower(digest)[..32];
    }

    private static string? AdvertisingIdCandidate() => ParvonMain.Host?.AdvertisingId();

    /// <summary>SHA-1 of model, device type, graphics device and graphics API, as 40 lower-case hex digits.</summary>
    internal static string Fingerprint() => FingerprintOf(deviceModel, DeviceType, deviceGpu, graphicsApi);

    internal static string FingerprintOf(string model, string type, string gpu, string api) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(model + type + gpu + api)));

    private static string ReadModel()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
                var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
                var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
                if (model.Length > 0) return model;
            }
        }
        catch (Exception) { }
        return "desktop " + RuntimeInformation.OSArchitecture.ToString();
    }

    private static string ReadCpu()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                        return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (Exception) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string? ReadFirstLine(string path) => File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;

    /// <summary>The language's English name without spaces or punctuation, e.g. English, ChineseSimplified.</summary>
    internal static string LanguageName(CultureInfo culture)
    {
        var neutral = culture;
        while (!neutral.IsNeutralCulture && !Equals(neutral.Parent, CultureInfo.InvariantCulture) && !Equals(neutral, CultureInfo.InvariantCulture))
            neutral = neutral.Parent;
        if (Equals(neutral, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(neutral.Name)) return "Unknown";
        var name = new string(neutral.EnglishName.Where(char.IsLetter).ToArray());
        return name.Length > 0 ? name : "Unknown";
    }

    private static string Lower(string? text) => (text ?? "").ToLowerInvariant();

    internal static void ResetState()
    {
        lock (Gate)
        {
            ready = false;
            deviceId = null;
        }
    }
}
