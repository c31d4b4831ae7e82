using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Removes its object after <see cref="_TimerDestroy"/> seconds of real time.</summary>
public partial class DestroyMe : Behaviour
{
    /// <summary>Seconds until the object removes itself.</summary>
    public float _TimerDestroy = 5;

    protected override void Update()
    {
        _TimerDestroy -= Time.UnscaledDeltaTime;
        if (_TimerDestroy <= 0)
        {
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }
}
