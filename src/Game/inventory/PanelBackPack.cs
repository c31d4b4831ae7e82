using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The backpack: the sixteen item pictures with their counts, three craft slots, the craft and take
/// buttons and the crafting book. While it is open the game stands still, the player counts as hidden
/// and the cursor is free. A picture drawn at full opacity is an item the player holds; an empty one is
/// dimmed and cannot be chosen.
/// </summary>
public class PanelBackPack : Behaviour
{
    public const string BookPath = "UI/PanelBookcCraftRead";
    /// <summary>The toast of a chosen item without a name of its own, and its lifetime.</summary>
    public const string NoName = " --- ";
    public const float ChoiceToastSeconds = 0.5f;
    public const float SpeedSeconds = 35f;
    public const float HideSeconds = 20f;

    // The item pictures, in display order.
    public Image? _Wood;
    public Image? _Stone;
    public Image? _Rope;
    public Image? _Pick;
    public Image? _B1;
    public Image? _B2;
    public Image? _B3;
    public Image? _Bomb;
    public Image? _Speed;
    public Image? _Super;
    public Image? _Bone;
    public Image? _Axe;
    public Image? _Cherep;
    public Image? _Kamen;
    public Image? _Key;
    public Image? _Book;

    /// <summary>The tint of an empty item (alpha 0.1).</summary>
    public Color _Color;
    /// <summary>The tint of an item the player holds (alpha 1).</summary>
    public Color _Color2;

    // The three craft slots and the picture of an empty one.
    public Image? _Craft1;
    public Image? _Craft2;
    public Image? _Craft3;
    public Sprite? _ElementNone;

    public Text? _TextCraft;
    public Text? _TextTake;

    /// <summary>The item names in the craft slots; empty for an empty slot.</summary>
    public string _ECraft1 = "";
    public string _ECraft2 = "";
    public string _ECraft3 = "";

    /// <summary>The picture and name of the item chosen for crafting (the name empty when none is).</summary>
    public Sprite? _ESelectElement;
    public string _ESelectElementS = "";
    /// <summary>The item chosen to take in hand; empty when none is.</summary>
    public string _SelectWeaponTmp = "";
    /// <summary>1 when the last recipe lacked ingredients.</summary>
    public int _TmpError;
    /// <summary>The item the craft before this panel made (set on the rebuilt panel); empty when none.</summary>
    public string _LastMade = "";

    protected override void Start()
    {
        _ESelectElementS = "";
        _SelectWeaponTmp = "";
        if (_TextCraft != null) _TextCraft.Content = GlobalText._t46;
        if (_TextTake != null) _TextTake.Content = GlobalText._t47;

        var tint = _Wood?.Color ?? Color.White;
        _Color = tint.WithAlpha(0.1f);
        _Color2 = tint.WithAlpha(1f);

        Time.TimeScale = 0;
        VariblesGlobal._PlayerHide = true;

        _SetCols(_Wood, VariblesGlobal._InventarWood);
        _SetCols(_Stone, VariblesGlobal._InventarStone);
        _SetCols(_Rope, VariblesGlobal._InventarRope);
        _SetCols(_Pick, VariblesGlobal._InventarPick);
        _SetCols(_B1, VariblesGlobal._InventarB1);
        _SetCols(_B2, VariblesGlobal._InventarB2);
        _SetCols(_B3, VariblesGlobal._InventarB3);
        _SetCols(_Bomb, VariblesGlobal._InventarBomb);
        _SetCols(_Speed, VariblesGlobal._InventarSpeed);
        _SetCols(_Super, VariblesGlobal._InventarSuper);
        _SetCols(_Bone, VariblesGlobal._InventarBone);
        _SetCols(_Axe, VariblesGlobal._InventarAxe);
        _SetCols(_Cherep, VariblesGlobal._InventarCherep);
        _SetCols(_Kamen, VariblesGlobal._InventarKamen);
        _SetCols(_Key, VariblesGlobal._InventarKey);
        _SetCols(_Book, VariblesGlobal._InventarBook);

        if (_LastMade != "") GetComponent<BackPackMade>()?._Show(PictureOf(_LastMade));

        SaveController._SaveData();
    }

    protected override void Update()
    {
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }

