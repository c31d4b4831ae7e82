using System.Numerics;
using System.Reflection;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Hands the nun's kill over to the death camera "Objects/CameraDead": the point it turns to and where it stands.</summary>
internal static class DeathCamera
{
    public static void Aim(GameObject camera, Vector3 nunHead, Vector3 standAt)
    {
        foreach (var c in camera.Components)
        {
            if (c is not Behaviour b) continue;
            var type = b.GetType();
            var look = type.GetField("_NuN", BindingFlags.Instance | BindingFlags.Public);
            var stand = type.GetField("_DeadCameraPos", BindingFlags.Instance | BindingFlags.Public);
            if (look?.FieldType != typeof(Vector3) || stand?.FieldType != typeof(Vector3)) continue;
            look.SetValue(b, nunHead);
            stand.SetValue(b, standAt);
            return;
        }
    }
}
