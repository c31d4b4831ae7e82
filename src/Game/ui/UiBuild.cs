using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Small helpers that build interface panels in code, in the look of the menus.</summary>
public static class UiBuild
{
    public static readonly Color Gold = new(0.86f, 0.7f, 0.45f, 1f);
    public static readonly Color Parchment = new(0.94f, 0.9f, 0.8f, 1f);
    public static readonly Color Edge = new(0.62f, 0.47f, 0.29f, 0.9f);
    public static readonly Color Face = new(0.05f, 0.035f, 0.035f, 0.97f);

    /// <summary>A root under the current canvas (or the scene) that covers the screen and catches every pointer.</summary>
    public static GameObject ModalRoot(Runtime rt, string name, float dim = 0.6f)
    {
        var canvas = VariblesGlobal._Canvas;
        var root = rt.Create(name, canvas is { IsRemoved: false } ? canvas.Transform : null);
        if (canvas is not { IsRemoved: false })
        {
            // outside play there is no game canvas: the panel brings its own
            var c = root.AddComponent<Canvas>();
            c.SortingOrder = 90;
        }
        var catcher = root.AddComponent<FullScreenCatcher>();
        catcher.Color = new Color(0, 0, 0, dim);
        return root;
    }

    public static GameObject Node(Runtime rt, Transform parent, string name, Vector2 position, Vector2 size,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = rt.Create(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>The gold-edged dark box the game's panels stand in.</summary>
    public static GameObject Box(Runtime rt, Transform parent, Vector2 size)
    {
        var box = Node(rt, parent, "Box", Vector2.Zero, size);
        var edge = box.AddComponent<Image>();
        edge.Sprite = Sprite.FromShape(SpriteShape.RoundedRectangle, 0.06f);
        edge.Color = Edge;
        var face = rt.Create("Face", box.Transform);
        var fr = face.AddComponent<RectTransform>();
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = Vector2.One;
        fr.SizeDelta = new Vector2(-6, -6);
        var fi = face.AddComponent<Image>();
        fi.Sprite = Sprite.FromShape(SpriteShape.RoundedRectangle, 0.06f);
        fi.Color = Face;
        fi.RaycastTarget = false;
        return box;
    }

    public static Text Label(Runtime rt, Transform parent, string name, string text, Vector2 position, Vector2 size,
        int fontSize = 24, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = Node(rt, parent, name, position, size);
        var t = o.AddComponent<Text>();
        if (rt.Assets.Exists(GameModule.UiFont)) t.Font = FontAsset.Load(rt.Assets, GameModule.UiFont);
        t.Content = text;
        t.FontSize = fontSize;
        t.BestFit = true;
        t.MaxSize = fontSize;
        t.MinSize = Math.Max(10, fontSize / 2);
        t.Alignment = align;
        t.Color = color ?? Parchment;
        return t;
    }

    /// <summary>A menu button with a label; <paramref name="onClick"/> runs on a click.</summary>
    public static Button Button(Runtime rt, Transform parent, string name, string text, Vector2 position, Vector2 size, Action onClick, int fontSize = 28)
    {
        var o = rt.Instantiate(rt.Assets.LoadTemplate("UI/Menu/MenuButton"), parent: parent);
        o.Name = name;
        var r = o.GetComponent<RectTransform>()!;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        if (o.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
        {
            label.Content = text;
            label.MaxSize = fontSize;
            label.FontSize = fontSize;
            if (text.Length <= 2)
            {
                // a small arrow button: the sign fills the plate
                label.BestFit = false;
                label.HorizontalOverflow = HorizontalWrapMode.Overflow;
                label.VerticalOverflow = VerticalWrapMode.Overflow;
            }
        }
        var b = o.GetComponent<Button>()!;
        b.AddListener(onClick);
        return b;
    }

    /// <summary>The text on a button built by <see cref="Button"/>.</summary>
    public static void SetButtonText(Button b, string text)
    {
        if (b.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.Content = text;
    }
}
