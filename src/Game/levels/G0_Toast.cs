using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The toast the church's devices show: "UI/Message" with one text of the game's table.</summary>
internal static class G0_Toast
{
    public static void Show(Runtime engine, string text)
    {
        var message = engine.Spawn("UI/Message").GetComponent<UIMessage>();
        if (message != null) message._String = text;
    }
}
