namespace Morrowveil.Engine;

/// <summary>
/// Removes its object once no audio source on it (or its children) is playing any more: the ending of a
/// one-shot sound asset. <see cref="MaxLifetime"/> bounds the life of a looping sound that nobody removes.
/// Counts real time, so sounds end while the game is paused too.
/// </summary>
public sealed class DestroyAfterPlay : Component
{
    private float _age;
    private float _quiet;

    /// <summary>Seconds to wait after the last sound ended.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds after which the object goes even while it still plays; 0 for no limit.</summary>
    public float MaxLifetime { get; set; }

    internal void Check(float dt, Runtime runtime)
    {
        _age += dt;
        bool playing = AnyPlaying(GameObject);
        if (playing) _quiet = 0;
        else _quiet += dt;
        if ((!playing && _quiet >= Delay) || (MaxLifetime > 0 && _age >= MaxLifetime))
        {
            GameObject.SetActive(false);
            runtime.Destroy(GameObject);
        }
    }

    private static bool AnyPlaying(GameObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is AudioSource { Live: true, IsPlaying: true }) return true;
        foreach (var child in o.Transform.Children)
            if (AnyPlaying(child.GameObject)) return true;
        return false;
    }

    internal override void Attach(Runtime runtime) => runtime.Audio.AddReaper(this);
    internal override void Detach(Runtime runtime) => runtime.Audio.RemoveReaper(this);

    protected internal override void OnCloned()
    {
        _age = 0;
        _quiet = 0;
    }
}
