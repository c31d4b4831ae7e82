using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The statue of the apse. It waits 5 m below the floor until the fourth Stone of Power lies on its
/// podium, then rises at 1 m per second to the floor, and one to five seconds after it arrives the five
/// lines of the cellar code appear one by one; with the fifth the wall behind it opens. Within one run of
/// the game this happens once: entering the church again finds the statue up and the wall already open.
/// </summary>
public class G0_MainStatuya : Behaviour
{
    /// <summary>0 until the statue's rise has started in this run of the game, then 1 (not saved).</summary>
    public static int _State = 0;

    /// <summary>The animator of the wall that opens; enabling it plays the opening (scene setting).</summary>
    public Animator? _AnimatorStena;
    /// <summary>The five lines revealed one after another (scene settings).</summary>
    public GameObject? _Line1;
    public GameObject? _Line2;
    public GameObject? _Line3;
    public GameObject? _Line4;
    public GameObject? _Line5;
    /// <summary>The object whose sound plays while the statue rises (scene setting).</summary>
    public GameObject? _Sound;
    /// <summary>Where the statue stood when the scene started.</summary>
    public Vector3 _DefaultPosition;

    /// <summary>How far below its place the statue waits.</summary>
    public const float Depth = 5f;

    protected override void Start()
    {
        _Sound?.SetActive(false);
        _Line1?.SetActive(false);
        _Line2?.SetActive(false);
        _Line3?.SetActive(false);
        _Line4?.SetActive(false);
        _Line5?.SetActive(false);
        _DefaultPosition = Transform.Position;
        if (_AnimatorStena != null) _AnimatorStena.Enabled = false;

        if (_State == 1)
        {
            // the wall opened earlier in this run: a returning player finds it open (the opening is not
            // played again, which would close the way from the secret stair for its length)
            if (_AnimatorStena != null)
            {
                _AnimatorStena.Enabled = true;
                _AnimatorStena.JumpToEnd();
            }
            return;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - Depth, p.Z);
    }

    protected override void Update()
    {
        if (VariblesGlobal._AktivateKamen == 4 && _State == 0)
        {
            _State = 1;
            StartCoroutine(_StartProcess());
        }
    }

    public IEnumerator _StartProcess()
    {
        _Sound?.SetActive(true);
        while (Transform.Position.Y < 0)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y + Time.DeltaTime, p.Z);
            yield return null;
        }
        _Sound?.SetActive(false);
        StartCoroutine(_ShowLine1());
        StartCoroutine(_ShowLine2());
        StartCoroutine(_ShowLine3());
        StartCoroutine(_ShowLine4());
        StartCoroutine(_ShowLine5());
    }

    public IEnumerator _ShowLine1()
    {
        yield return new WaitForSeconds(1);
        _Line1?.SetActive(true);
    }

    public IEnumerator _ShowLine2()
    {
        yield return new WaitForSeconds(2);
        _Line2?.SetActive(true);
    }

    public IEnumerator _ShowLine3()
    {
        yield return new WaitForSeconds(3);
        _Line3?.SetActive(true);
    }

    public IEnumerator _ShowLine4()
    {
        yield return new WaitForSeconds(4);
        _Line4?.SetActive(true);
    }

    public IEnumerator _ShowLine5()
    {
        yield return new WaitForSeconds(5);
        _Line5?.SetActive(true);
        if (_AnimatorStena != null) _AnimatorStena.Enabled = true;
    }
}
