using System.Numerics;

namespace MetroCab.Engine;

/// <summary>The one set of short-hands for screen builders: groups, pictures, text and buttons placed by their
/// rectangle in top-left canvas units of the 1280 × 720 canvas, whatever the parent. Every helper returns what it
/// made so its other fields can be set after. The argument order is always parent, name, picture or text, then
/// the rectangle, then the depth.</summary>
public static class UIBuild
{
    /// <summary>The interface root object with its <see cref="UIRoot"/>.</summary>
    public static UIRoot Root(string name = "UI Root")
    {
        var go = new GameObject(name);
        return go.AddComponent<UIRoot>();
    }

    /// <summary>An empty object at the parent's origin.</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An empty object under parent whose origin sits at the canvas point (its children are placed
    /// from there; animations scale and move it about that point).</summary>
    public static GameObject Group(Transform parent, string name, float canvasX, float canvasY)
    {
        var go = Group(parent, name);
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

    /// <summary>Moves the object so its origin lies at the canvas point.</summary>
    public static void PlaceAt(Transform t, Vector2 canvas)
    {
        var parent = UIManager.FrameOf(t.parent);
        var local = parent.Inverse(canvas);
        t.localPosition = new Vector3(float.IsNaN(local.X) ? 0f : local.X, float.IsNaN(local.Y) ? 0f : -local.Y, 0f);
    }

    /// <summary>Keeps the object (and what is below it) at the window's edge or corner instead of the canvas's.</summary>
    public static T Anchored<T>(T part, UIAnchorSide side) where T : Component
    {
        var a = part.gameObject.GetComponent<UIAnchor>() ?? part.gameObject.AddComponent<UIAnchor>();
        a.side = side;
        return part;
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

    /// <summary>A dark see-through cover of the whole window (however its shape differs from the canvas's) that
    /// keeps presses from what lies beneath.</summary>
    public static UISprite Shade(Transform parent, float alpha = 0.6f, int depth = 0)
    {
        var s = Sprite(parent, "Shade", "white", new Rect(0f, 0f, UICanvas.Width, UICanvas.Height), depth, UISpriteType.Simple, new Color(0.04f, 0.05f, 0.07f, alpha));
        s.blocksPointer = true;
        s.gameObject.AddComponent<UIAnchor>().side = UIAnchorSide.Fill;
        return s;
    }

    public static UILabel Label(Transform parent, string name, string text, Rect r, int fontSize = 24, Color? color = null,
        int depth = 1, UITextAlignment alignment = UITextAlignment.Center, FontStyle style = FontStyle.Normal,
        UILabelEffect effect = UILabelEffect.None)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var l = go.AddComponent<UILabel>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color ?? Color.white;
        l.depth = depth;
        l.alignment = alignment;
        l.fontStyle = style;
        l.effect = effect;
        if (effect == UILabelEffect.Shadow) { l.effectColor = new Color(0f, 0f, 0f, 0.55f); l.effectDistance = new Vector2(0f, 2f); }
        else if (effect == UILabelEffect.Outline) { l.effectColor = new Color(0.05f, 0.05f, 0.07f, 0.9f); l.effectDistance = new Vector2(2f, 2f); }
        l.SetCanvasRect(r);
        return l;
    }

    /// <summary>A button on an existing picture whose click calls the handler of that name on the target object;
    /// with hover (and pressed) pictures it swaps to them.</summary>
    public static UIButton Button(UISprite body, GameObject? target, string? onClick, string? hover = null, string? pressed = null)
    {
        var b = body.gameObject.AddComponent<UIButton>();
        if (target != null && !string.IsNullOrEmpty(onClick)) b.onClick.Add(new EventDelegate(target, onClick));
        if (hover != null) { b.normalSprite = body.spriteName; b.hoverSprite = hover; b.pressedSprite = pressed ?? hover; }
        return b;
    }

    /// <summary>A picture with a button (sliced when the picture has borders); pictures of the atlas named
    /// <c>NAME_hover</c> and <c>NAME_pressed</c> become its hover and pressed looks, the rest darken while held. An
    /// optional caption is made as its child "Label".</summary>
    public static UIButton Button(Transform parent, string name, string spriteName, Rect r, GameObject? target = null,
        string? onClick = null, string? caption = null, int depth = 0, int fontSize = 26)
    {
        var sprite = Sprite(parent, name, spriteName, r, depth);
        if (sprite.sprite != null && sprite.sprite.hasBorder) sprite.type = UISpriteType.Sliced;
        var b = Button(sprite, target, onClick);
        var atlas = sprite.atlas;
        if (atlas != null && atlas.Has(spriteName + "_hover")) { b.normalSprite = spriteName; b.hoverSprite = spriteName + "_hover"; }
        if (atlas != null && atlas.Has(spriteName + "_pressed")) { b.normalSprite = spriteName; b.pressedSprite = spriteName + "_pressed"; b.pressedColor = Color.white; }
        if (!string.IsNullOrEmpty(caption))
            Label(sprite.transform, "Label", caption, new Rect(r.x + 8f, r.y + 4f, r.width - 16f, r.height - 10f), fontSize,
                new Color(0.12f, 0.12f, 0.14f, 1f), depth + 1, UITextAlignment.Center, FontStyle.Bold);
        return b;
    }

    /// <summary>A hold button on an existing picture: its press and release call the two handlers.</summary>
    public static UIButton HoldButton(UISprite body, GameObject target, string onPress, string onRelease)
    {
        var b = body.gameObject.AddComponent<UIButton>();
        b.onPress.Add(new EventDelegate(target, onPress));
        b.onRelease.Add(new EventDelegate(target, onRelease));
        return b;
    }

    /// <summary>A picture with a hold button: press and release call the two methods on target by name.</summary>
    public static UIButton HoldButton(Transform parent, string name, string spriteName, Rect r, GameObject target,
        string onPress, string onRelease, int depth = 0)
    {
        var b = Button(parent, name, spriteName, r, null, null, null, depth);
        b.onPress.Add(new EventDelegate(target, onPress));
        b.onRelease.Add(new EventDelegate(target, onRelease));
        return b;
    }

    /// <summary>A text button: a sliced body of the given look with a caption on it. The look "button" swaps to
    /// "button_hover" and "button_pressed"; other looks brighten under the pointer.</summary>
    public static UIButton TextButton(Transform parent, string name, string caption, Rect r, GameObject target, string onClick,
        string look = "button", int fontSize = 28, Color? textColor = null, int depth = 2)
    {
        var body = Panel(parent, name, look, r, depth);
        Label(body.transform, "Label", caption, new Rect(r.x + 8f, r.y + 4f, r.width - 16f, r.height - 10f), fontSize,
            textColor ?? new Color(21f / 255f, 23f / 255f, 28f / 255f, 1f), depth + 1, UITextAlignment.Center, FontStyle.Bold);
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

    /// <summary>Adds the clip and leaves the object in the clip's end pose until the clip is first played.</summary>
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
