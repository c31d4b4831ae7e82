using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The key R for the throw button on keyboard-and-mouse builds; works whether or not the button shows.</summary>
public class IcoButilkaKey : Behaviour
{
    /// <summary>The throw button; set in the asset, or found (also while hidden) when this starts.</summary>
    public IcoButilka? _IcoButilka;

    protected override void Start()
    {
        _IcoButilka ??= Scene.FindObjectOfType<IcoButilka>(includeInactive: true);
    }

    protected override void Update()
    {
        if (ObjectsGL._Device != "mobile" && Input.GetKeyDown(Key.R))
            _IcoButilka?._ClickAction();
    }
}