    /// <summary>
    /// Shows a count on an item picture: the digits in the badge beside it at full opacity, or nothing (and
    /// no badge) on a dimmed picture.
    /// </summary>
    public void _SetCols(Image? _Image, int _Int)
    {
        if (_Image == null) return;
        var label = _Image.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        _Image.Transform.Find("Badge")?.GameObject.SetActive(_Int > 0);
        if (_Int <= 0)
        {
            if (label != null) label.Content = "";
            _Image.Color = _Color;
        }
        else
        {
            if (label != null) label.Content = _Int.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _Image.Color = _Color2;
        }
    }

    /// <summary>Bound to the item pictures: chooses the item for crafting and shows its name.</summary>
    public void _SelectElement(GameObject _Element)
    {
        if (!Available(_Element, out var image, out var name)) return;
        _ESelectElement = image.Sprite;
        _ESelectElementS = name;
        var toast = ItemActions.Toast(Engine, NoName, ChoiceToastSeconds);
        if (toast != null && ItemTitle(name) is { } title) toast._String = title;
    }

    /// <summary>Bound to the item pictures: chooses the item to take in hand.</summary>
    public void _SelectWeapon(GameObject _Element)
    {
        if (Available(_Element, out _, out var name)) _SelectWeaponTmp = name;
    }

    public void _SetElementCraft1() => FillSlot(_Craft1, ref _ECraft1);
    public void _SetElementCraft2() => FillSlot(_Craft2, ref _ECraft2);
    public void _SetElementCraft3() => FillSlot(_Craft3, ref _ECraft3);

    /// <summary>Bound to the craft button: applies the recipe of the three slots, then rebuilds the panel.</summary>
    public void _Crafting()
    {
        _TmpError = 0;
        _made = "";
        if (Holds("Wood") && Holds("Rope"))
        {
            if (Holds("Stone") && VariblesGlobal._InventarAxe <= 0)
            {
                VariblesGlobal._InventarWood -= 1;
                VariblesGlobal._InventarStone -= 1;
                VariblesGlobal._InventarRope -= 1;
                VariblesGlobal._InventarAxe += 1;
                _made = "Axe";
                _RestartInventar();
                return;
            }
            if (Holds("Bone") && VariblesGlobal._InventarPick <= 0)
            {
                VariblesGlobal._InventarWood -= 1;
                VariblesGlobal._InventarRope -= 1;
                VariblesGlobal._InventarBone -= 1;
                VariblesGlobal._InventarPick += 1;
                _made = "Pick";
                _RestartInventar();
                return;
            }
        }
        if (Holds("B3"))
        {
            _DeleteElement("B3");
            if (Holds("B3"))
            {
                _DeleteElement("B3");
                if (Holds("B1"))
                {
                    _DeleteElement("B1");
                    if (VariblesGlobal._InventarB3 >= 2)
                    {
                        VariblesGlobal._InventarB3 -= 2;
                        VariblesGlobal._InventarB1 -= 1;
                        VariblesGlobal._InventarBomb += 1;
                        _made = "Bomb";
                    }
                    else _TmpError = 1;
                }
            }
            else if (Holds("B2"))
            {
                _DeleteElement("B2");
                if (Holds("B2"))
                {
                    _DeleteElement("B2");
                    if (VariblesGlobal._InventarB2 >= 2)
                    {
                        VariblesGlobal._InventarB2 -= 2;
                        VariblesGlobal._InventarB3 -= 1;
                        VariblesGlobal._InventarSpeed += 1;
                        _made = "Speed";
                    }
                    else _TmpError = 1;
                }
                else if (Holds("B1"))
                {
                    _DeleteElement("B1");
                    VariblesGlobal._InventarB3 -= 1;
                    VariblesGlobal._InventarB1 -= 1;
                    VariblesGlobal._InventarB2 -= 1;
                    VariblesGlobal._InventarSuper += 1;
                    _made = "Super";
                }
            }
        }
        _RestartInventar();
    }

    /// <summary>Bound to the take button: takes the chosen item in hand, or drinks a speed or concealment potion.</summary>
    public void _GetWeapon()
    {
        switch (_SelectWeaponTmp)
        {
            case "Speed":
                VariblesGlobal._SelectWeapon = "";
                VariblesGlobal._InventarSpeed -= 1;
                VariblesGlobal._TimerSpeed = SpeedSeconds;
                Engine.Spawn("Sounds/SoundMagik");
                _Close();
                break;
            case "Super":
                VariblesGlobal._SelectWeapon = "";
                VariblesGlobal._InventarSuper -= 1;
                VariblesGlobal._TimerHide = HideSeconds;
                Engine.Spawn("Sounds/SoundMagik");
                _Close();
                break;
            default:
                VariblesGlobal._SelectWeapon = _SelectWeaponTmp;
                _Close();
                break;
        }
    }

