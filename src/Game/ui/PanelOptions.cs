/*
 * Builds the options panel in code and lets its buttons change the current settings directly.
 * Build makes the root, and BuildPage replaces the whole page each time the player switches page
 * or language. On the general page a button runs its row's Step through Change, which clamps and
 * applies the settings and then rereads the labels. On the controls page StartCapture marks an
 * action as waiting, and Update hands the next key to Bind or CancelCapture. In this class the
 * settings file is written in _Back, so a panel removed another way leaves its changes in memory.
 */
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The options, in two pages: the general page (sound, look, window, picture, language, captions) and the
/// controls (a key for every action). Each change applies at once and is written to the settings file
/// when the panel closes.
/// </summary>
public class PanelOptions : Behaviour
{
    public const string ObjectName = "PanelOptions";
    private const float RowHeight = 31;

    /// <summary>
    /// Value makes the text afresh at each call, so a label can be reread after a change. Step gets
    /// -1 from the "&lt;" button and 1 from "&gt;"; two-state rows ignore the sign and flip.
    /// </summary>
    private sealed record Row(string Label, Func<string> Value, Action<int> Step);

    private readonly List<(Row Row, Text Value)> _rows = new();
    private readonly List<(GameAction Action, Button Button)> _keyButtons = new();
    private GameObject? _page;
    private Text? _status;
    private Image[] _calibration = [];
    private bool _controls;
    /// <summary>
    /// The action waiting for a key; null when none is. It must be cleared whenever the key buttons
    /// are rebuilt or reset, or the next key pressed would still be bound.
    /// </summary>
    private GameAction? _capturing;

    private static GameSettings S => GameSettings.Current;

    public static PanelOptions Build(Runtime rt)
    {
        var root = UiBuild.ModalRoot(rt, ObjectName, 0.5f);
        var panel = root.AddComponent<PanelOptions>();
        root.AddComponent<PadNavigator>();
        panel.BuildPage();
        return panel;
    }

    /// <summary>True while the controls page waits for a key.</summary>
    public bool Capturing => _capturing != null;

    protected override void Update()
    {
        GamePanels.FreeCursor(Input);
        if (_capturing is { } action)
        {
            // Only the first key of a frame counts. Without the break, a second key pressed in the
            // same frame would be bound to the same action after the capture had ended.
            foreach (var key in Input.PhysicalKeysDown)
            {
                // Escape cancels here before Bind is reached, so it cannot be chosen as a key.
                if (key == Key.Escape) CancelCapture();
                else Bind(action, key);
                break;
            }
        }
    }

    /// <summary>Esc: stop waiting for a key, else back from the controls page, else close.</summary>
    public void Escape()
    {
        if (_capturing != null) CancelCapture();
        else if (_controls)
        {
            _controls = false;
            BuildPage();
        }
        else _Back();
    }

    /// <summary>Closes the options (back to the pause menu or the screen that opened them).</summary>
    public void _Back()
    {
        S.Save(Engine.Log);
        ItemActions.Remove(GameObject);
    }

    private void BuildPage()
    {
        if (_page != null) Engine.Destroy(_page);
        // These lists point at widgets of the page just destroyed, so they are emptied before the
        // new page fills them. The controls page adds no calibration squares, and the empty array
        // makes UpdateCalibration do nothing.
        _rows.Clear();
        _keyButtons.Clear();
        _calibration = [];
        var rt = Engine;
        var box = UiBuild.Box(rt, Transform, new Vector2(920, 670));
        _page = box;
        UiBuild.Label(rt, box.Transform, "Title", PcText.Get(_controls ? "Controls" : "Options"), new Vector2(0, 298), new Vector2(600, 50), 36, color: UiBuild.Gold);
        // Made before the page's rows, because BuildGeneral ends in UpdateCalibration, which
        // writes the brightness hint into this label.
        _status = UiBuild.Label(rt, box.Transform, "Status", "", new Vector2(0, -250), new Vector2(860, 28), 20, color: new Color(1f, 0.55f, 0.45f, 1f));
        if (_controls) BuildControls(box.Transform);
        else BuildGeneral(box.Transform);
        UiBuild.Button(rt, box.Transform, "Page", PcText.Get(_controls ? "Options" : "Controls"), new Vector2(-150, -298), new Vector2(260, 50), TogglePage, 24);
        UiBuild.Button(rt, box.Transform, "Back", PcText.Get("Back"), new Vector2(150, -298), new Vector2(260, 50), _Back, 24);
    }

    private void TogglePage()
    {
        _controls = !_controls;
        _capturing = null;
        BuildPage();
    }

