/*
 * Plays the backpack panel in the headless host as a player would, by the T key and mouse clicks,
 * and checks item counts, crafting, taking, the crafting book, pausing and the cursor. A test sets
 * the static counts with SetCounts, brings the panel up with Open, clicks through it, and compares
 * what is left by means of Counts and Sorted. The counts, the item in hand and the potion timers
 * are static fields of VariblesGlobal, so each value a test relies on has to be set before the
 * panel opens. A craft replaces the panel with a new one, so references to the old one go stale
 * and Panel has to be called again.
 */
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other. These tests need
/// that, since they write the same static counts, timers and device name.
/// </summary>
[Collection("Game")]
public sealed class BackPackTests : ItemsTestBase
{
    /// <summary>
    /// Set by Open and null until then, so a test may use it only after its first Open.
    /// </summary>
    private IcoBackPack _icon = null!;

    /// <summary>The canvas with the backpack icon, the panel opened by the key T.</summary>
    private PanelBackPack Open()
    {
        var canvas = CanvasScene();
        // An icon already on the canvas is used as it is; one is created only when there is none.
        _icon = canvas.GetComponentInChildren<IcoBackPack>() ?? Rt.Create("IcoBackPack", canvas.Transform).AddComponent<IcoBackPack>();
        // A new component starts at the next frame, so the icon gets one frame before the key is
        // tapped.
        Host.Step();
        Host.Tap(Key.T);
        return Panel();
    }

    /// <summary>
    /// Fails unless exactly one panel is in the scene. Some tests therefore call it without using
    /// the result, just to prove that no second panel has opened and that the first is still there.
    /// </summary>
    private PanelBackPack Panel()
    {
        var panels = Rt.Scene.FindObjectsOfType<PanelBackPack>();
        Assert.Single(panels);
        return panels[0];
    }

    /// <summary>
    /// SetCounts clears, and Counts reports, only the names listed here. A new item needs an entry
    /// here and a case in both CountOf and Picture; without the entry its count would carry over
    /// from test to test unseen.
    /// </summary>
    private static readonly string[] Names =
        ["Wood", "Stone", "Rope", "Pick", "B1", "B2", "B3", "Bomb", "Speed", "Super", "Bone", "Axe", "Cherep", "Kamen", "Key", "Book"];

