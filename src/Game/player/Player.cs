using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The player's actions, every frame: the interaction ray from the camera that drives the click
/// hand-shake (the hand icon is fully opaque while it reaches an interactable), then the model of the
/// item in hand and the throw button, which shows only for a stone or an Explosion Potion.
/// </summary>
public sealed class Player : Behaviour
{
    /// <summary>The player camera: origin and direction of the interaction ray.</summary>
    public Transform? _PlayerCamera;
    /// <summary>The camera object; switched off and on once when the player starts.</summary>
    public GameObject? _CameraFPS;
    /// <summary>The hand icon, the reach indicator (found when started).</summary>
    public Image? _IcoHand;
    public Ray _Ray;
    public RaycastHit _Hit;
    /// <summary>The layer "Life" alone.</summary>
    public int _MaskLife;
    /// <summary>The hand icon's colour with the opacity just applied.</summary>
    public Color _Color;
    /// <summary>The hand-held model shown last.</summary>
    public GameObject? _PreSelectWeapon;
    public GameObject? _StoneDrop;
    public GameObject? _Axe;
    public GameObject? _Pick;
    public GameObject? _Bomb;
    /// <summary>The throw button of the canvas (found when started).</summary>
    public GameObject? _IcoButilka;

    /// <summary>How far the player reaches.</summary>
    public const float Reach = 3f;
    public const float IdleOpacity = 0.3f;

    protected override void Start()
    {
        _IcoHand = Scene.FindObjectOfType<IcoHand>()?.GameObject.GetComponent<Image>();
        _IcoButilka = FindThrowButton();
        _MaskLife = Layers.GetMask("Life");
        VariblesGlobal._ActionClick = false;
        SetHandOpacity(IdleOpacity);
        _IcoButilka?.SetActive(false);
        _StoneDrop?.SetActive(false);
        _Axe?.SetActive(false);
        _Pick?.SetActive(false);
        _Bomb?.SetActive(false);
        if (_CameraFPS != null)
        {
            _CameraFPS.SetActive(false);
            _CameraFPS.SetActive(true);
        }
    }

    /// <summary>The canvas's throw button: the object named "IcoButilka", looked for under the canvas first.</summary>
    private GameObject? FindThrowButton()
    {
        var canvas = VariblesGlobal._Canvas;
        if (canvas != null && !canvas.IsRemoved && canvas.Transform.FindDeep("IcoButilka") is { } inCanvas)
            return inCanvas.GameObject;
        return Scene.Find("IcoButilka");
    }

    protected override void Update()
    {
        Interaction();
        ItemInHand();
    }

    private void Interaction()
    {
        SetHandOpacity(IdleOpacity);
        VariblesGlobal._AccessClick = false;
        if (_PlayerCamera == null) return;
        _Ray = new Ray(_PlayerCamera.Position, _PlayerCamera.Forward);
        if (!Engine.Physics.Raycast(_Ray.Origin, _Ray.Direction, out _Hit, Reach, _MaskLife)) return;

        SetHandOpacity(1f);
        VariblesGlobal._AccessClick = true;
        var target = _Hit.GameObject.GetComponent<ObjectA>();
        if (VariblesGlobal._ActionClick)
        {
            // an object without a router swallows the click
            VariblesGlobal._ActionClick = false;
            target?._Action();
        }
    }

    private void SetHandOpacity(float alpha)
    {
        if (_IcoHand == null) return;
        var c = _IcoHand.Color;
        _Color = new Color(c.R, c.G, c.B, alpha);
        _IcoHand.Color = _Color;
    }

    // The table of the item in hand, applied by its net effect: the previous model is hidden and the
    // throw button switched off only where the new row does not show them again, so a held item does
    // not flicker its objects off and on (and restart their behaviours) every frame.
    private void ItemInHand()
    {
        GameObject? model;
        bool throwable;
        switch (VariblesGlobal._SelectWeapon)
        {
            case "StoneDrop": model = _StoneDrop; throwable = true; break;
            case "Bomb": model = _Bomb; throwable = true; break;
            case "Axe": model = _Axe; throwable = false; break;
            case "Pick": model = _Pick; throwable = false; break;
            default:
                _IcoButilka?.SetActive(false);
                _PreSelectWeapon?.SetActive(false);
                return;
        }
        bool buttonOn = throwable || (_PreSelectWeapon == null && (_IcoButilka?.ActiveSelf ?? false));
        if (_PreSelectWeapon != null && _PreSelectWeapon != model) _PreSelectWeapon.SetActive(false);
        _PreSelectWeapon = model;
        _PreSelectWeapon?.SetActive(true);
        _IcoButilka?.SetActive(buttonOn);
    }
}
