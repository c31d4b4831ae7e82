using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A check of the toast and its font in one language (the hidden scene "ToastGallery"): shows the
/// resolved language's name and a few entries of the text table as toasts that stay for the whole
/// run. The scene's text table object fills the table first; run the scene once per language, with
/// the system language set through LANG or LC_ALL.
/// </summary>
public partial class ToastGallery : Behaviour
{
    /// <summary>Lifetime of the shown toasts: longer than any check runs.</summary>
    public float _TimerDestroy = 3600;

    protected override void Start()
    {
        VariblesGlobal._Canvas = Engine.Spawn("UI/Canvas");
        string language = Scene.FindObjectOfType<GlobalText>()?.SelectLanguage ?? "";
        // the lowest row first: toasts stack upwards
        foreach (string text in new[] { GlobalText._t26, GlobalText._t1, GlobalText._t11, language })
        {
            var toast = Engine.Spawn("UI/Message").GetComponent<UIMessage>()!;
            toast._String = text;
            toast._TimerDestroy = _TimerDestroy;
        }
    }
}
