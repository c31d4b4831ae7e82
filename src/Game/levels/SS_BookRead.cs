using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The reading panel of the Book of Spells. While it is open the reading goes on: the bar and the percent
/// grow (fast on easy, slowly on hard), four pictures of the nun's approach darken the page as she comes
/// within 20 units, and a death closes it. At 100 % the player is out of the nun's reach, the loading
/// screen comes up and the finale starts. The progress outlives the panel: the next one goes on from it.
/// </summary>
public class SS_BookRead : Behaviour
{
    /// <summary>The progress bar; its width in panel units is the percent (panel setting).</summary>
    public RectTransform? _ProgressImage;
    /// <summary>The percent label (panel setting).</summary>
    public Text? _Text;
    /// <summary>The four pictures of the nun's nearness (panel settings).</summary>
    public Image? _Image1;
    public Image? _Image2;
    public Image? _Image3;
    public Image? _Image4;
    /// <summary>The nun "NUN"; none on easy.</summary>
    public GameObject? _NUN;
    /// <summary>The player.</summary>
    public GameObject? _FPSController;
    /// <summary>0 while reading, 1 once the end has begun.</summary>
    public int _State;
    /// <summary>The pictures' colour; its alpha is their opacity now.</summary>
    public Color _Color;

    /// <summary>Within this distance the nun begins to show on the page.</summary>
    public const float NearRange = 20;
    /// <summary>Height of the progress bar, panel units.</summary>
    public const float BarHeight = 20;
    public const string Finale = "Finish";

    protected override void Start()
    {
        if (VariblesGlobal._GameMode != 0) _NUN = Scene.Find("NUN");
        _FPSController = EnemyTools.FindPlayer(Scene);
        if (VariblesGlobal._BookReadProgress >= 100)
        {
            ItemActions.Remove(GameObject);
            return;
        }
        _Color = (_Image1?.Color ?? Color.White).WithAlpha(0);
        Paint();
        Show(Rounded(VariblesGlobal._BookReadProgress));
    }

    protected override void Update()
    {
        Input.CursorLocked = false;
        Input.CursorVisible = true;

        _Color = _Color.WithAlpha(Nearness());
        Paint();

        // once the end has begun the panel stays until the finale loads, whatever happens meanwhile
        if (VariblesGlobal._PlayerDead && _State == 0)
        {
            _Close();
            return;
        }

        VariblesGlobal._BookReadProgress += Time.DeltaTime * Rate(VariblesGlobal._GameMode);
        Show(Rounded(VariblesGlobal._BookReadProgress));

        if (VariblesGlobal._BookReadProgress >= 100 && _State == 0)
        {
            VariblesGlobal._PlayerHide = true;
            _State = 1;
            ItemActions.SpawnOnCanvas(Engine, "UI/PanelLoading");
            StartCoroutine(LoadSceneWait());
        }
    }

    /// <summary>Percent read per second on each difficulty: 3 on easy, 1 on normal, 0.5 on hard.</summary>
    public static float Rate(int gameMode) => gameMode switch
    {
        0 => 3f,
        1 => 1f,
        _ => 0.5f,
    };

    /// <summary>The progress as the label shows it: rounded to the nearest whole, halves to the even one.</summary>
    public static int Rounded(float progress) => (int)MathF.Round(progress, MidpointRounding.ToEven);

    /// <summary>Opacity of the pictures: 1 with the nun at the player, 0 at 20 units and beyond, and on easy.</summary>
    private float Nearness()
    {
        if (VariblesGlobal._GameMode == 0) return 0;
        if (_NUN == null || _NUN.IsRemoved || _FPSController == null || _FPSController.IsRemoved) return 0;
        float d = Vector3.Distance(_FPSController.Transform.Position, _NUN.Transform.Position);
        return d <= NearRange ? 1 - d / NearRange : 0;
    }

    private void Paint()
    {
        foreach (var image in new[] { _Image1, _Image2, _Image3, _Image4 })
            if (image != null) image.Color = _Color;
    }

    private void Show(int percent)
    {
        if (_ProgressImage != null) _ProgressImage.SizeDelta = new Vector2(percent, BarHeight);
        if (_Text != null) _Text.Content = percent + "%";
    }

    /// <summary>Bound to the close button; also run when the player dies. The progress stays.</summary>
    public void _Close()
    {
        if (ObjectsGL._Device != "mobile")
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
        }
        ItemActions.Remove(GameObject);
    }

    /// <summary>A tenth of a second, then the finale.</summary>
    public IEnumerator LoadSceneWait()
    {
        yield return new WaitForSeconds(0.1f);
        Engine.LoadScene(Finale);
    }
}
