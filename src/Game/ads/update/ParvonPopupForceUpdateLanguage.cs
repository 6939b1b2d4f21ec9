namespace Game.Ads.Update;

/// <summary>One language's texts of the update dialog.</summary>
public sealed record LocalizeInfo(string Language, string Title, string Update, string Cancel);

/// <summary>
/// The update dialog's texts per system language (the language's English name, as the engine spells it). A
/// language missing here keeps the dialog's own English texts.
/// </summary>
public static class ParvonPopupForceUpdateLanguage
{
    public static readonly IReadOnlyList<LocalizeInfo> localizeInfos = new LocalizeInfo[]
    {
        new("English", "A new version is ready. Please update to keep playing.", "Update", "Later"),
        new("French", "Une nouvelle version est disponible. Mettez à jour pour continuer à jouer.", "Mettre à jour", "Plus tard"),
        new("German", "Eine neue Version ist da. Bitte aktualisiere, um weiterzuspielen.", "Aktualisieren", "Später"),
        new("Spanish", "Hay una nueva versión. Actualiza para seguir jugando.", "Actualizar", "Más tarde"),
        new("Italian", "È disponibile una nuova versione. Aggiorna per continuare a giocare.", "Aggiorna", "Più tardi"),
        new("Portuguese", "Uma nova versão está disponível. Atualize para continuar jogando.", "Atualizar", "Mais tarde"),
        new("Polish", "Dostępna jest nowa wersja. Zaktualizuj, aby grać dalej.", "Aktualizuj", "Później"),
        new("Russian", "Доступна новая версия. Обновите игру, чтобы продолжить.", "Обновить", "Позже"),
        new("Turkish", "Yeni bir sürüm hazır. Oynamaya devam etmek için güncelleyin.", "Güncelle", "Sonra"),
        new("Indonesian", "Versi baru telah tersedia. Perbarui untuk terus bermain.", "Perbarui", "Nanti"),
        new("Vietnamese", "Đã có phiên bản mới. Hãy cập nhật để tiếp tục chơi.", "Cập nhật", "Để sau"),
        new("Thai", "มีเวอร์ชันใหม่แล้ว โปรดอัปเดตเพื่อเล่นต่อ", "อัปเดต", "ไว้ทีหลัง"),
        new("Hindi", "नया संस्करण उपलब्ध है। खेलते रहने के लिए कृपया अपडेट करें।", "अपडेट करें", "बाद में"),
        new("Japanese", "新しいバージョンがあります。プレイを続けるにはアップデートしてください。", "アップデート", "あとで"),
        new("Korean", "새 버전이 나왔습니다. 계속 플레이하려면 업데이트하세요.", "업데이트", "나중에"),
        new("Chinese", "新版本已发布，请更新后继续游戏。", "更新", "稍后"),
    };

    /// <summary>The first record for the language name (ordinal), or null.</summary>
    public static LocalizeInfo? Find(string language)
    {
        foreach (var info in localizeInfos) if (string.Equals(info.Language, language, StringComparison.Ordinal)) return info;
        return null;
    }

    /// <summary>The system language's English name ("English", "Chinese"), from the user interface culture.</summary>
    public static string SystemLanguage()
    {
        try
        {
            var two = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            if (two == "iv") return "English"; // the invariant culture
            return System.Globalization.CultureInfo.GetCultureInfo(two).EnglishName;
        }
        catch (System.Globalization.CultureNotFoundException) { return "English"; }
    }
}