    private void BuildGeneral(Transform box)
    {
        // Steps differ at the ends of their range. The window mode wraps: from 0, one step back is
        // (0 - 1 + 3) % 3 = 2. Field of view and brightness stop at their bounds, and brightness
        // is rounded to a tenth so that repeated steps do not drift.
        var rows = new List<Row>
        {
            Percent("MasterVolume", () => S.MasterVolume, v => S.MasterVolume = v),
            Percent("MusicVolume", () => S.MusicVolume, v => S.MusicVolume = v),
            Percent("EffectsVolume", () => S.EffectsVolume, v => S.EffectsVolume = v),
            new("Sensitivity", () => VariblesGlobal._Sensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture), StepSensitivity),
            Toggle("InvertY", () => S.InvertY, v => S.InvertY = v),
            new("Fov", () => $"{S.FieldOfView}°", d => S.FieldOfView = Math.Clamp(S.FieldOfView + 5 * d, GameSettings.MinFov, GameSettings.MaxFov)),
            new("WindowMode", () => PcText.Get(S.WindowMode switch { WindowMode.Borderless => "Borderless", WindowMode.FullScreen => "FullScreen", _ => "Windowed" }),
                d => S.WindowMode = (WindowMode)(((int)S.WindowMode + d + 3) % 3)),
            new("Resolution", () => $"{S.Width} × {S.Height}", StepResolution),
            Toggle("VSync", () => S.VSync, v => S.VSync = v),
            new("FrameCap", () => S.FrameCap == 0 ? PcText.Get("NoCap") : S.FrameCap.ToString(), d => S.FrameCap = Cycle(GameSettings.FrameCaps, S.FrameCap, d)),
            new("Quality", () => PcText.Get(VariblesGlobal._QualityGraphics > 0 ? "High" : "Low"), _ => SetQuality(VariblesGlobal._QualityGraphics > 0 ? 0 : 1)),
            new("Brightness", () => S.Brightness.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture),
                d => S.Brightness = MathF.Round(Math.Clamp(S.Brightness + 0.1f * d, 0.5f, 2f) * 10f) / 10f),
            new("Language", () => S.Language == "" ? PcText.Get("SystemLanguage") : S.Language, StepLanguage),
            Toggle("Captions", () => S.Captions, v => S.Captions = v),
            Toggle("Calm", () => S.Calm, v => S.Calm = v),
            Toggle("KeysClose", () => S.KeysClosePanels, v => S.KeysClosePanels = v),
        };
        // Sixteen rows 31 apart run from 250 down to -215. One more would stand at -246 and
        // overlap the status line at -250.
        float y = 250;
        foreach (var row in rows)
        {
            AddRow(box, row, y);
            // Compares the row's text key, not the translated label, so it holds in every
            // language.
            if (row.Label == "Brightness") AddCalibration(box, y);
            y -= RowHeight;
        }
        UpdateCalibration();
    }

    private void AddRow(Transform box, Row row, float y)
    {
        var rt = Engine;
        UiBuild.Label(rt, box, "Label", PcText.Get(row.Label), new Vector2(-215, y), new Vector2(400, RowHeight - 4), 21, TextAnchor.MiddleLeft);
        UiBuild.Button(rt, box, "Less", "<", new Vector2(70, y), new Vector2(46, RowHeight - 4), () => Change(row, -1), 22);
        var value = UiBuild.Label(rt, box, "Value", row.Value(), new Vector2(195, y), new Vector2(190, RowHeight - 4), 21, color: UiBuild.Gold);
        UiBuild.Button(rt, box, "More", ">", new Vector2(320, y), new Vector2(46, RowHeight - 4), () => Change(row, 1), 22);
        _rows.Add((row, value));
    }

    // three dark squares drawn as the scene would draw them at this brightness: the darkest should just show
    private void AddCalibration(Transform box, float y)
    {
        var list = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            var o = UiBuild.Node(Engine, box, "Calibration", new Vector2(372 + i * 28, y), new Vector2(24, 24));
            var img = o.AddComponent<Image>();
            img.RaycastTarget = false;
            list.Add(img);
        }
        _calibration = list.ToArray();
    }

    private void UpdateCalibration()
    {
        float[] levels = [0.004f, 0.012f, 0.035f];
        for (int i = 0; i < _calibration.Length; i++)
        {
            // At brightness 1 the darkest square is 0.004 * 1.1 = 0.0044 linear, which the 1/2.2
            // power turns into a grey of about 0.085.
            float linear = Math.Min(1f, levels[i] * S.Brightness * 1.1f);
            float srgb = MathF.Pow(linear, 1f / 2.2f);
            _calibration[i].Color = new Color(srgb, srgb, srgb, 1f);
        }
        // The label starts out red for key messages, so the hint also sets a pale colour. The
        // controls page gets a new red label from BuildPage.
        if (_status != null && !_controls && _calibration.Length > 0)
        {
            _status.Content = PcText.Get("BrightnessHint");
            _status.Color = new Color(0.8f, 0.77f, 0.7f, 1f);
        }
    }

    private void Change(Row row, int direction)
    {
        row.Step(direction);
        S.Clamp();
        S.Apply(Engine);
        // Every label is reread, since Clamp and Apply run on the settings as a whole. A language
        // step has already rebuilt the page inside Step, so this loop must come after it and walks
        // the new rows.
        foreach (var (r, label) in _rows) label.Content = r.Value();
        UpdateCalibration();
    }

    private static Row Percent(string label, Func<float> get, Action<float> set) =>
        new(label, () => $"{MathF.Round(get() * 100):0} %", d => set(MathF.Round(Math.Clamp(get() + 0.1f * d, 0f, 1f) * 10f) / 10f));

    private static Row Toggle(string label, Func<bool> get, Action<bool> set) =>
        new(label, () => PcText.Get(get() ? "On" : "Off"), _ => set(!get()));

    private static int Cycle(int[] values, int current, int d)
    {
        // A value not in the list counts as the first entry, so a step forward gives the second.
        // Adding the length lets a step back from the first reach the last; the list must not be
        // empty.
        int i = Array.IndexOf(values, current);
        if (i < 0) i = 0;
        return values[(i + d + values.Length) % values.Length];
    }

    private static void StepSensitivity(int d)
    {
        // the same steps and bounds as the settings panel of the game canvas
        float s = PanelSetup.Round(VariblesGlobal._Sensitivity + 0.1f * d);
        if (s >= 500f) s = 500f;
        if ((double)s <= 0.1) s = 0.1f;
        VariblesGlobal._Sensitivity = s;
    }

    private static void StepResolution(int d)
    {
        var list = GameSettings.Resolutions;
        int i = Array.FindIndex(list, r => r.W == S.Width && r.H == S.Height);
        // A size not in the list starts just outside it: a step up gives the first entry, a step
        // down the last. Unlike Cycle, the list does not wrap.
        if (i < 0) i = d > 0 ? -1 : list.Length;
        i = Math.Clamp(i + d, 0, list.Length - 1);
        (S.Width, S.Height) = list[i];
    }

    private void StepLanguage(int d)
    {
        var names = new List<string> { "" };
        names.AddRange(PcText.LanguageNames);
        int i = names.IndexOf(S.Language);
        // An unknown name counts as the first entry, and steps wrap at both ends.
        S.Language = names[((i < 0 ? 0 : i) + d + names.Count) % names.Count];
        // the text table follows at once; this page is rebuilt in the new language
        new GlobalText().Fill();
        BuildPage();
    }

    private void SetQuality(int value)
    {
        // The stored choice and the renderer's level change together; the row takes its label from
        // the stored one.
        VariblesGlobal._QualityGraphics = value;
        Engine.Quality = value;
    }

    private void BuildControls(Transform box)
    {
        float y = 250;
        foreach (var action in Enum.GetValues<GameAction>())
        {
            var a = action;
            UiBuild.Label(Engine, box, "Label", PcText.ActionName(a), new Vector2(-190, y), new Vector2(420, RowHeight - 4), 21, TextAnchor.MiddleLeft);
            var b = UiBuild.Button(Engine, box, "Key", KeyBindings.KeyName(S.Keys[a]), new Vector2(220, y), new Vector2(300, RowHeight - 2), () => StartCapture(a), 21);
            _keyButtons.Add((a, b));
            y -= RowHeight + 1;
        }
        // The button's place follows the number of actions: each further GameAction pushes it 32
        // down, towards the status line at -250.
        UiBuild.Button(Engine, box, "Reset", PcText.Get("Reset"), new Vector2(0, y - 8), new Vector2(360, 40), ResetKeys, 22);
    }

    private void StartCapture(GameAction action)
    {
        _capturing = action;
        // All buttons are relabelled, so one that was already waiting shows its key again when
        // another is clicked.
        foreach (var (a, b) in _keyButtons) UiBuild.SetButtonText(b, a == action ? PcText.Get("PressKey") : KeyBindings.KeyName(S.Keys[a]));
        if (_status != null) _status.Content = "";
    }

    private void CancelCapture()
    {
        _capturing = null;
        RefreshKeys();
    }

    private void Bind(GameAction action, Key key)
    {
        // The capture ends whether or not the key is accepted; after a refusal the player has to
        // click the button again.
        _capturing = null;
        var holder = S.Keys.Rebind(action, key, out bool refused);
        // An action already holding the key is reported first; the refused flag matters only when
        // there is none. An accepted key clears the old message.
        if (_status != null)
            _status.Content = holder is { } other ? string.Format(PcText.Get("KeyTaken"), PcText.ActionName(other))
                : refused ? PcText.Get("KeyReserved") : "";
        S.Keys.ApplyTo(Engine);
        RefreshKeys();
    }

    private void ResetKeys()
    {
        // Ends a waiting capture, so that the next key pressed does not change the restored
        // defaults.
        _capturing = null;
        S.Keys.ResetToDefaults();
        S.Keys.ApplyTo(Engine);
        if (_status != null) _status.Content = "";
        RefreshKeys();
    }

    private void RefreshKeys()
    {
        // Reads the names back from the bindings, which also replaces the "PressKey" prompt after
        // a cancelled or refused key.
        foreach (var (a, b) in _keyButtons) UiBuild.SetButtonText(b, KeyBindings.KeyName(S.Keys[a]));
    }
}
