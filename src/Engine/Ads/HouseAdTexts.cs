/*
 * Supplies the wording of the house cards and banner as one immutable record per language. For
 * picks the record by language name, and Watch puts the remaining seconds into its countdown
 * sentence.
 */
namespace Morrowveil.Engine.Ads;

/// <summary>The few words the house network's cards and banner show, in the system language (English otherwise).</summary>
internal sealed record HouseAdTexts(string Ad, string WatchToTheEnd, string RewardEarned)
{
    /// <summary>
    /// Must stay above ByLanguage: static initializers run in textual order, so below it the
    /// "English" entry would hold null.
    /// </summary>
    private static readonly HouseAdTexts English = new("Ad", "Watch to the end for your reward: {0} s", "Reward earned: close to collect it");

    /// <summary>
    /// Keys are matched exactly, including case. Each countdown sentence must keep its {0}, or the
    /// seconds vanish from the text.
    /// </summary>
    private static readonly Dictionary<string, HouseAdTexts> ByLanguage = new()
    {
        ["English"] = English,
        ["German"] = new("Anzeige", "Bis zum Ende ansehen für die Belohnung: {0} s", "Belohnung verdient: schließen, um sie zu erhalten"),
        ["Russian"] = new("Реклама", "Досмотрите до конца, чтобы получить награду: {0} с", "Награда получена: закройте, чтобы забрать её"),
        ["French"] = new("Pub", "Regardez jusqu'au bout pour la récompense : {0} s", "Récompense obtenue : fermez pour la recevoir"),
        ["Japanese"] = new("広告", "最後まで見ると報酬がもらえます：{0} 秒", "報酬獲得：閉じて受け取ってください"),
        ["Polish"] = new("Reklama", "Obejrzyj do końca, aby otrzymać nagrodę: {0} s", "Nagroda zdobyta: zamknij, aby ją odebrać"),
        ["Korean"] = new("광고", "끝까지 보면 보상을 받습니다: {0}초", "보상 획득: 닫고 받으세요"),
        ["Spanish"] = new("Anuncio", "Mira hasta el final para obtener la recompensa: {0} s", "Recompensa conseguida: cierra para recibirla"),
        ["Turkish"] = new("Reklam", "Ödül için sonuna kadar izleyin: {0} sn", "Ödül kazanıldı: almak için kapatın"),
        ["Indonesian"] = new("Iklan", "Tonton sampai selesai untuk hadiahnya: {0} dtk", "Hadiah didapat: tutup untuk mengambilnya"),
        ["Portuguese"] = new("Anúncio", "Assista até o fim para ganhar a recompensa: {0} s", "Recompensa obtida: feche para recebê-la"),
        ["Italian"] = new("Annuncio", "Guarda fino alla fine per la ricompensa: {0} s", "Ricompensa ottenuta: chiudi per riceverla"),
    };

    /// <summary>
    /// A language without an entry, such as "Dutch", gets the English record; a null name throws.
    /// </summary>
    public static HouseAdTexts For(string language) => ByLanguage.GetValueOrDefault(language, English);

    /// <summary>
    /// With 5 the English sentence reads "Watch to the end for your reward: 5 s".
    /// </summary>
    public string Watch(int seconds) => string.Format(System.Globalization.CultureInfo.InvariantCulture, WatchToTheEnd, seconds);
}
