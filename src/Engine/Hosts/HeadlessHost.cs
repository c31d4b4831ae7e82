using System.Reflection;

namespace Morrowveil.Engine;

/// <summary>
/// Steps frames at a fixed frame time with injected input; needs no window or GPU. Tests and benchmarks
/// drive the real game through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(RuntimeOptions options, float frameTime = 1f / 60f)
    {
        Runtime = new Runtime(options);
        FrameTime = frameTime;
    }

    public HeadlessHost(params Assembly[] assemblies)
        : this(new RuntimeOptions { Assemblies = assemblies, Log = new Log { Console = false } })
    {
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    /// <summary>Input for the next frame; cleared of one-frame motion after each step.</summary>
    public InputFrame Input { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameTime, Input);
            Input.MouseDelta = default;
            Input.Typed = "";
            for (int t = Input.Touches.Count - 1; t >= 0; t--)
            {
                var touch = Input.Touches[t];
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) Input.Touches.RemoveAt(t);
                else if (touch.Phase == TouchPhase.Began || touch.Phase == TouchPhase.Moved)
                    Input.Touches[t] = touch with { Phase = TouchPhase.Stationary, DeltaPosition = default };
            }
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Holds a key for the next frames until released.</summary>
    public void Hold(Key k) => Input.KeysHeld.Add(k);
    public void Release(Key k) => Input.KeysHeld.Remove(k);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Tap(Key k)
    {
        Hold(k);
        Step();
        Release(k);
        Step();
    }

    public Scene LoadScene(string name)
    {
        Runtime.LoadSceneNow(name);
        return Runtime.Scene;
    }
}
