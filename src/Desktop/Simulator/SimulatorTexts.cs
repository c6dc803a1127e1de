/*
 * Holds one immutable set of phrases per language and picks a set by code, ignoring case and
 * falling back to English. The painter takes its fixed wording from the chosen set and first
 * passes All to its fonts, so a phrase missing from All may lack its glyphs. Two phrases are
 * patterns with a {0} slot: CloseIn is filled here by CloseInSeconds, OtherQuestion is left to its
 * user. A new phrase needs a property, a value in each language and, if it is drawn as it stands,
 * a place in All.
 */
namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulated phone's own words (its dialogs, sheets, toasts, test ads and status strip) in the app's six
/// languages, so the phone around the app speaks the app's language. Languages go by the app's codes (EN, RU, CN,
/// JP, DE, PT); any other code reads as English, as the app's texts do.
/// </summary>
public sealed record SimulatorTexts
{
    /// <summary>
    /// The key that For compares, ignoring case, so "de" finds DE. It is not drawn and therefore
    /// not part of All.
    /// </summary>
    public required string Code { get; init; }
    /// <summary>
    /// Drawn at the left of the status strip on one line, which it shares with the torch icon and
    /// label at the right.
    /// </summary>
    public required string StatusPhone { get; init; }
    /// <summary>
    /// Shown beside the flashlight icon while the torch is on. The painter leaves it 42 units up to
    /// the strip's right edge, so a translation has to be short.
    /// </summary>
    public required string Torch { get; init; }
    public required string Allow { get; init; }
    public required string Deny { get; init; }

    /// <summary>The permission dialog's question for the camera.</summary>
    public required string CameraQuestion { get; init; }

    /// <summary>The question for any other permission; {0} is its plain name.</summary>
    public required string OtherQuestion { get; init; }

    public required string ShareTitle { get; init; }
    public required string OpenImage { get; init; }
    public required string ShowFolder { get; init; }
    public required string CopyText { get; init; }
    /// <summary>
    /// Also the first entry of the countdown, so the interstitial's button reads exactly this once
    /// no seconds are left.
    /// </summary>
    public required string Close { get; init; }
    public required string Copied { get; init; }
    /// <summary>
    /// Stands in the picture's place on the share sheet when there is no picture to draw and no
    /// file problem to report instead.
    /// </summary>
    public required string NoPicture { get; init; }

    /// <summary>Why a shared file is not shown: it is missing, not a picture, or outside the app's folder.</summary>
    public required string FileMissing { get; init; }
    /// <summary>
    /// A short phrase without a full stop, like the other two reasons; a translation should keep
    /// that form.
    /// </summary>
    public required string FileNotPicture { get; init; }
    public required string FileNotAllowed { get; init; }

    /// <summary>
    /// The painter sizes the ad badge by measuring this text, so a longer translation widens the
    /// badge and, in the banner, leaves less room for the label beside it.
    /// </summary>
    public required string TestAd { get; init; }
    /// <summary>
    /// Centred on one line without wrapping, as are the titles of the full-screen ads, so a
    /// translation must fit the width as it is.
    /// </summary>
    public required string Banner { get; init; }
    public required string Interstitial { get; init; }

    /// <summary>The interstitial's close button while it cannot be closed yet; {0} is the seconds left.</summary>
    public required string CloseIn { get; init; }

    public required string NothingPaid { get; init; }
    public required string Rewarded { get; init; }
    /// <summary>
    /// Takes the place of the countdown when the rewarded video fails, so it is the viewer's one
    /// explanation on that screen.
    /// </summary>
    public required string RewardedFailed { get; init; }
    public required string Skip { get; init; }

    /// <summary>
    /// The button's texts, with the seconds left as the index; null until first asked for, because
    /// they are built from Close and CloseIn, which are set only when the object is initialized.
    /// </summary>
    private string[]? _countdown;

    /// <summary>The interstitial's close button with this many seconds left (up to 3), made once.</summary>
    public string CloseInSeconds(int seconds)
    {
        // Formatted once and kept, because the button's text may be wanted in every frame. Index 0
        // is the plain Close, without a number.
        _countdown ??= [Close, string.Format(CloseIn, 1), string.Format(CloseIn, 2), string.Format(CloseIn, 3)];
        // Values outside the range take the nearest entry: in English 0 and -1 give "Close", 2
        // gives "Close in 2", and 5 gives "Close in 3". A longer countdown needs more entries in
        // the array above.
        return _countdown[Math.Clamp(seconds, 0, _countdown.Length - 1)];
    }

