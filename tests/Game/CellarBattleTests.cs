/*
 * Plays the last stretch of the cellar, from the key doorway to the lectern, the battle and the
 * reading, by walking the player and pressing E through the CellarPlay helpers. A test calls Enter
 * with a difficulty, goes to the lectern with UpToTheLectern or takes the same way step by step,
 * and then checks objects, sounds and panels after each use. Progress lives in static fields such
 * as _InventarKey, _InventarBook, _BookReadProgress and SS_Book._State, so a value the level must
 * see as it starts has to be set before Enter.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The way into the battle hall and the last battle: the key doorway, the lectern, the reading.</summary>
[Collection("Game")]
public sealed class CellarBattleTests : CellarPlay
{
    /// <summary>Walks the code, the corridor and, with the key, the doorway, and stands at the lectern.</summary>
    private void UpToTheLectern()
    {
        // Needs Enter first. The order is fixed by the way itself: WalkTo throws when a shut grate
        // stops the player.
        ThroughTheThreshold();
        WalkTheCode();
        UpTheCorridor();
        VariblesGlobal._InventarKey = 1;
        LookAndUse("KeyProem");
        WaitFor(() => Down("ReshetkaKey"), 10, "the grate of the battle hall going down");
        Walk((0, 59.5f), (0, 64.9f));
    }

    /// <summary>
    /// Searches hidden objects too, because the nun is inactive until the lectern calls her. Gives
    /// null once she is removed, which Live counts as not live.
    /// </summary>
    private GameObject? Nun => Rt.Scene.AllObjects().FirstOrDefault(o => o.Name == "NUN" && !o.IsRemoved);

    [Fact]
    public void The_key_doorway_opens_only_for_the_Ossuary_Key_and_only_once()
    {
        Enter(1);
        ThroughTheThreshold();
        WalkTheCode();
        UpTheCorridor();

        LookAndUse("KeyProem");
        Assert.Contains("Need the Ossuary Key ", Toasts());
        Assert.Equal(1, Count("SoundButton"));
        // Three seconds at half a unit a second would sink the grate to -1.5, so a height of 0
        // shows that it never started.
        Host.StepSeconds(3);
        Assert.Equal(0f, Height("ReshetkaKey"), 3);

        VariblesGlobal._InventarKey = 1; // the key from the secret room
        LookAndUse("KeyProem");
        Host.StepSeconds(2);
        Assert.InRange(Height("ReshetkaKey"), -1.1f, -0.9f); // half a unit a second
        Assert.Equal(1, Count("SoundOpenReshetka"));
        // With the 2 s already run this allows 9 s in all; passing -3.6, the limit Down uses,
        // takes 7.2 s at this speed.
        WaitFor(() => Count("SoundOpenReshetka") == 0, 7, "the grate coming to rest");
        Assert.True(Down("ReshetkaKey"));
        // Opening does not use up the key, so the next press is made with the key still held and
        // tests the opened doorway, not a missing key.
        Assert.Equal(1, VariblesGlobal._InventarKey);

        Host.StepSeconds(1.5f); // the earlier clicks have played out
        LookAndUse("KeyProem");
        Assert.Equal(1, Count("SoundButton"));
        Assert.Equal(0, Count("SoundOpenReshetka"));
        Walk((0, 59.5f), (0, 62));
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// The percentages pin the reading speed of each difficulty: easy gains 3 a second, hence 6%
    /// after 2 s, and the harder modes are slower.
    /// </summary>
    [Theory]
    [InlineData(0, "6%")]
    [InlineData(1, "2%")]
    [InlineData(2, "1%")]
    public void Laying_the_book_starts_the_battle_and_the_next_use_opens_the_reading(int mode, string afterTwoSeconds)
    {
        Enter(mode);
        var battle = Any("BgSoundBattle");
        var gates = Any("Vorota");
        var book = Find("Lectern").GetComponent<SS_Book>()!;
        Assert.Same(book._MaterialTransparent, book._Renderer!.Material);
        Assert.False(Live(battle) || Live(gates) || Live(Nun));
        UpToTheLectern();

        LookAndUse("Lectern");
        Assert.Contains("Need the Book of Spells", Toasts());
        Assert.False(Live(gates));

        VariblesGlobal._InventarBook = 1; // the book from the secret room
        LookAndUse("Lectern");
        Assert.Equal(1, SS_Book._State);
        Assert.Same(book._MaterialDefault, book._Renderer.Material);
        Assert.False(Live(Any("BgSound")) && !Live(battle));
        Assert.True(Live(battle));
        Assert.True(Live(gates));
        Assert.Equal(mode != 0, Live(Nun));
        // Laying the book moves SpawnPlayer onto SpawnPlayer2, so a death in the battle revives
        // the player in the hall and not at the stair.
        AssertNear(Find("SpawnPlayer2").Transform.Position, Find("SpawnPlayer").Transform.Position);
        Assert.Empty(Panels());
        Assert.Equal(1, VariblesGlobal._InventarBook);

        LookAndUse("Lectern");
        var panel = Assert.Single(Panels());
        Assert.Same(VariblesGlobal._Canvas!.Transform, panel.Transform.Parent);
        Assert.Equal("0%", panel._Text!.Content);
        Host.StepSeconds(2);
        Assert.Equal(afterTwoSeconds, panel._Text!.Content);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void On_easy_the_reading_fills_in_a_third_of_a_minute_goes_on_after_a_close_and_ends_in_the_finale()
    {
        Enter(0);
        UpToTheLectern();
        VariblesGlobal._InventarBook = 1;
        LookAndUse("Lectern");
        LookAndUse("Lectern");
        var panel = Panels().Single();
        Assert.True(Rt.Input.CursorVisible);
        Assert.All(new[] { panel._Image1, panel._Image2, panel._Image3, panel._Image4 }, i => Assert.Equal(0f, i!.Color.A));

        Host.StepSeconds(10);
        Assert.Equal("30%", panel._Text!.Content);
        Assert.Equal(30f, panel._ProgressImage!.SizeDelta.X);
        Click(panel.Transform.FindDeep("CloseReading")!.GameObject);
        Assert.Empty(Panels());
        Assert.True(Rt.Input.CursorLocked);
        // Closing the panel keeps the progress in the static field, and it must stand still while
        // no panel is open.
        float kept = VariblesGlobal._BookReadProgress;
        Host.StepSeconds(3);
        Assert.Equal(kept, VariblesGlobal._BookReadProgress);

        LookAndUse("Lectern");
        panel = Panels().Single();
        Host.Step();
        // Halves round to even to match the panel: 30.5 reads 30% and 31.5 reads 32%.
        Assert.Equal(MathF.Round(VariblesGlobal._BookReadProgress, MidpointRounding.ToEven) + "%", panel._Text!.Content);
        // About 70 points remain at 3 a second, some 23.3 s, so 24 s leaves little room for a
        // slower reading.
        WaitFor(() => VariblesGlobal._BookReadProgress >= 100, 24, "the end of the reading");
        Assert.True(VariblesGlobal._PlayerHide);
        Assert.Equal(1, Count("PanelLoading"));
        WaitFor(() => Rt.Scene.Name == "Finish", 0.5f, "the finale");
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void On_normal_the_nun_darkens_the_page_as_she_comes_and_her_kill_closes_it_and_clears_the_reading()
    {
        Enter(1);
        UpToTheLectern();
        VariblesGlobal._InventarBook = 1;
        LookAndUse("Lectern");
        LookAndUse("Lectern");
        var panel = Panels().Single();
        var nun = Nun!;
        var eyes = panel._Image3!;

        // the pictures' opacity follows her distance: 1 - d / 20 within 20 units, 0 beyond
        int near = 0;
        for (int f = 0; f < 60 * 30 && !VariblesGlobal._PlayerDead; f++)
        {
            Host.Step();
            // The frame of the kill is not measured, because the kill closes the panel whose
            // picture is compared below.
            if (VariblesGlobal._PlayerDead) break;
            float d = Vector3.Distance(At, nun.Transform.Position);
            // At 15 units the opacity should be 0.25, at 5 units 0.75. The tolerance of 0.03
            // equals 0.6 of a unit of distance.
            Assert.True(MathF.Abs((d <= 20 ? 1 - d / 20 : 0) - eyes.Color.A) < 0.03f, $"opacity {eyes.Color.A} with the nun {d} away");
            // Counts frames where the opacity should exceed 0.25, so the test cannot pass on a nun
            // who stayed out of range.
            if (d < 15) near++;
        }
        Assert.True(VariblesGlobal._PlayerDead, "the nun did not come for the reader");
        Assert.True(near > 0);
        Host.Step(2);
        Assert.Empty(Panels());
        // A kill throws the progress away, whereas closing the panel keeps it.
        Assert.Equal(0f, VariblesGlobal._BookReadProgress);

        // revived inside the gates; she has gone back to wait, and the next use calls her again
        Revive();
        Assert.True(Vector2.Distance(new(At.X, At.Z), new(-3, 61.5f)) < 0.5f, $"revived at {At}");
        Assert.False(Live(nun));
        Assert.True(Live(Any("Vorota")));
        Walk((0, 63), (0, 64.9f));
        // With the book already laid, one use both calls the nun and opens the reading; laying it
        // first took a use of its own.
        LookAndUse("Lectern");
        Assert.True(Live(nun));
        Assert.Equal("0%", Panels().Single()._Text!.Content);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Back_with_the_book_laid_before_the_battle_waits_for_the_lectern_and_starts_again_with_the_revival_point_in_the_hall()
    {
        SS_Book._State = 1; // laid on an earlier visit
        Enter(1);
        var book = Find("Lectern").GetComponent<SS_Book>()!;
        var battle = Any("BgSoundBattle");
        Assert.Same(book._MaterialDefault, book._Renderer!.Material);
        Assert.True(Live(Any("BgSound")));
        Assert.False(Live(battle) || Live(Any("Vorota")) || Live(Nun));
        UpToTheLectern();

        // This test never sets _InventarBook: with the state at 1 the lectern starts the battle
        // and opens the reading without asking for the book.
        LookAndUse("Lectern");
        Assert.True(Live(battle));
        Assert.True(Live(Any("Vorota")));
        Assert.True(Live(Nun));
        AssertNear(Find("SpawnPlayer2").Transform.Position, Find("SpawnPlayer").Transform.Position);
        var panel = Panels().Single();

        // Esc shuts the book as its cross does; a book read to its end opens no more panel
        Host.Tap(Key.Escape);
        Host.Step(2);
        Assert.Empty(Panels());
        // The key press that shuts the book must not also bring up the pause panel.
        Assert.Null(Rt.Scene.FindObjectOfType<PanelPause>());
        VariblesGlobal._BookReadProgress = 100;
        LookAndUse("Lectern");
        Host.Step();
        Assert.Empty(Panels());
        Assert.Equal(0, Log.ErrorCount);
    }
}
