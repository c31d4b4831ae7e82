using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The in-game panels against the player's look and life: the pointer moved over a panel does not turn
/// the view once the panel closes, and a dead player's controls do nothing but the death panel's button.
/// </summary>
[Collection("Game")]
public sealed class PanelInputTests
{
    private static GameObject? Open(PlayerArena a, string name) =>
        a.Rt.Scene.AllObjects().FirstOrDefault(o => o.Name == name && !o.IsRemoved);

    /// <summary>Presses and lets go of the left button over an interface object, the pointer coming from the centre.</summary>
    private static void Click(PlayerArena a, GameObject element)
    {
        var at = element.GetComponent<UiComponent>()!.ScreenRect.Center;
        var hit = a.Rt.Ui.RaycastAt(at);
        Assert.True(hit != null && hit.Transform.IsChildOf(element.Transform), $"{hit?.Name ?? "nothing"} lies over {element.Name}");
        // the way from the middle of the screen to the button, over a few frames
        var from = a.Host.Input.MousePosition = new Vector2(640, 360);
        for (int i = 1; i <= 5; i++)
        {
            var to = Vector2.Lerp(from, at, i / 5f);
            a.Host.Input.MouseDelta = to - a.Host.Input.MousePosition;
            a.Host.Input.MousePosition = to;
            a.Host.Step();
        }
        a.Host.Input.MouseHeld[0] = true;
        a.Host.Step();
        a.Host.Input.MouseHeld[0] = false;
        a.Host.Input.MouseDelta = new Vector2(25, -10); // the hand still moving as it lets go
        a.Host.Step();
    }

    [Theory]
    [InlineData(Key.P, "PanelHelp", "ButtonClose")]
    [InlineData(Key.H, "PanelSetup", "ButtonClose")]
    [InlineData(Key.T, "PanelBackPack", "CloseButton")]
    public void Closing_a_panel_with_the_mouse_leaves_the_view_where_it_was(Key key, string panelName, string close)
    {
        using var a = new PlayerArena();
        a.Face(30);
        a.Host.Step(20);
        float yaw = a.Controller.bodyRotationX, pitch = a.Controller.camRotationY;
        var body = a.Player.Transform.Rotation;

        a.Host.Tap(key);
        var panel = Open(a, panelName);
        Assert.NotNull(panel);
        Assert.False(a.Rt.Input.CursorLocked);
        Click(a, panel!.Transform.FindDeep(close)!.GameObject);
        Assert.True(panel.IsRemoved, $"{panelName} is still open");
        Assert.True(a.Rt.Input.CursorLocked);
        a.Host.Step(60);

        Assert.Equal(yaw, a.Controller.bodyRotationX, 1e-3f);
        Assert.Equal(pitch, a.Controller.camRotationY, 1e-3f);
        Assert.True(Quaternion.Dot(body, a.Player.Transform.Rotation) > 0.99999f, "the body turned");
        // and the mouse looks again at once
        a.Host.Input.MouseDelta = new Vector2(10, 0);
        a.Host.Step();
        Assert.Equal(yaw + 10 * 0.1f * 2 * 2, a.Controller.bodyRotationX, 1e-3f);
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("mobile")]
    public void While_the_player_is_dead_only_the_death_panels_button_acts(string device)
    {
        using var a = new PlayerArena(device);
        VariblesGlobal._SelectWeapon = StoneDrop.Weapon;
        VariblesGlobal._InventarStone = 3;
        VariblesGlobal._InventarAxe = 1;
        VariblesGlobal._PlayerDead = true;
        VariblesGlobal._AccessClick = true;
        a.Host.Step();

        void Tap(string icon)
        {
            var o = a.Canvas.Transform.FindDeep(icon)!.GameObject;
            a.Host.Input.MousePosition = o.GetComponent<UiComponent>()!.ScreenRect.Center;
            a.Host.Input.MouseHeld[0] = true;
            a.Host.Step();
            a.Host.Input.MouseHeld[0] = false;
            a.Host.Step();
        }

        void TryEverything()
        {
            if (device == "desktop")
                foreach (var key in new[] { Key.T, Key.P, Key.H, Key.E, Key.R, Key.K, Key.Escape, Key.Alpha1 })
                    a.Host.Tap(key);
            else
            {
                // each on its own: an open panel would take the next tap
                foreach (var icon in new[] { "IcoBackPack", "IcoHelp", "IcoSetup", "IcoHand", "IcoButilka", "Rewad" })
                {
                    Tap(icon);
                    NothingActed(icon);
                }
            }
            NothingActed("the keys");
        }

        void NothingActed(string what)
        {
            foreach (var name in new[] { "PanelBackPack", "PanelHelp", "PanelSetup", "Prefab_DropStone", "PanelGetRawerd", "PanelPause" })
                Assert.True(Open(a, name) == null, $"{what} opened {name}");
            Assert.False(VariblesGlobal._ActionClick);
            Assert.Equal(StoneDrop.Weapon, VariblesGlobal._SelectWeapon);
            Assert.Equal(1f, a.Rt.Time.TimeScale);
        }

        TryEverything(); // dead, before the panel comes
        var panel = ItemActions.SpawnOnCanvas(a.Rt, DeadZone.PanelPath);
        a.Host.StepSeconds(3.2f);
        TryEverything(); // the death panel open, its button shown

        // its own button revives him, and then the controls act again
        var button = panel.GetComponent<PanelDead>()!._Button!;
        Assert.True(button.ActiveInHierarchy);
        a.Host.Input.MousePosition = button.GetComponent<UiComponent>()!.ScreenRect.Center;
        a.Host.Input.MouseHeld[0] = true;
        a.Host.Step();
        a.Host.Input.MouseHeld[0] = false;
        a.Host.Step();
        Assert.False(VariblesGlobal._PlayerDead);
        if (device == "desktop") a.Host.Tap(Key.T);
        else Tap("IcoBackPack");
        Assert.NotNull(Open(a, "PanelBackPack"));
    }
}
