namespace Morrowveil.Engine;

/// <summary>How a button shows its state.</summary>
public enum ButtonTransition
{
    None,
    /// <summary>Multiplies the target graphic's colour by the colour of the state.</summary>
    ColorTint,
}

/// <summary>
/// A pressable element. A click is a pointer (a finger, or the mouse's left button) that goes down on the
/// button and up over the same button; it calls every target of <see cref="OnClick"/> in order and then
/// the <see cref="Clicked"/> listeners. <see cref="OnPress"/> and <see cref="Pressed"/> run when the
/// pointer goes down. The button takes pointers that hit its own graphics or those of its children. While
/// it is not <see cref="Interactable"/> it still blocks pointers but does nothing. The target graphic (the
/// graphic on the button's object unless one is given) is tinted by the state: normal, highlighted (the
/// mouse over it), pressed, disabled.
/// </summary>
public class Button : UiComponent, IPointerHandler
{
    private Color _tint = Color.White;
    private bool _tintStarted;
    private Graphic? _tinted;
    internal int PressCount;      // pointers that went down on it and are still down
    internal bool PressedOver;    // one of them is over it now
    internal bool Hovered;        // the mouse is over it

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds a tint takes to change (real time, so it works while the game is paused).</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public List<ButtonTarget> OnClick { get; set; } = new();
    public List<ButtonTarget> OnPress { get; set; } = new();

    public event Action? Clicked;
    public event Action? Pressed;

    /// <summary>A pointer that went down on the button is over it now.</summary>
    public bool IsPressed => PressedOver;
    public bool IsHighlighted => Hovered;

    /// <summary>Adds a code listener to the clicks (the same as subscribing to <see cref="Clicked"/>).</summary>
    public void AddListener(Action listener) => Clicked += listener;
    public void RemoveListener(Action listener) => Clicked -= listener;

    /// <summary>Runs the click targets and listeners, as a click on the button does.</summary>
    public void Click()
    {
        var rt = GameObject.Runtime;
        var log = rt?.Log ?? new Log { Console = false };
        foreach (var target in OnClick.ToArray()) target.Invoke(GameObject, log);
        Raise(Clicked, log, "click");
    }

    private void Press()
    {
        var log = GameObject.Runtime?.Log ?? new Log { Console = false };
        foreach (var target in OnPress.ToArray()) target.Invoke(GameObject, log);
        Raise(Pressed, log, "press");
    }

    private void Raise(Action? handlers, Log log, string what)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action)h).Invoke();
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"{what} listener of button '{Name}'");
            }
        }
    }

    bool IPointerHandler.Accepts(int pointerId) => true;

    void IPointerHandler.HandlePointerDown(PointerEventData e)
    {
        PressCount++;
        if (Interactable) Press();
    }

    void IPointerHandler.HandleDrag(PointerEventData e) { }

    void IPointerHandler.HandlePointerUp(PointerEventData e, bool released)
    {
        if (PressCount > 0) PressCount--;
        if (released && Interactable && IsActiveAndEnabled) Click();
    }

    /// <summary>Moves the tint towards the colour of the current state.</summary>
    internal void UpdateTransition(float unscaledDelta)
    {
        var graphic = TargetGraphic ?? GameObject.GetComponent<Graphic>();
        if (!ReferenceEquals(graphic, _tinted))
        {
            if (_tinted != null) _tinted.Tint = Color.White;
            _tinted = graphic;
            _tintStarted = false;
        }
        if (graphic == null) return;
        if (Transition == ButtonTransition.None)
        {
            graphic.Tint = Color.White;
            return;
        }
        var goal = !Interactable ? DisabledColor : PressedOver ? PressedColor : Hovered ? HighlightedColor : NormalColor;
        if (!_tintStarted || FadeDuration <= 0f)
        {
            _tint = goal;
            _tintStarted = true;
        }
        else
        {
            float step = unscaledDelta / FadeDuration;
            _tint = new Color(MathX.MoveTowards(_tint.R, goal.R, step), MathX.MoveTowards(_tint.G, goal.G, step),
                MathX.MoveTowards(_tint.B, goal.B, step), MathX.MoveTowards(_tint.A, goal.A, step));
        }
        graphic.Tint = _tint;
    }

    internal override void Attach(Runtime runtime) => runtime.Ui.Register(this);

    internal override void Detach(Runtime runtime)
    {
        runtime.Ui.Unregister(this);
        if (_tinted != null) _tinted.Tint = Color.White;
        _tinted = null;
        _tintStarted = false;
        PressCount = 0;
        PressedOver = false;
        Hovered = false;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnClick = OnClick.Select(t => t.Copy()).ToList();
        OnPress = OnPress.Select(t => t.Copy()).ToList();
        Clicked = null;
        Pressed = null;
        _tinted = null;
        _tintStarted = false;
        PressCount = 0;
        PressedOver = false;
        Hovered = false;
    }
}