    /// <summary>Closes the backpack: the game goes on and the state is saved.</summary>
    public void _Close()
    {
        if (ObjectsGL._Device != "mobile")
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
        }
        VariblesGlobal._PlayerHide = false;
        Time.TimeScale = 1;
        ItemActions.Remove(GameObject);
        SaveController._SaveData();
    }

    /// <summary>Empties the first craft slot that holds <paramref name="_Element"/>.</summary>
    public void _DeleteElement(string _Element)
    {
        if (_ECraft1 == _Element) _ECraft1 = "";
        else if (_ECraft2 == _Element) _ECraft2 = "";
        else if (_ECraft3 == _Element) _ECraft3 = "";
    }

    /// <summary>
    /// Closes the panel and opens a fresh one with empty slots, reporting a recipe short of ingredients —
    /// or, after a craft that made something, ringing the new item and naming it with its crafting-book text.
    /// </summary>
    public void _RestartInventar()
    {
        _Close();
        var fresh = ItemActions.SpawnOnCanvas(Engine, IcoBackPack.PanelPath);
        if (_TmpError == 1) ItemActions.Toast(Engine, GlobalText._t19);
        else if (_made != "")
        {
            if (fresh.GetComponent<PanelBackPack>() is { } panel) panel._LastMade = _made;
            ItemActions.Toast(Engine, CraftedText(_made));
        }
        _made = "";
    }

    private string _made = "";

    /// <summary>What the crafting book says of a craftable item, which names it first.</summary>
    public static string CraftedText(string name) => name switch
    {
        "Axe" => GlobalText._t40,
        "Pick" => GlobalText._t41,
        "Bomb" => GlobalText._t42,
        "Speed" => GlobalText._t43,
        "Super" => GlobalText._t44,
        _ => NoName,
    };

    /// <summary>The picture of an item by its name.</summary>
    public Image? PictureOf(string name) => name switch
    {
        "Wood" => _Wood, "Stone" => _Stone, "Rope" => _Rope, "Pick" => _Pick, "B1" => _B1, "B2" => _B2, "B3" => _B3,
        "Bomb" => _Bomb, "Speed" => _Speed, "Super" => _Super, "Bone" => _Bone, "Axe" => _Axe, "Cherep" => _Cherep,
        "Kamen" => _Kamen, "Key" => _Key, "Book" => _Book, _ => null,
    };

    /// <summary>Bound to the crafting book button: opens the book over the backpack.</summary>
    public void _PanelBookCraft() => ItemActions.SpawnOnCanvas(Engine, BookPath);

    /// <summary>The text shown when an item is chosen, or null for the items without one.</summary>
    public static string? ItemTitle(string name) => name switch
    {
        "Wood" => GlobalText._t2,
        "Stone" => GlobalText._t3,
        "Rope" => GlobalText._t4,
        "B1" => GlobalText._t6,
        "B2" => GlobalText._t7,
        "B3" => GlobalText._t8,
        "Bomb" => GlobalText._t23,
        "Speed" => GlobalText._t21,
        "Super" => GlobalText._t22,
        "Bone" => GlobalText._t5,
        "Key" => GlobalText._t10,
        "Book" => GlobalText._t9,
        _ => null,
    };

    private bool Holds(string name) => _ECraft1 == name || _ECraft2 == name || _ECraft3 == name;

    // a picture at full opacity is an item the player holds
    private static bool Available(GameObject? element, out Image image, out string name)
    {
        image = null!;
        name = "";
        if (element?.GetComponent<Image>() is not { } img || img.Color.A != 1f) return false;
        image = img;
        name = element.GetComponent<BackPackElement>()?._Name ?? "";
        return true;
    }

    private void FillSlot(Image? slot, ref string slotName)
    {
        if (_ESelectElementS != "")
        {
            if (slot != null) slot.Sprite = _ESelectElement;
            slotName = _ESelectElementS;
            _ESelectElementS = "";
        }
        else
        {
            slotName = "";
            if (slot != null) slot.Sprite = _ElementNone;
        }
    }
}
