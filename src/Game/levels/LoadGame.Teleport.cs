using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

// The church's nun teleport: once per interval the nun is put, without walking, at one of her points that
// lies at a middle distance from the player, and sent after him.
public partial class LoadGame
{
    /// <summary>The nun is only moved once she is at least this far from the player.</summary>
    public const float TeleportFarFrom = 50;
    /// <summary>A teleport point lies strictly between these distances from the player.</summary>
    public const float TeleportNear = 40, TeleportFar = 60;

    partial void Game0NunTeleport()
    {
        if (_NameScene == "Game0" && VariblesGlobal._GameMode != 0)
            _TeleportNuN();
    }

    private void _TeleportNuN()
    {
        _Game0_Timer1 -= Time.DeltaTime;
        if (_Game0_Timer1 > 0) return;
        if (_Nun == null || _Nun.IsRemoved || !_Nun.ActiveInHierarchy || _Player == null || _Player.IsRemoved) return;

        var player = _Player.Transform.Position;
        if (Vector3.Distance(player, _Nun.Transform.Position) < TeleportFarFrom) return;
        foreach (var point in _Spawn)
        {
            if (point == null || point.IsRemoved) continue;
            var at = point.Transform.Position;
            float d = Vector3.Distance(at, player);
            if (!(d > TeleportNear && d < TeleportFar)) continue;
            _TeleporteT(_Nun, at);
            _Game0_Timer1 = _Game0_Timer1_Setup;
            Engine.Spawn("Sounds/SoundTeleport", at);
            return;
        }
    }

    private static void _TeleporteT(GameObject _NuN, Vector3 PosTeleport)
    {
        if (_NuN.GetComponent<NavMeshAgent>() is { } agent)
        {
            agent.IsStopped = true;
            agent.ResetPath();
            agent.Warp(PosTeleport);
            agent.SetDestination(PosTeleport);
        }
        _NuN.Transform.Position = PosTeleport;
        if (_NuN.GetComponent<Nun>() is { } nun) nun._StatePublic = 5;
    }
}