    /// <summary>Every text, for loading the glyphs they need.</summary>
    public IEnumerable<string> All() =>
    [
        StatusPhone, Torch, Allow, Deny, CameraQuestion, ShareTitle, OpenImage, ShowFolder, CopyText, Close, Copied,
        NoPicture, FileMissing, FileNotPicture, FileNotAllowed, TestAd, Banner, Interstitial, CloseInSeconds(1),
        CloseInSeconds(2), CloseInSeconds(3), NothingPaid, Rewarded, RewardedFailed, Skip,
    ];

    /// <summary>The texts of a language code; English for a code without texts.</summary>
    public static SimulatorTexts For(string? code) =>
        Array.Find(Languages, t => string.Equals(t.Code, code, StringComparison.OrdinalIgnoreCase)) ?? English;

    /// <summary>
    /// Must stay above Languages: static fields are initialized in the order they are written, and
    /// placed below it this would still be null when the array takes it in, so For would fail on
    /// that entry. It is also the answer for null or for a code such as "FR" that no entry has.
    /// </summary>
    public static readonly SimulatorTexts English = new()
    {
        Code = "EN", StatusPhone = "SpectraCam · simulated Android", Torch = "Torch", Allow = "Allow", Deny = "Deny",
        CameraQuestion = "Allow SpectraCam to take pictures and record video?", OtherQuestion = "Allow SpectraCam to use {0}?",
        ShareTitle = "Share", OpenImage = "Open image", ShowFolder = "Show folder", CopyText = "Copy text", Close = "Close",
        Copied = "Copied to the clipboard", NoPicture = "No picture", FileMissing = "missing", FileNotPicture = "not a picture",
        FileNotAllowed = "outside the app's data folder", TestAd = "TEST AD", Banner = "Test banner · simulated ad",
        Interstitial = "Interstitial · simulated ad", CloseIn = "Close in {0}", NothingPaid = "No real advertiser, nothing is paid",
        Rewarded = "Rewarded video · simulated ad", RewardedFailed = "The test video could not be played", Skip = "Skip",
    };

