using System.Text;
using Platform.Prefs;

namespace Game.Ads.Consent;

/// <summary>The user's answer as the consent form collects it.</summary>
public sealed record ConsentChoice(bool StorageAndAccess, bool Advertising, bool Measurement, bool MediationPartner)
{
    public static readonly ConsentChoice All = new(true, true, true, true);
    public static readonly ConsentChoice None = new(false, false, false, false);

    /// <summary>Consent per IAB purpose 1..10: storage (1), ads and profiles (2–4, 7), measurement and improvement (8–10).</summary>
    public bool Purpose(int id) => id switch
    {
        1 => StorageAndAccess,
        2 or 3 or 4 or 7 => Advertising,
        8 or 9 or 10 => Measurement,
        _ => false, // content personalisation (5, 6) is not used by the game
    };
}

/// <summary>
/// Writes and reads the consent strings a consent platform stores in the preference store under the names the IAB
/// consent framework defines for apps: the TC string with its decoded fields and the Additional Consent string.
/// </summary>
public static class ConsentStrings
{
    public const string GdprApplies = "IABTCF_gdprApplies";
    public const string TcString = "IABTCF_TCString";
    public const string AddtlConsent = "IABTCF_AddtlConsent";
    public const string PurposeConsents = "IABTCF_PurposeConsents";
    public const string PurposeLegitimateInterests = "IABTCF_PurposeLegitimateInterests";
    public const string VendorConsents = "IABTCF_VendorConsents";
    public const string VendorLegitimateInterests = "IABTCF_VendorLegitimateInterests";
    public const string SpecialFeaturesOptIns = "IABTCF_SpecialFeaturesOptIns";
    public const string CmpSdkId = "IABTCF_CmpSdkID";
    public const string CmpSdkVersion = "IABTCF_CmpSdkVersion";
    public const string PolicyVersion = "IABTCF_PolicyVersion";
    public const string PublisherCC = "IABTCF_PublisherCC";
    public const string PurposeOneTreatment = "IABTCF_PurposeOneTreatment";
    public const string UseNonStandardTexts = "IABTCF_UseNonStandardTexts";

    /// <summary>Every key written for a user to whom consent applies (deleted again when it stops applying).</summary>
    public static readonly string[] DecisionKeys =
    {
        TcString, AddtlConsent, PurposeConsents, PurposeLegitimateInterests, VendorConsents, VendorLegitimateInterests,
        SpecialFeaturesOptIns, CmpSdkId, CmpSdkVersion, PolicyVersion, PublisherCC, PurposeOneTreatment, UseNonStandardTexts,
    };

    public const int PurposeCount = 10;
    /// <summary>TCF policy version 4 (framework 2.2).</summary>
    public const int TcfPolicyVersion = 4;
    /// <summary>The stand-in is not a registered consent platform: id 0.</summary>
    public const int StandInCmpId = 0;
    public const int StandInCmpVersion = 1;

    /// <summary>The Additional Consent string: version 2, the consented provider ids, then the disclosed ones.</summary>
    public static string AdditionalConsentFor(ConsentChoice choice)
        => choice.MediationPartner
            ? $"2~{AdditionalConsent.MediationVendorId}~dv."
            : $"2~~dv.{AdditionalConsent.MediationVendorId}";

    /// <summary>"1"/"0" per purpose 1..10, as IABTCF_PurposeConsents spells it.</summary>
    public static string PurposeBits(ConsentChoice choice)
    {
        var sb = new StringBuilder(PurposeCount);
        for (int p = 1; p <= PurposeCount; p++) sb.Append(choice.Purpose(p) ? '1' : '0');
        return sb.ToString();
    }

    /// <summary>Stores a decision as a consent platform does.</summary>
    public static void Write(IPreferences prefs, ConsentChoice choice, DateTime utcNow, string language)
    {
        prefs.SetInt(GdprApplies, 1);
        prefs.SetString(TcString, EncodeTcString(choice, utcNow, language));
        prefs.SetString(AddtlConsent, AdditionalConsentFor(choice));
        prefs.SetString(PurposeConsents, PurposeBits(choice));
        prefs.SetString(PurposeLegitimateInterests, new string('0', PurposeCount));
        prefs.SetString(VendorConsents, "");
        prefs.SetString(VendorLegitimateInterests, "");
        prefs.SetString(SpecialFeaturesOptIns, "00");
        prefs.SetInt(CmpSdkId, StandInCmpId);
        prefs.SetInt(CmpSdkVersion, StandInCmpVersion);
        prefs.SetInt(PolicyVersion, TcfPolicyVersion);
        prefs.SetString(PublisherCC, "AA");
        prefs.SetInt(PurposeOneTreatment, 0);
        prefs.SetInt(UseNonStandardTexts, 0);
        prefs.Save();
    }

