/*
 * Supplies behaviours that tests attach to objects to see when the engine calls them and what the
 * scene holds at that moment. ProbeBehaviour sends callbacks through its Note method to the
 * Journal, which keeps one shared list per runtime, so lines from several probes stand in call
 * order. The switching, spawning and destroying probes act when Time.FrameCount equals AtFrame,
 * which has to be set before that frame comes, and leave their findings in public fields.
 * SequenceProbe records coroutine resumptions in its own Events list, while FieldProbe and
 * LinkProbe mainly offer fields to be filled or copied.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

/// <summary>What the probes of one runtime noticed, in order ("Alpha.Start", …).</summary>
public static class Journal
{
    /// <summary>
    /// Keyed by the runtime object itself, so runtimes never mix their lines, and the table does
    /// not keep a finished runtime alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, List<string>> Lines = new();

    /// <summary>
    /// The first request creates an empty list; later ones return that same live list, so a caller
    /// holding it sees lines added afterwards.
    /// </summary>
    public static List<string> Of(Runtime runtime) => Lines.GetOrCreateValue(runtime);

    /// <summary>The lines about one object, without the object's name.</summary>
    public static List<string> About(Runtime runtime, string name) =>
        Of(runtime).Where(l => l.StartsWith(name + ".")).Select(l => l[(name.Length + 1)..]).ToList();
}

/// <summary>Writes every callback into the journal and counts the frame steps.</summary>
public class ProbeBehaviour : Behaviour
{
    public bool ThrowInUpdate;
    public bool JournalFixedSteps;
    public int Updates, LateUpdates, FixedSteps;
    /// <summary>
    /// -1 means the callback has not run yet, which keeps frame 0 usable as a real answer.
    /// </summary>
    public int AwakeFrame = -1, StartFrame = -1, FirstUpdateFrame = -1;
    public float FixedDelta;
    public List<bool> Pauses = new();

    private void Note(string what) => Journal.Of(Engine).Add($"{Name}.{what}");

    protected internal override void Awake()
    {
        AwakeFrame = Time.FrameCount;
        Note("Awake");
    }

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start()
    {
        StartFrame = Time.FrameCount;
        Note("Start");
    }

    protected internal override void Update()
    {
        // Only the first update passes this test, since the stored frame is no longer negative
        // afterwards.
        if (FirstUpdateFrame < 0) FirstUpdateFrame = Time.FrameCount;
        Updates++;
        Note("Update");
        // Thrown last, so a failing update is still counted and journalled.
        if (ThrowInUpdate) throw new InvalidOperationException("the probe was told to fail");
    }

    protected internal override void LateUpdate()
    {
        LateUpdates++;
        Note("LateUpdate");
    }

    protected internal override void FixedUpdate()
    {
        FixedSteps++;
        FixedDelta = Time.DeltaTime;
        // Steps are counted regardless, but journalled only on request, so they do not crowd tests
        // that compare the order of the other callbacks.
        if (JournalFixedSteps) Note("FixedUpdate");
    }

    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
}

/// <summary>Asks for another scene during the frame step of a given frame.</summary>
public sealed class SceneSwitcher : Behaviour
{
    public string Next = "";
    public int AtFrame;
    public string? SceneDuringLateUpdate;

    protected internal override void Update()
    {
        if (Time.FrameCount == AtFrame) Engine.LoadScene(Next);
    }

    protected internal override void LateUpdate()
    {
        // Read later in the frame that asked for the switch, so it tells whether the old scene was
        // still current then.
        if (Time.FrameCount == AtFrame) SceneDuringLateUpdate = Engine.Scene.Name;
    }
}

/// <summary>Creates an object with a probe in the frame step of a given frame.</summary>
public sealed class SpawnerProbe : Behaviour
{
    public int AtFrame;
    public ProbeBehaviour? Spawned;

    protected internal override void Update()
    {
        if (Time.FrameCount != AtFrame) return;
        var o = Engine.Create("Spawned");
        Spawned = o.AddComponent<ProbeBehaviour>();
    }
}

/// <summary>Destroys its target in the frame step of a given frame and looks for it afterwards.</summary>
public sealed class DestroyerProbe : Behaviour
{
    public int AtFrame;
    public List<GameObject> Targets = new();
    public string LookFor = "";
    public bool FoundAfterDestroy;
    public bool FoundInLateUpdate;

    protected internal override void Update()
    {
        if (Time.FrameCount != AtFrame) return;
        foreach (var t in Targets) Destroy(t);
        // Looks right after the Destroy calls, in the same update; LateUpdate repeats the search
        // to show what the rest of the frame sees.
        FoundAfterDestroy = Scene.Find(LookFor) != null;
    }

    protected internal override void LateUpdate()
    {
        if (Time.FrameCount == AtFrame) FoundInLateUpdate = Scene.Find(LookFor) != null;
    }
}

/// <summary>Timed sequences that record the frame and the clocks at each resumption.</summary>
public sealed class SequenceProbe : Behaviour
{
    public List<string> Events = new();
    public int StartInUpdateAtFrame = -1;
    public Coroutine? Running;

    private void Note(string what) => Events.Add($"{what}@{Time.FrameCount}");

    protected internal override void Update()
    {
        if (Time.FrameCount == StartInUpdateAtFrame) Running = StartCoroutine(Frames(3));
    }

    /// <summary>
    /// Frames(2) notes frame0, frame1 and, on the resumption after the second yield, "frames done";
    /// a count of 0 notes only the last, without yielding.
    /// </summary>
    public IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Note("frame" + i);
            yield return null;
        }
        Note("frames done");
    }

    public IEnumerator Scaled()
    {
        Note("scaled begin");
        yield return new WaitForSeconds(0.5f);
        Note("scaled done");
    }

    public IEnumerator Unscaled()
    {
        Note("unscaled begin");
        yield return new WaitForSecondsRealtime(0.5f);
        Note("unscaled done");
    }

    /// <summary>
    /// Has no end of its own, so ticks stop only when something outside stops the sequence.
    /// </summary>
    public IEnumerator Ticking()
    {
        while (true)
        {
            Note("tick");
            yield return null;
        }
    }

    /// <summary>
    /// Waits on a bare enumerator first and on a started Coroutine second, covering both ways of
    /// nesting.
    /// </summary>
    public IEnumerator Outer()
    {
        Note("outer begin");
        yield return Inner();
        Note("after inner");
        yield return StartCoroutine(Frames(2));
        Note("outer done");
    }

    private IEnumerator Inner()
    {
        Note("inner");
        yield return null;
        Note("inner done");
    }

    public IEnumerator Failing()
    {
        // Yielding first moves the exception to a resumption, away from the call that starts the
        // sequence.
        yield return null;
        throw new InvalidOperationException("the sequence broke");
    }

    /// <summary>
    /// The "@" closes the name: "inner" matches "inner@5" but not "inner done@6".
    /// </summary>
    public bool Has(string what) => Events.Any(e => e.StartsWith(what + "@"));
}

public enum ProbeMode { Idle, Hunting, Fleeing }

/// <summary>Fields of every kind a data file can set.</summary>
public sealed class FieldProbe : Behaviour
{
    public float Speed;
    public string Title = "";
    public int Count;
    public bool Flag;
    public ProbeMode Mode;
    public Vector3 Offset;
    public Color Tint;
    public Color Faded;
    public GameObject? Target;
    public FieldProbe? Peer;
    public GameObject[] Targets = Array.Empty<GameObject>();
    public List<int> Numbers = new();
    public GameObject? Template;
    private float _secret = 0;
    [DataField] private int hidden = 0;
    private int _picky;

    public float Secret => _secret;
    public int Hidden => hidden;

    public int Picky
    {
        get => _picky;
        // Zero is accepted; for -1 the throw comes before the assignment, so the old value stays.
        set => _picky = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }
}

/// <summary>References of every shape, for copying.</summary>
public sealed class LinkProbe : Behaviour
{
    public GameObject? Child;
    public GameObject? Outside;
    public Transform? ChildTransform;
    public ProbeBehaviour? ChildProbe;
    public LinkProbe? Self;
    public GameObject[] Items = Array.Empty<GameObject>();
    public List<GameObject> ItemList = new();
    public int[] Numbers = Array.Empty<int>();
    public int Runs;

    protected internal override void Update() => Runs++;
}
