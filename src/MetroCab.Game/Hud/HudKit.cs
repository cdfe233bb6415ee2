using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Small builders for the round's screens: groups, pictures, text and buttons placed by their
/// rectangle in top-left canvas units of the 1280 × 720 canvas, whatever the parent.</summary>
internal static class HudKit
{
    // The game's palette (matches the atlas pictures).
    public static readonly Color Yellow = Hex(0xFFC934), YellowLight = Hex(0xFFE07A), Cream = Hex(0xF8F4EA);
    public static readonly Color Ink = Hex(0x15171C), Charcoal = Hex(0x23272F), Grey = Hex(0x9AA1AD), GreyLight = Hex(0xC9CED6);
    public static readonly Color Green = Hex(0x43C463), Red = Hex(0xEA4B3E), Blue = Hex(0x3A97F0);

    public static Color Hex(int rgb, float a = 1f)
        => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>An empty object under parent whose origin sits at the canvas point (its children are placed
    /// from there; animations scale and move it about that point).</summary>
    public static GameObject Group(Transform parent, string name, float canvasX, float canvasY)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        PlaceAt(go.transform, new Vector2(canvasX, canvasY));
        return go;
    }

    /// <summary>A screen: an empty object at the canvas centre whose panel draws it at the given depth.</summary>
    public static GameObject ScreenGroup(Transform parent, string name, int depth)
    {
        var go = Group(parent, name);
        go.AddComponent<UIPanel>().depth = depth;
        return go;
    }

    /// <summary>An empty object at the parent's origin.</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Moves the object so its origin lies at the canvas point.</summary>
    public static void PlaceAt(Transform t, Vector2 canvas)
    {
        var parent = UIManager.FrameOf(t.parent);
        var local = parent.Inverse(canvas);
        t.localPosition = new Vector3(float.IsNaN(local.X) ? 0f : local.X, float.IsNaN(local.Y) ? 0f : -local.Y, 0f);
    }

    public static UISprite Sprite(Transform parent, string name, string spriteName, Rect r, int depth = 0,
        UISpriteType type = UISpriteType.Simple, Color? color = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var s = go.AddComponent<UISprite>();
        s.spriteName = spriteName;
        s.type = type;
        s.depth = depth;
        if (color.HasValue) s.color = color.Value;
        s.SetCanvasRect(r);
        return s;
    }

    /// <summary>A nine-sliced panel picture.</summary>
    public static UISprite Panel(Transform parent, string name, string spriteName, Rect r, int depth = 0, Color? color = null)
        => Sprite(parent, name, spriteName, r, depth, UISpriteType.Sliced, color);

    /// <summary>A dark see-through cover of the whole canvas that keeps presses from what lies beneath.</summary>
    public static UISprite Shade(Transform parent, float alpha = 0.6f, int depth = 0)
    {
        var s = Sprite(parent, "Shade", "white", new Rect(-40f, -40f, UICanvas.Width + 80f, UICanvas.Height + 80f), depth, UISpriteType.Simple, new Color(0.04f, 0.05f, 0.07f, alpha));
        s.blocksPointer = true;
        return s;
    }

    public static UILabel Label(Transform parent, string name, string text, Rect r, int fontSize, Color color,
        int depth = 1, UITextAlignment align = UITextAlignment.Center, FontStyle style = FontStyle.Normal,
        UILabelEffect effect = UILabelEffect.None)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var l = go.AddComponent<UILabel>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color;
        l.depth = depth;
        l.alignment = align;
        l.fontStyle = style;
        l.effect = effect;
        if (effect == UILabelEffect.Shadow) { l.effectColor = new Color(0f, 0f, 0f, 0.55f); l.effectDistance = new Vector2(0f, 2f); }
        else if (effect == UILabelEffect.Outline) { l.effectColor = new Color(0.05f, 0.05f, 0.07f, 0.9f); l.effectDistance = new Vector2(2f, 2f); }
        l.SetCanvasRect(r);
        return l;
    }

    /// <summary>A button whose click calls the handler of that name on the target object.</summary>
    public static UIButton Button(UISprite body, GameObject target, string onClick, string? hover = null, string? pressed = null)
    {
        var b = body.gameObject.AddComponent<UIButton>();
        if (!string.IsNullOrEmpty(onClick)) b.onClick.Add(new EventDelegate(target, onClick));
        if (hover != null) { b.normalSprite = body.spriteName; b.hoverSprite = hover; b.pressedSprite = pressed ?? hover; }
        return b;
    }

    /// <summary>A hold button: its press and release call the two handlers.</summary>
    public static UIButton HoldButton(UISprite body, GameObject target, string onPress, string onRelease)
    {
        var b = body.gameObject.AddComponent<UIButton>();
        b.onPress.Add(new EventDelegate(target, onPress));
        b.onRelease.Add(new EventDelegate(target, onRelease));
        // Held pedals grow (the interface scales them up itself); the toolkit's own shrink would fight that.
        b.pressedScale = 1f;
        b.pressedColor = new Color(0.92f, 0.92f, 0.92f, 1f);
        b.hitPadding = 6f;
        return b;
    }

    /// <summary>A text button: a sliced body of the given look with a caption on it.</summary>
    public static UIButton TextButton(Transform parent, string name, string caption, Rect r, GameObject target, string onClick,
        string look = "button", int fontSize = 28, Color? textColor = null, int depth = 2)
    {
        var body = Panel(parent, name, look, r, depth);
        Label(body.transform, "Label", caption, new Rect(r.x + 8f, r.y + 4f, r.width - 16f, r.height - 10f), fontSize,
            textColor ?? Ink, depth + 1, UITextAlignment.Center, FontStyle.Bold);
        var b = Button(body, target, onClick);
        if (look == "button") { b.normalSprite = "button"; b.hoverSprite = "button_hover"; b.pressedSprite = "button_pressed"; }
        else b.hoverColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        return b;
    }

    /// <summary>A round icon button (pause, play, restart, home, next, back).</summary>
    public static UIButton IconButton(Transform parent, string name, string icon, Rect r, GameObject target, string onClick, int depth = 2)
    {
        var body = Sprite(parent, name, icon, r, depth);
        var b = Button(body, target, onClick);
        b.hoverColor = new Color(1.06f, 1.06f, 1.06f, 1f);
        return b;
    }

    /// <summary>Hides an animated object in the end pose of its clip until the clip is first played.</summary>
    public static UIAnimation Animate(GameObject go, UIClip clip, int panelDepth)
    {
        // A fading object without a widget fades through a panel; give it the depth of the screen it is on.
        if (go.GetComponent<UIRect>() == null) go.AddComponent<UIPanel>().depth = panelDepth;
        var a = go.GetComponent<UIAnimation>() ?? go.AddComponent<UIAnimation>();
        a.AddClip(clip);
        a.Sample(clip.name, clip.length);
        return a;
    }
}