    /// <summary>
    /// Returns a reference to the static field itself, so one switch serves both reading and
    /// writing: CountOf("Wood") = 3 changes the game's own count. An unknown name throws, so a
    /// misspelt item in test data cannot pass unnoticed.
    /// </summary>
    private static ref int CountOf(string name)
    {
        switch (name)
        {
            case "Wood": return ref VariblesGlobal._InventarWood;
            case "Stone": return ref VariblesGlobal._InventarStone;
            case "Rope": return ref VariblesGlobal._InventarRope;
            case "Pick": return ref VariblesGlobal._InventarPick;
            case "B1": return ref VariblesGlobal._InventarB1;
            case "B2": return ref VariblesGlobal._InventarB2;
            case "B3": return ref VariblesGlobal._InventarB3;
            case "Bomb": return ref VariblesGlobal._InventarBomb;
            case "Speed": return ref VariblesGlobal._InventarSpeed;
            case "Super": return ref VariblesGlobal._InventarSuper;
            case "Bone": return ref VariblesGlobal._InventarBone;
            case "Axe": return ref VariblesGlobal._InventarAxe;
            case "Cherep": return ref VariblesGlobal._InventarCherep;
            case "Kamen": return ref VariblesGlobal._InventarKamen;
            case "Key": return ref VariblesGlobal._InventarKey;
            case "Book": return ref VariblesGlobal._InventarBook;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>"Wood=1 Rope=2" into the counts; every other count 0.</summary>
    private static void SetCounts(string counts)
    {
        // Static fields keep their values between tests, so all listed counts are cleared before
        // the named ones are set.
        foreach (var n in Names) CountOf(n) = 0;
        // An empty string gives no pairs and so leaves all the counts at 0.
        foreach (var pair in counts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            CountOf(kv[0]) = int.Parse(kv[1]);
        }
    }

    /// <summary>The counts that are not 0, as "Name=n" in a fixed order.</summary>
    private static string Counts() =>
        string.Join(" ", Names.Where(n => CountOf(n) != 0).Order(StringComparer.Ordinal).Select(n => $"{n}={CountOf(n)}"));

    /// <summary>
    /// Puts an expected string into the order that Counts uses, so test data may name items in any
    /// order: "Wood=1 Stone=2 Bone=1 Axe=1" becomes "Axe=1 Bone=1 Stone=2 Wood=1". Sorting whole
    /// pairs agrees with sorting by name because no item name is the beginning of another.
    /// </summary>
    private static string Sorted(string counts) =>
        string.Join(" ", counts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    /// <summary>
    /// The pictures belong to one panel, so after a craft this must be given the rebuilt panel, not
    /// the one that was pressed.
    /// </summary>
    private static Image Picture(PanelBackPack panel, string name) => name switch
    {
        "Wood" => panel._Wood!, "Stone" => panel._Stone!, "Rope" => panel._Rope!, "Pick" => panel._Pick!,
        "B1" => panel._B1!, "B2" => panel._B2!, "B3" => panel._B3!, "Bomb" => panel._Bomb!,
        "Speed" => panel._Speed!, "Super" => panel._Super!, "Bone" => panel._Bone!, "Axe" => panel._Axe!,
        "Cherep" => panel._Cherep!, "Kamen" => panel._Kamen!, "Key" => panel._Key!, "Book" => panel._Book!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Chooses each item in turn and puts it into the next craft slot, with the mouse.</summary>
    private void FillSlots(PanelBackPack panel, params string[] items)
    {
        // Slots are named from 1, so item 0 goes to Craft1, and at most three items fit. Each item
        // is chosen anew even when it repeats, because filling a slot uses up the choice. An item
        // with a count of 0 cannot be chosen, so its slot would stay empty.
        for (int i = 0; i < items.Length; i++)
        {
            Click(Picture(panel, items[i]).GameObject);
            Click($"Craft{i + 1}");
        }
    }

    /// <summary>
    /// Rectangles overlap only if they share more than half a pixel on both axes. Spans 0 to 10 and
    /// 9.7 to 20 share 0.3, which counts as rounding and not as an overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>
    /// Allows the inner rectangle to stick out by up to half a pixel on each side, for rounding.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(844, 390)] // a phone held sideways
    public void Counts_sit_in_a_corner_badge_beside_the_picture_legible_on_a_desktop_and_a_phone(int width, int height)
    {
        // One count has two digits, to try the widest label here, and the items left at 0 cover
        // the hidden badge.
        SetCounts("Rope=1 Stone=12 Wood=3 Key=1");
        Host.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        var panel = Open();
        Host.Step();
        // Font sizes are in canvas units; multiplied by this factor they become screen pixels. At
        // a factor of 0.5, a label needs a font size of 26 to reach the 13 pixels asked for below.
        float scale = VariblesGlobal._Canvas!.GetComponent<Canvas>()!.ScaleFactor;
        foreach (var name in Names)
        {
            var picture = Picture(panel, name);
            var label = picture.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            var badge = picture.Transform.Find("Badge")!.GameObject;
            var cell = picture.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            int count = CountOf(name);
            Assert.Equal(count > 0, badge.ActiveInHierarchy);
            if (count == 0)
            {
                // With nothing to count, the label must be empty as well as the badge hidden, and
                // there is no geometry left to check.
                Assert.Equal("", label.Content);
                continue;
            }
            Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Content);
            var pictureRect = picture.GetComponent<RectTransform>()!.ScreenRect;
            var labelRect = label.GetComponent<RectTransform>()!.ScreenRect;
            var badgeRect = badge.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(Overlap(labelRect, pictureRect), $"the count of {name} covers its picture");
            Assert.False(Overlap(badgeRect, pictureRect), $"the badge of {name} covers its picture");
            Assert.True(Inside(labelRect, badgeRect) && Inside(badgeRect, cell), $"the count of {name} leaves its badge or cell");
            Assert.True(label.FontSize * scale >= 13, $"the count of {name} is {label.FontSize * scale:F1} px high");
        }
    }

    [Fact]
    public void Opening_pauses_hides_the_player_frees_the_cursor_shows_every_count_and_saves()
    {
        SetCounts("Wood=3 Stone=1 B2=12 Book=1");
        // A negative count must look like an empty one: no number and a faded picture.
        VariblesGlobal._InventarCherep = -1;
        // Cleared so that the save line looked for below can only have been written from Open
        // onwards.
        Log.ClearRecent();
        var panel = Open();

        Assert.Same(_icon._Tmp, panel.GameObject);
        Assert.Same(VariblesGlobal._Canvas!.Transform, panel.Transform.Parent);
        Assert.Equal(0, Rt.Time.TimeScale);
        Assert.True(VariblesGlobal._PlayerHide);
        Assert.False(Rt.Input.CursorLocked);
        Assert.True(Rt.Input.CursorVisible);
        Assert.Contains("#### SAVE DATA", Log.Recent);
        Assert.Equal("Craft", panel._TextCraft!.Content);
        Assert.Equal("Take", panel._TextTake!.Content);
        foreach (var name in Names)
        {
            var picture = Picture(panel, name);
            var label = picture.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            Assert.Equal(name, picture.GameObject.GetComponent<BackPackElement>()!._Name);
            int count = CountOf(name);
            Assert.Equal(count > 0 ? count.ToString() : "", label.Content);
            // Items the player lacks stay in the panel, faded to a tenth of full opacity. The red
            // channel is the same either way, so the fading is not done by darkening.
            Assert.Equal(count > 0 ? 1f : 0.1f, picture.Color.A);
            Assert.Equal(1f, picture.Color.R);
        }
    }

    [Fact]
    public void The_key_T_does_not_open_a_second_backpack_and_is_never_read_on_a_phone()
    {
        SetCounts("Wood=1");
        Open();
        Host.Tap(Key.T);
        Panel();

        // after a craft attempt the panel is rebuilt; T still opens no second one
        Click("CraftButton");
        Panel();
        Host.Tap(Key.T);
        Panel();

        // The device changes while the panel is open, so the close button is tried on a phone too
        // before T is shown to do nothing there.
        ObjectsGL._Device = "mobile";
        Click("CloseButton");
        Assert.Empty(Rt.Scene.FindObjectsOfType<PanelBackPack>());
        Host.Tap(Key.T);
        Assert.Empty(Rt.Scene.FindObjectsOfType<PanelBackPack>());
        _icon._ShowBackPack(); // the icon itself works on a phone
        Host.Step();
        Panel();
    }

    /// <summary>
    /// Slot order does not matter, and a craft takes one item per filled slot: B1=2 B3=5 with B1,
    /// B3, B3 leaves B1=1 B3=3 and adds a Bomb. A slot can hold more of an item than the player
    /// has, which is how the "not enough" rows arise. A second Axe or Pick is refused silently with
    /// nothing spent, while Super goes from 4 to 5.
    /// </summary>
    public static TheoryData<string, string[], string, bool> Recipes => new()
    {
        // counts before, slots, counts after, "Not enough ingredients"
        { "Wood=1 Stone=1 Rope=1", ["Wood", "Rope", "Stone"], "Axe=1", false },
        { "Wood=2 Stone=3 Rope=1 Bone=1", ["Stone", "Wood", "Rope"], "Wood=1 Stone=2 Bone=1 Axe=1", false },
        { "Wood=1 Stone=1 Rope=1 Axe=1", ["Wood", "Rope", "Stone"], "Wood=1 Stone=1 Rope=1 Axe=1", false },
        { "Wood=1 Rope=1 Bone=1", ["Bone", "Rope", "Wood"], "Pick=1", false },
        { "Wood=1 Rope=1 Bone=1 Pick=1", ["Wood", "Rope", "Bone"], "Wood=1 Rope=1 Bone=1 Pick=1", false },
        { "B1=1 B3=2", ["B3", "B3", "B1"], "Bomb=1", false },
        { "B1=2 B3=5", ["B1", "B3", "B3"], "B1=1 B3=3 Bomb=1", false },
        { "B1=1 B3=1", ["B3", "B3", "B1"], "B1=1 B3=1", true },
        { "B2=2 B3=1", ["B3", "B2", "B2"], "Speed=1", false },
        { "B2=1 B3=1", ["B2", "B3", "B2"], "B2=1 B3=1", true },
        { "B1=1 B2=1 B3=1", ["B1", "B2", "B3"], "Super=1", false },
        { "B1=1 B2=1 B3=1 Super=4", ["B3", "B1", "B2"], "Super=5", false },
        // anything else crafts nothing and says nothing
        { "Wood=1 Stone=1 Bone=1", ["Wood", "Stone", "Bone"], "Wood=1 Stone=1 Bone=1", false },
        { "Wood=1 Rope=1", ["Wood", "Rope"], "Wood=1 Rope=1", false },
        { "B1=1 B2=2", ["B2", "B2", "B1"], "B1=1 B2=2", false },
        { "B1=1 B3=1", ["B3", "B1"], "B1=1 B3=1", false },
        { "Wood=1", [], "Wood=1", false },
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void A_craft_applies_the_recipe_of_the_slots_and_rebuilds_the_panel_with_empty_slots(string before, string[] slots, string after, bool notEnough)
    {
        SetCounts(before);
        // The numbers are copied here, before the craft, so that the product can be found
        // afterwards as the one whose count rose.
        var products = new[] { "Axe", "Pick", "Bomb", "Speed", "Super" }.ToDictionary(n => n, n => CountOf(n));
        var panel = Open();
        FillSlots(panel, slots);
        Assert.Equal(slots.Length > 0 ? slots[0] : "", panel._ECraft1);
        // until the press each slot shows the picture of what is in it
        var slotImages = new[] { panel._Craft1!, panel._Craft2!, panel._Craft3! };
        // Filled slots are compared with the item's picture and the remaining ones with the
        // empty-slot picture, by texture path.
        for (int i = 0; i < 3; i++)
            Assert.Equal((i < slots.Length ? Picture(panel, slots[i]).Sprite : panel._ElementNone)!.TexturePath, slotImages[i].Sprite!.TexturePath);

        Click("CraftButton");

        Assert.Equal(Sorted(after), Counts());
        // The pressed panel must be gone, not merely hidden, because Panel accepts only one in the
        // scene.
        Assert.True(panel.GameObject.IsRemoved);
        var fresh = Panel();
        Assert.NotSame(panel, fresh);
        Assert.Same(VariblesGlobal._Canvas!.Transform, fresh.Transform.Parent);
        Assert.Equal(("", "", ""), (fresh._ECraft1, fresh._ECraft2, fresh._ECraft3));
        Assert.Equal("", fresh._ESelectElementS);
        Assert.Equal(0, Rt.Time.TimeScale);
        Assert.True(VariblesGlobal._PlayerHide);
        Assert.Equal(notEnough, Toasts().Contains("Not enough ingredients"));
        // the rebuilt panel shows the new counts
        foreach (var name in Names)
            Assert.Equal(CountOf(name) > 0 ? 1f : 0.1f, Picture(fresh, name).Color.A);
        // and what was made: its picture ringed with "+1", its crafting-book text as a toast
        var made = products.Keys.SingleOrDefault(n => CountOf(n) > products[n]);
        // The product name is null when no count rose, and then neither the ring nor any crafted
        // text may show. Two risen counts would make SingleOrDefault throw, so a craft can yield
        // only one kind of product.
        var ring = fresh.GetComponent<BackPackMade>()!;
        Assert.Equal(made != null, ring.Showing);
        foreach (var product in products.Keys)
            Assert.Equal(product == made, Toasts().Contains(PanelBackPack.CraftedText(product)));
        if (made == null) return;
        Assert.Same(Picture(fresh, made).Transform.Parent, ring._Made!.Transform.Parent);
        // The game is still paused here, so the ring has to run out although game time stands
        // still.
        Host.StepSeconds(BackPackMade.Seconds + 0.1f);
        Assert.False(ring.Showing);
    }

    [Theory]
    [InlineData("Axe")]
    [InlineData("Pick")]
    [InlineData("Bomb")]
    [InlineData("Speed")]
    [InlineData("Super")]
    public void The_crafting_book_shows_each_recipes_three_ingredients_and_they_craft_its_product(string product)
    {
        // The ingredients are read from the book's pictures and then crafted, not compared with a
        // list in the test. A recipe changed in the book alone, or in the crafting alone,
        // therefore fails here.
        var panel = Open();
        panel._PanelBookCraft();
        Host.Step();
        var book = Rt.Scene.FindObjectOfType<PanelBookcCraftRead>()!;
        var row = book.Transform.FindDeep("Row" + product)!;
        // The texture's file name without its extension serves as the item name, so the picture
        // files must be named like the entries in Names.
        static string ItemOf(Image image) => Path.GetFileNameWithoutExtension(image.Sprite!.TexturePath!);
        Assert.Equal(product, ItemOf(row.Find("Picture" + product)!.GameObject.GetComponent<Image>()!));
        // These names are grouped into counts further down: B3, B3, B1 would become "B3=2 B1=1",
        // just enough for one craft.
        var ingredients = Enumerable.Range(1, 3)
            .Select(i => row.FindDeep("Ingredient" + i)!.GameObject)
            .Select(o => { Assert.True(o.ActiveInHierarchy); return ItemOf(o.GetComponent<Image>()!); })
            .ToArray();
        var picture = row.FindDeep("Ingredient1")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var text = book.Transform.FindDeep("Text" + product)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(picture.X >= text.XMax, "the recipe stands beside the text, not over it");
        book._Clode();
        Host.Step();

        // what the book shows is what the backpack crafts
        SetCounts(string.Join(" ", ingredients.GroupBy(n => n).Select(g => $"{g.Key}={g.Count()}")));
        // The first panel is removed before Open runs again, since Open ends by requiring exactly
        // one.
        ItemActions.Remove(panel.GameObject);
        Host.Step();
        panel = Open();
        FillSlots(panel, ingredients);
        Click("CraftButton");
        // Counts lists whatever is not 0, so this also proves that the ingredients were used up
        // completely.
        Assert.Equal($"{product}=1", Counts());
    }

    [Fact]
    public void An_empty_item_cannot_be_chosen_and_shows_no_name()
    {
        SetCounts("Wood=1");
        var panel = Open();
        Click(panel._Stone!.GameObject);
        Assert.Equal("", panel._ESelectElementS);
        Assert.Equal("", panel._SelectWeaponTmp);
        Assert.Empty(Toasts());
        // The frame object exists from the start and is only switched on by a choice.
        Assert.False(panel.GetComponent<BackPackChoiceFrame>()!._Frame!.ActiveSelf);

        // With nothing chosen, pressing a slot must leave it empty and not put the refused Stone
        // in it.
        Click("Craft1");
        Assert.Equal("", panel._ECraft1);
    }

    [Theory]
    [InlineData("Wood", "Boards")]
    [InlineData("B2", "Scream Potion")]
    [InlineData("Bomb", "Explosion Potion")]
    [InlineData("Key", "Ossuary Key")]
    [InlineData("Axe", " --- ")]
    [InlineData("Pick", " --- ")]
    public void Choosing_an_item_names_it_for_half_a_second_and_rings_it(string item, string title)
    {
        SetCounts($"{item}=1");
        var panel = Open();
        var picture = Picture(panel, item);
        Click(picture.GameObject);

        Assert.Equal(item, panel._ESelectElementS);
        Assert.Equal(item, panel._SelectWeaponTmp);
        Assert.Same(picture.Sprite, panel._ESelectElement);
        // Comparing the whole list also rules out a second toast. Axe and Pick have no name to
        // show and give " --- " instead.
        Assert.Equal([title], Toasts());
        var frame = panel.GetComponent<BackPackChoiceFrame>()!._Frame!;
        Assert.True(frame.ActiveInHierarchy);
        Assert.Same(picture.Transform.Parent, frame.Transform.Parent);
        Host.StepSeconds(0.55f); // the toast counts real time while the game stands still
        Assert.Empty(Toasts());
    }

    [Fact]
    public void A_choice_fills_one_slot_and_a_slot_pressed_with_nothing_chosen_empties()
    {
        // Two ropes, so that the third slot stays empty because the choice was used up and not
        // because the rope ran out.
        SetCounts("Rope=2");
        var panel = Open();
        Click(panel._Rope!.GameObject);
        Click("Craft2");
        Click("Craft3");
        Assert.Equal(("", "Rope", ""), (panel._ECraft1, panel._ECraft2, panel._ECraft3));
        Assert.Same(panel._Rope.Sprite, panel._Craft2!.Sprite);
        Assert.Same(panel._ElementNone, panel._Craft3!.Sprite);

        // The same press that fills a slot when an item is chosen clears it when none is.
        Click("Craft2");
        Assert.Equal("", panel._ECraft2);
        Assert.Same(panel._ElementNone, panel._Craft2.Sprite);
    }

    [Theory]
    [InlineData("Speed")]
    [InlineData("Super")]
    public void Taking_a_speed_or_concealment_potion_drinks_it_empties_the_hands_and_closes(string potion)
    {
        SetCounts($"{potion}=1 Axe=1");
        VariblesGlobal._SelectWeapon = "Axe";
        // A start of -3 tells setting from adding: a drink must give exactly 35 or 20, where
        // adding to the timer would give 32 or 17. The other potion's timer must still read -3.
        VariblesGlobal._TimerSpeed = VariblesGlobal._TimerHide = -3;
        var panel = Open();
        Click(Picture(panel, potion).GameObject);
        // Opening the panel writes a save line too, so the log is cleared here to make
        // AssertClosed see only the one from closing.
        Log.ClearRecent();
        Click("TakeButton");

        Assert.Equal(0, CountOf(potion));
        Assert.Equal(potion == "Speed" ? 35 : -3, VariblesGlobal._TimerSpeed);
        Assert.Equal(potion == "Super" ? 20 : -3, VariblesGlobal._TimerHide);
        Assert.Equal("", VariblesGlobal._SelectWeapon);
        Assert.Equal(1, Count("SoundMagik"));
        AssertClosed();
    }

    /// <summary>
    /// Checks that the panel is gone and the game runs again with the cursor captured. Clear the
    /// log after opening and before closing, or the save line from opening satisfies the last
    /// check. It holds for a desktop only, as a phone keeps its cursor free.
    /// </summary>
    private void AssertClosed()
    {
        Assert.Empty(Rt.Scene.FindObjectsOfType<PanelBackPack>());
        Assert.Equal(1, Rt.Time.TimeScale);
        Assert.False(VariblesGlobal._PlayerHide);
        Assert.True(Rt.Input.CursorLocked);
        Assert.False(Rt.Input.CursorVisible);
        Assert.Contains("#### SAVE DATA", Log.Recent);
    }

    [Theory]
    [InlineData("Axe", "Axe")]
    [InlineData("Bomb", "Bomb")]
    [InlineData("", "")]
    public void Taking_puts_the_chosen_item_in_hand_without_using_it_and_nothing_chosen_empties_the_hands(string item, string inHand)
    {
        SetCounts("Axe=1 Bomb=2");
        // Something else is in hand beforehand, so each row, even the one with nothing chosen, has
        // to show a real change.
        VariblesGlobal._SelectWeapon = "StoneDrop";
        var panel = Open();
        if (item != "") Click(Picture(panel, item).GameObject);
        Log.ClearRecent();
        Click("TakeButton");

        Assert.Equal(inHand, VariblesGlobal._SelectWeapon);
        // Taking a Bomb only puts it in hand: both are still counted, unlike the Speed and Super
        // potions, which are drunk at once.
        Assert.Equal(Sorted("Axe=1 Bomb=2"), Counts());
        Assert.Equal(0, Count("SoundMagik"));
        AssertClosed();
    }

    [Fact]
    public void The_crafting_book_opens_over_the_backpack_and_closes_alone()
    {
        var panel = Open();
        Click("BookButton");
        var book = Rt.Scene.FindObjectOfType<PanelBookcCraftRead>()!;
        Host.Step();
        Assert.Same(VariblesGlobal._Canvas!.Transform, book.Transform.Parent);
        Assert.Equal(GlobalText._t40, book._TextAxe!.Content);
        Assert.Equal(GlobalText._t41, book._TextPick!.Content);
        Assert.Equal(GlobalText._t42, book._TextBomb!.Content);
        Assert.Equal(GlobalText._t43, book._TextSpeed!.Content);
        Assert.Equal(GlobalText._t44, book._TextSuper!.Content);
        // the book lies over the panel: its close button is what the mouse reaches
        Click("CloseBook");
        Assert.Null(Rt.Scene.FindObjectOfType<PanelBookcCraftRead>());
        Assert.False(panel.GameObject.IsRemoved);
        // The backpack is still open beneath the book, so closing the book must not resume time or
        // reveal the player.
        Assert.Equal(0, Rt.Time.TimeScale);
        Assert.True(VariblesGlobal._PlayerHide);
    }

    [Fact]
    public void The_close_button_resumes_the_game_and_a_phone_keeps_its_cursor_free()
    {
        Open();
        Log.ClearRecent();
        Click("CloseButton");
        AssertClosed();

        ObjectsGL._Device = "mobile";
        // The desktop close above locked and hid the cursor, so it is freed by hand to give the
        // phone's starting state. Closing must then leave it alone.
        Rt.Input.CursorLocked = false;
        Rt.Input.CursorVisible = true;
        // T is not read on a phone, so the icon's own method opens the panel.
        _icon._ShowBackPack();
        Host.Step();
        Click("CloseButton");
        Assert.False(Rt.Input.CursorLocked);
        Assert.True(Rt.Input.CursorVisible);
        Assert.Equal(1, Rt.Time.TimeScale);
    }
}