    /// <summary>
    /// For searches this in order and takes the first match, so codes must differ. The required
    /// properties make the compiler reject an entry that lacks a phrase, but it does not check the
    /// patterns: CloseIn and OtherQuestion have to keep their {0} in each language, wherever the
    /// grammar puts it, as the Chinese CloseIn does at its start. Without it the seconds or the
    /// permission's name would silently disappear.
    /// </summary>
    private static readonly SimulatorTexts[] Languages =
    [
        English,
        new()
        {
            Code = "RU", StatusPhone = "SpectraCam · эмулятор Android", Torch = "Фонарик", Allow = "Разрешить", Deny = "Запретить",
            CameraQuestion = "Разрешить приложению SpectraCam снимать фото и видео?", OtherQuestion = "Разрешить приложению SpectraCam доступ: {0}?",
            ShareTitle = "Поделиться", OpenImage = "Открыть изображение", ShowFolder = "Показать папку", CopyText = "Копировать текст",
            Close = "Закрыть", Copied = "Скопировано в буфер обмена", NoPicture = "Нет изображения", FileMissing = "файл не найден",
            FileNotPicture = "не изображение", FileNotAllowed = "вне папки данных приложения", TestAd = "ТЕСТОВАЯ РЕКЛАМА",
            Banner = "Тестовый баннер · имитация рекламы", Interstitial = "Межстраничная реклама · имитация", CloseIn = "Закрыть через {0}",
            NothingPaid = "Настоящего рекламодателя нет, ничего не оплачивается", Rewarded = "Видео с наградой · имитация рекламы",
            RewardedFailed = "Не удалось воспроизвести тестовое видео", Skip = "Пропустить",
        },
        new()
        {
            Code = "CN", StatusPhone = "SpectraCam · 模拟 Android", Torch = "手电筒", Allow = "允许", Deny = "拒绝",
            CameraQuestion = "要允许 SpectraCam 拍摄照片和录制视频吗？", OtherQuestion = "要允许 SpectraCam 使用{0}吗？",
            ShareTitle = "分享", OpenImage = "打开图片", ShowFolder = "显示文件夹", CopyText = "复制文字", Close = "关闭",
            Copied = "已复制到剪贴板", NoPicture = "没有图片", FileMissing = "文件不存在", FileNotPicture = "不是图片",
            FileNotAllowed = "不在应用的数据文件夹中", TestAd = "测试广告", Banner = "测试横幅 · 模拟广告", Interstitial = "插页广告 · 模拟广告",
            CloseIn = "{0} 秒后可关闭", NothingPaid = "没有真实的广告主，不产生任何费用", Rewarded = "激励视频 · 模拟广告",
            RewardedFailed = "测试视频无法播放", Skip = "跳过",
        },
        new()
        {
            Code = "JP", StatusPhone = "SpectraCam · Android シミュレーター", Torch = "ライト", Allow = "許可", Deny = "許可しない",
            CameraQuestion = "SpectraCam に写真の撮影と動画の録画を許可しますか？", OtherQuestion = "SpectraCam に「{0}」の使用を許可しますか？",
            ShareTitle = "共有", OpenImage = "画像を開く", ShowFolder = "フォルダを表示", CopyText = "テキストをコピー", Close = "閉じる",
            Copied = "クリップボードにコピーしました", NoPicture = "画像がありません", FileMissing = "ファイルがありません",
            FileNotPicture = "画像ではありません", FileNotAllowed = "アプリのデータフォルダの外にあります", TestAd = "テスト広告",
            Banner = "テストバナー · 模擬広告", Interstitial = "インタースティシャル · 模擬広告", CloseIn = "あと {0} 秒で閉じられます",
            NothingPaid = "実際の広告主はなく、料金は発生しません", Rewarded = "リワード動画 · 模擬広告",
            RewardedFailed = "テスト動画を再生できませんでした", Skip = "スキップ",
        },
        new()
        {
            Code = "DE", StatusPhone = "SpectraCam · simuliertes Android", Torch = "Taschenlampe", Allow = "Zulassen", Deny = "Ablehnen",
            CameraQuestion = "SpectraCam erlauben, Bilder und Videos aufzunehmen?", OtherQuestion = "SpectraCam erlauben, {0} zu verwenden?",
            ShareTitle = "Teilen", OpenImage = "Bild öffnen", ShowFolder = "Ordner zeigen", CopyText = "Text kopieren", Close = "Schließen",
            Copied = "In die Zwischenablage kopiert", NoPicture = "Kein Bild", FileMissing = "fehlt", FileNotPicture = "kein Bild",
            FileNotAllowed = "außerhalb des Datenordners der App", TestAd = "TESTANZEIGE", Banner = "Testbanner · simulierte Anzeige",
            Interstitial = "Interstitial · simulierte Anzeige", CloseIn = "Schließen in {0}",
            NothingPaid = "Kein echter Werbetreibender, nichts wird bezahlt", Rewarded = "Video mit Belohnung · simulierte Anzeige",
            RewardedFailed = "Das Testvideo konnte nicht abgespielt werden", Skip = "Überspringen",
        },
        new()
        {
            Code = "PT", StatusPhone = "SpectraCam · Android simulado", Torch = "Lanterna", Allow = "Permitir", Deny = "Negar",
            CameraQuestion = "Permitir que o SpectraCam tire fotos e grave vídeos?", OtherQuestion = "Permitir que o SpectraCam use {0}?",
            ShareTitle = "Compartilhar", OpenImage = "Abrir imagem", ShowFolder = "Mostrar pasta", CopyText = "Copiar texto", Close = "Fechar",
            Copied = "Copiado para a área de transferência", NoPicture = "Sem imagem", FileMissing = "não encontrado",
            FileNotPicture = "não é uma imagem", FileNotAllowed = "fora da pasta de dados do app", TestAd = "ANÚNCIO DE TESTE",
            Banner = "Banner de teste · anúncio simulado", Interstitial = "Intersticial · anúncio simulado", CloseIn = "Fechar em {0}",
            NothingPaid = "Nenhum anunciante real, nada é pago", Rewarded = "Vídeo premiado · anúncio simulado",
            RewardedFailed = "Não foi possível reproduzir o vídeo de teste", Skip = "Pular",
        },
    ];
}
