using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The lines of the consent screen.</summary>
public enum ConsentLine
{
    Heading,
    Body,
    Accept,
    Decline,
    PolicyLink,
}

/// <summary>
/// A label of the consent screen. The game's text table has no consent lines, so the screen carries its
/// own small table in the same languages, chosen the same way (the override, else the system language;
/// English for every language without a table). The label takes its text when it starts.
/// </summary>
public class ConsentText : Behaviour
{
    /// <summary>Which line the label shows.</summary>
    public ConsentLine _Line;
    /// <summary>The label; none means the label on this object.</summary>
    public Text? _Label;

    protected override void Start()
    {
        if ((_Label ?? GetComponent<Text>()) is { } label)
            label.Content = Get(_Line, LanguageName.Resolve(VariblesGlobal.SelectLanguage, Engine.App.SystemLanguage));
    }

    /// <summary>The line in a language (by its exact name), English when the language has no table.</summary>
    public static string Get(ConsentLine line, string language) =>
        (Tables.TryGetValue(language, out var table) ? table : Tables["English"])[(int)line];

    /// <summary>Heading, body, accept, decline, policy link, by language name.</summary>
    public static IReadOnlyDictionary<string, string[]> Tables { get; } = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["English"] =
        [
            "Your privacy",
            "Morrowveil saves your progress on this device and shows advertisements. Do you agree that the advertising partner may use data from this device to personalise them?",
            "Accept", "Decline", "Privacy policy",
        ],
        ["German"] =
        [
            "Deine Privatsphäre",
            "Morrowveil speichert deinen Fortschritt auf diesem Gerät und zeigt Werbung. Bist du einverstanden, dass der Werbepartner Daten dieses Geräts nutzt, um sie zu personalisieren?",
            "Zustimmen", "Ablehnen", "Datenschutzerklärung",
        ],
        ["Russian"] =
        [
            "Конфиденциальность",
            "Morrowveil сохраняет ваш прогресс на этом устройстве и показывает рекламу. Вы согласны, чтобы рекламный партнёр использовал данные этого устройства для её персонализации?",
            "Принять", "Отклонить", "Политика конфиденциальности",
        ],
        ["French"] =
        [
            "Votre vie privée",
            "Morrowveil enregistre votre progression sur cet appareil et affiche des publicités. Acceptez-vous que le partenaire publicitaire utilise les données de cet appareil pour les personnaliser ?",
            "Accepter", "Refuser", "Politique de confidentialité",
        ],
        ["Japanese"] =
        [
            "プライバシーについて",
            "Morrowveil は進行状況をこの端末に保存し、広告を表示します。広告パートナーがこの端末のデータを使って広告をパーソナライズすることに同意しますか？",
            "同意する", "同意しない", "プライバシーポリシー",
        ],
        ["Polish"] =
        [
            "Twoja prywatność",
            "Morrowveil zapisuje twoje postępy na tym urządzeniu i wyświetla reklamy. Czy zgadzasz się, aby partner reklamowy używał danych z tego urządzenia do ich personalizacji?",
            "Akceptuję", "Odrzucam", "Polityka prywatności",
        ],
        ["Korean"] =
        [
            "개인정보 보호",
            "Morrowveil은 진행 상황을 이 기기에 저장하고 광고를 표시합니다. 광고 파트너가 이 기기의 데이터를 사용하여 광고를 맞춤화하는 데 동의하십니까?",
            "동의", "거부", "개인정보 처리방침",
        ],
        ["Spanish"] =
        [
            "Tu privacidad",
            "Morrowveil guarda tu progreso en este dispositivo y muestra anuncios. ¿Aceptas que el socio publicitario use datos de este dispositivo para personalizarlos?",
            "Aceptar", "Rechazar", "Política de privacidad",
        ],
        ["Turkish"] =
        [
            "Gizliliğiniz",
            "Morrowveil ilerlemenizi bu cihazda kaydeder ve reklam gösterir. Reklam ortağının reklamları kişiselleştirmek için bu cihazdaki verileri kullanmasını kabul ediyor musunuz?",
            "Kabul et", "Reddet", "Gizlilik politikası",
        ],
        ["Indonesian"] =
        [
            "Privasi Anda",
            "Morrowveil menyimpan kemajuan Anda di perangkat ini dan menampilkan iklan. Apakah Anda setuju mitra iklan menggunakan data dari perangkat ini untuk mempersonalisasi iklan tersebut?",
            "Terima", "Tolak", "Kebijakan privasi",
        ],
        ["Portuguese"] =
        [
            "A sua privacidade",
            "Morrowveil guarda o seu progresso neste dispositivo e mostra anúncios. Concorda que o parceiro de publicidade use dados deste dispositivo para os personalizar?",
            "Aceitar", "Recusar", "Política de privacidade",
        ],
        ["Italian"] =
        [
            "La tua privacy",
            "Morrowveil salva i tuoi progressi su questo dispositivo e mostra annunci pubblicitari. Accetti che il partner pubblicitario utilizzi i dati di questo dispositivo per personalizzarli?",
            "Accetta", "Rifiuta", "Informativa sulla privacy",
        ],
    };
}
