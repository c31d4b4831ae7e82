using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Marks a scene detail that only the high graphics quality shows: with low quality it removes itself when it starts.</summary>
public class Quality : Behaviour
{
    protected override void Start()
    {
        if (VariblesGlobal._QualityGraphics == 0)
        {
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }
}
