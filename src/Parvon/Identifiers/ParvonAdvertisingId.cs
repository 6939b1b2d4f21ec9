using System.Collections;
using System.Text.Json;

namespace Parvon;

/// <summary>
/// Start-up step that brings the advertising id into the SDK. A desktop has no advertising id, so unless
/// the host supplies one the id is the honest text "unavailable".
/// </summary>
public sealed class ParvonAdvertisingId : IPInit
{
    public const string PARVON_ADVERTISING_ID = "parvon_analytics_advertising_id";
    public const string Unavailable = "unavailable";

    private static volatile string _id = Unavailable;

    /// <summary>The last known advertising id (copied into every message).</summary>
    public static string parvonAdvertisingId
    {
        get => _id;
        private set => _id = value;
    }

    public int Order => 0;

    public IEnumerator Init()
    {
        var stored = PDataPool.Instance.GetOrSet(PARVON_ADVERTISING_ID, "");
        parvonAdvertisingId = string.IsNullOrEmpty(stored) ? Unavailable : stored;
        try
        {
            var fresh = ParvonMain.Host?.AdvertisingId();
            if (!string.IsNullOrEmpty(fresh))
            {
                parvonAdvertisingId = fresh;
                PDataPool.Instance.Save(PARVON_ADVERTISING_ID, fresh);
                PPlayerInfoRepo.SelfDefine.AddProperty("advertisingId", fresh);
            }
        }
        catch (Exception)
        {
            // No id from the platform: the stored one stays.
        }
        yield return null;
    }

    internal static void ResetState() => _id = Unavailable;
}

/// <summary>
/// Install referrer. On the desktop the referrer comes from the settings file
/// persistent folder / "install_referrer.json", e.g. {"installReferrer": "utm_source=store"}.
/// </summary>
public static class AndroidReferrer
{
    public const string FileName = "install_referrer.json";
    /// <summary>Answer codes of the referrer lookup.</summary>
    public const int Ok = 0, ServiceUnavailable = 1, FeatureNotSupported = 2, DeveloperError = 3;

    public static void GetInstallReferrer(Action<string>? success, Action<string>? fail)
    {
        int code;
        Exception? error = null;
        string? referrer = null;
        var path = Path.Combine(PFile.PersistentDataPath, FileName);
        try
        {
            if (PFile.PersistentDataPath.Length == 0 || !File.Exists(path))
            {
                code = FeatureNotSupported;
            }
            else
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new FormatException("The install referrer file is not a JSON object");
                if (doc.RootElement.TryGetProperty("installReferrer", out var value) && value.ValueKind == JsonValueKind.String)
                    referrer = value.GetString();
                code = Ok;
            }
        }
        catch (Exception e)
        {
            error = e;
            code = DeveloperError;
        }

        if (code == Ok && error == null)
        {
            if (referrer != null) success?.Invoke(referrer);
            return;
        }
        CoreLog.Warning("Error occurred!");
        if (error != null) CoreLog.Warning("Exception message: " + error.Message);
        CoreLog.Warning("Response code: " + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        fail?.Invoke(error?.Message ?? "Unknown");
    }
}

/// <summary>Placeholder of the other mobile platform; nothing to do here.</summary>
public sealed class UUIDiOS : PComponent;
