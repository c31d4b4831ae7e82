using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A stone podium of the church apse. The player lays a Stone of Power on it; each podium remembers its
/// stone in a saved flag of its own (<see cref="_StateNumber"/> picks it), and four laid stones raise
/// the statue (<see cref="G0_MainStatuya"/>).
/// </summary>
public partial class G0_PodiumKamen : Behaviour
{
    /// <summary>The Stone of Power shown lying on the podium (scene setting).</summary>
    public GameObject? _Kamen;
    /// <summary>The podium's number, 0 to 3 (scene setting).</summary>
    public int _StateNumber;

    // Podium flags, part of the saved game: 1 once a Stone of Power lies on podium 0, 1, 2 or 3.
    public static int _State0 = 0;
    public static int _State1 = 0;
    public static int _State2 = 0;
    public static int _State3 = 0;

    /// <summary>1 while this podium holds its stone.</summary>
    public int _State;

    /// <summary>The saved flag of podium <paramref name="number"/>, or -1 for a number outside 0..3.</summary>
    public static int Flag(int number) => number switch
    {
        0 => _State0,
        1 => _State1,
        2 => _State2,
        3 => _State3,
        _ => -1,
    };

    private static void SetFlag(int number)
    {
        switch (number)
        {
            case 0: _State0 = 1; break;
            case 1: _State1 = 1; break;
            case 2: _State2 = 1; break;
            case 3: _State3 = 1; break;
        }
    }

    protected override void Start()
    {
        int flag = Flag(_StateNumber);
        if (flag < 0) return;
        if (flag == 0) _Kamen?.SetActive(false);
        else _State = 1;
    }

    /// <summary>The click: lays a carried stone on an empty podium; always saves.</summary>
    public void _ActionClick()
    {
        if (VariblesGlobal._InventarKamen <= 0)
        {
            if (_State == 0) G0_Toast.Show(Engine, GlobalText._t15);
        }
        else if (_State == 0)
        {
            _State = 1;
            VariblesGlobal._InventarKamen -= 1;
            VariblesGlobal._AktivateKamen += 1;
            _Kamen?.SetActive(true);
            Engine.Spawn("Sounds/SoundInvetory");
            SetFlag(_StateNumber);
        }
        SaveController._SaveData();
    }
}
