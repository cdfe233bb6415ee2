using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Short-hands for screen builders: make an object under a parent with a widget placed by its top-left
/// canvas rectangle. Every helper returns the component so its other fields can be set after.</summary>
public static class UIBuild
{
    /// <summary>The interface root object with its <see cref="UIRoot"/>.</summary>
    public static UIRoot Root(string name = "UI Root")
    {
        var go = new GameObject(name);
        return go.AddComponent<UIRoot>();
    }

    /// <summary>An empty object (a screen, a group) under the parent, at the parent's origin.</summary>
    public static GameObject Group(Transform parent, string name, float x = 0f, float y = 0f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>An empty object whose origin sits at the canvas point (x, y) (top-left canvas units).</summary>
    public static GameObject GroupAt(Transform parent, string name, float canvasX, float canvasY)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var f = UIManager.FrameOf(parent);
        var l = f.Inverse(new Vector2(canvasX, canvasY));
        go.transform.localPosition = new Vector3(float.IsNaN(l.X) ? 0f : l.X, float.IsNaN(l.Y) ? 0f : -l.Y, 0f);
        return go;
    }

    public static UISprite Sprite(Transform parent, string name, string spriteName, Rect canvasRect, int depth = 0,
        UISpriteType type = UISpriteType.Simple)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var s = go.AddComponent<UISprite>();
        s.spriteName = spriteName;
        s.type = type;
        s.depth = depth;
        s.SetCanvasRect(canvasRect);
        return s;
    }

    /// <summary>A nine-sliced panel.</summary>
    public static UISprite Panel(Transform parent, string name, Rect canvasRect, string spriteName = "panel_dark", int depth = 0)
        => Sprite(parent, name, spriteName, canvasRect, depth, UISpriteType.Sliced);

    public static UILabel Label(Transform parent, string name, string text, Rect canvasRect, int fontSize = 24, Color? color = null,
        UITextAlignment alignment = UITextAlignment.Center, int depth = 1)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var l = go.AddComponent<UILabel>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color ?? Color.white;
        l.alignment = alignment;
        l.depth = depth;
        l.SetCanvasRect(canvasRect);
        return l;
    }

    /// <summary>A button with a picture (sliced when the picture has borders) whose click calls method on target
    /// by name; an optional caption label is made as its child "Label".</summary>
    public static UIButton Button(Transform parent, string name, string spriteName, Rect canvasRect, GameObject? target = null,
        string? onClick = null, string? caption = null, int depth = 0, int fontSize = 26)
    {
        var sprite = Sprite(parent, name, spriteName, canvasRect, depth);
        if (sprite.sprite != null && sprite.sprite.hasBorder) sprite.type = UISpriteType.Sliced;
        var b = sprite.gameObject.AddComponent<UIButton>();
        // Pictures with drawn hover and pressed looks swap to them; the rest darken while held.
        var atlas = sprite.atlas;
        if (atlas != null && atlas.Has(spriteName + "_hover")) { b.normalSprite = spriteName; b.hoverSprite = spriteName + "_hover"; }
        if (atlas != null && atlas.Has(spriteName + "_pressed")) { b.normalSprite = spriteName; b.pressedSprite = spriteName + "_pressed"; b.pressedColor = Color.white; }
        if (target != null && !string.IsNullOrEmpty(onClick)) b.onClick.Add(new EventDelegate(target, onClick));
        if (!string.IsNullOrEmpty(caption))
        {
            var l = Label(sprite.transform, "Label", caption, new Rect(canvasRect.x + 8f, canvasRect.y + 4f, canvasRect.width - 16f, canvasRect.height - 10f),
                fontSize, new Color(0.12f, 0.12f, 0.14f, 1f), UITextAlignment.Center, depth + 1);
            l.fontStyle = FontStyle.Bold;
        }
        return b;
    }

    /// <summary>A hold button: press and release call the two methods on target by name.</summary>
    public static UIButton HoldButton(Transform parent, string name, string spriteName, Rect canvasRect, GameObject target,
        string onPress, string onRelease, int depth = 0)
    {
        var b = Button(parent, name, spriteName, canvasRect, null, null, null, depth);
        b.onPress.Add(new EventDelegate(target, onPress));
        b.onRelease.Add(new EventDelegate(target, onRelease));
        return b;
    }
}