    /// <summary>Consent does not apply: the flag says so and no decision strings remain.</summary>
    public static void WriteNotApplies(IPreferences prefs)
    {
        prefs.SetInt(GdprApplies, 0);
        foreach (var k in DecisionKeys) prefs.DeleteKey(k);
        prefs.Save();
    }

    /// <summary>Forgets everything (the launcher's reset).</summary>
    public static void Clear(IPreferences prefs)
    {
        prefs.DeleteKey(GdprApplies);
        foreach (var k in DecisionKeys) prefs.DeleteKey(k);
        prefs.Save();
    }

    /// <summary>The stored decision, or null when none is stored or the stored one is unreadable.</summary>
    public static ConsentChoice? Read(IPreferences prefs)
    {
        if (!prefs.HasKey(TcString)) return null;
        var bits = prefs.GetString(PurposeConsents, "");
        if (bits.Length < PurposeCount || bits.Any(c => c != '0' && c != '1')) return null;
        var partner = AdditionalConsent.ConsentFor(prefs.GetString(AddtlConsent, "")) ?? false;
        return new ConsentChoice(bits[0] == '1', bits[1] == '1', bits[7] == '1', partner);
    }

    /// <summary>
    /// The core segment of a TC string (framework 2.2, base64url without padding): dates at day precision, the
    /// consent platform, language, policy version, service-specific, purpose consents and empty vendor sections.
    /// </summary>
    public static string EncodeTcString(ConsentChoice choice, DateTime utcNow, string language)
    {
        var w = new BitWriter();
        long deciseconds = (long)(utcNow.Date - DateTime.UnixEpoch).TotalSeconds * 10;
        w.Write(2, 6);                       // version
        w.Write(deciseconds, 36);            // created
        w.Write(deciseconds, 36);            // last updated
        w.Write(StandInCmpId, 12);
        w.Write(StandInCmpVersion, 12);
        w.Write(1, 6);                       // consent screen
        WriteLetters(w, language);
        w.Write(0, 12);                      // vendor list version: no global vendor list is used
        w.Write(TcfPolicyVersion, 6);
        w.Write(1, 1);                       // service specific
        w.Write(0, 1);                       // standard texts
        w.Write(0, 12);                      // special feature opt-ins
        for (int p = 1; p <= 24; p++) w.Write(p <= PurposeCount && choice.Purpose(p) ? 1 : 0, 1);
        w.Write(0, 24);                      // purposes by legitimate interest
        w.Write(0, 1);                       // purpose one treatment
        WriteLetters(w, "AA");               // publisher country: unknown
        w.Write(0, 16); w.Write(0, 1);       // vendor consents: none (bit field of length 0)
        w.Write(0, 16); w.Write(0, 1);       // vendor legitimate interests: none
        w.Write(0, 12);                      // publisher restrictions: none
        return w.ToBase64Url();
    }

    /// <summary>Reads the version, dates and purpose consents back from a TC string (tests and diagnostics).</summary>
    public static (int Version, DateTime Created, bool[] Purposes)? DecodeCore(string tc)
    {
        try
        {
            var r = new BitReader(tc);
            int version = (int)r.Read(6);
            var created = DateTime.UnixEpoch.AddSeconds(r.Read(36) / 10.0);
            r.Read(36 + 12 + 12 + 6 + 12 + 12 + 6 + 1 + 1 + 12);
            var purposes = new bool[24];
            for (int i = 0; i < 24; i++) purposes[i] = r.Read(1) == 1;
            return (version, created, purposes);
        }
        catch (FormatException) { return null; }
    }

    static void WriteLetters(BitWriter w, string twoLetters)
    {
        var s = (twoLetters.Length >= 2 ? twoLetters[..2] : "EN").ToUpperInvariant();
        foreach (var c in s) w.Write(c is >= 'A' and <= 'Z' ? c - 'A' : 4 /* E */, 6);
    }

    sealed class BitWriter
    {
        readonly List<bool> _bits = new();
        public void Write(long value, int width)
        {
            for (int i = width - 1; i >= 0; i--) _bits.Add(((value >> i) & 1) == 1);
        }
        public string ToBase64Url()
        {
            var bytes = new byte[(_bits.Count + 7) / 8];
            for (int i = 0; i < _bits.Count; i++) if (_bits[i]) bytes[i / 8] |= (byte)(0x80 >> (i % 8));
            return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }
    }

    sealed class BitReader
    {
        readonly byte[] _bytes;
        int _pos;
        public BitReader(string base64Url)
        {
            var s = base64Url.Split('.')[0].Replace('-', '+').Replace('_', '/');
            s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
            _bytes = Convert.FromBase64String(s);
        }
        public long Read(int width)
        {
            long v = 0;
            for (int i = 0; i < width; i++, _pos++)
            {
                if (_pos / 8 >= _bytes.Length) throw new FormatException("TC string too short");
                v = (v << 1) | (uint)((_bytes[_pos / 8] >> (7 - _pos % 8)) & 1);
            }
            return v;
        }
    }
}
