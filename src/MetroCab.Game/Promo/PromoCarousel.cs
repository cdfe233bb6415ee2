using System.Numerics;
using MetroCab.Engine;
using static MetroCab.Engine.UIBuild;
using static MetroCab.Game.HudKit;

namespace MetroCab.Game;

/// <summary>Builds the promotion carousel "Button_Corner_Main" with <see cref="Controller_CrossPromotion"/> in a
/// menu's interface: the corner button, the round strip with its corner mark "Sprite", the three picture buttons
/// and their textures, laid out unfolded (the controller records that layout, then folds it away).</summary>
public static class PromoCarousel
{
    public const float Radius = 190f, ButtonSize = 116f, PictureSize = 104f;

    /// <summary>Builds the widget under parent with the corner button centred on the canvas point; the picture
    /// buttons sit on an arc up and to the left of it.</summary>
    public static Controller_CrossPromotion Build(Transform parent, float cornerX, float cornerY)
    {
        var corner = Sprite(parent, Controller_CrossPromotion.Corner, "_Out", new Rect(cornerX - 48f, cornerY - 48f, 96f, 96f), 30);
        var t = corner.transform;

        var strip = Sprite(t, "Sprite_RoundStrip", "promo_strip", new Rect(0, 0, 10, 10), 20);
        strip.pivot = UIPivot.BottomRight;
        float box = Radius * 128f / 96f;
        strip.SetCanvasRect(new Rect(cornerX - box, cornerY - box, box, box));
        // The corner mark at the strip's outer edge: drags that start and end within its distance count.
        Sprite(strip.transform, "Sprite", "circle", new Rect(cornerX - 266f, cornerY - 6f, 12f, 12f), 21, UISpriteType.Simple, new Color(1f, 1f, 1f, 0f));

        var controller = corner.gameObject.AddComponent<Controller_CrossPromotion>();
        var go = corner.gameObject;
        corner.gameObject.AddComponent<UIButton>().hoverColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        var msg = corner.gameObject.AddComponent<UIButtonMessage>();
        msg.target = go;
        msg.functionName = nameof(Controller_CrossPromotion.Clicked_CrossPromo);

        // Up, then 40 and 80 degrees round to the left.
        PictureButton(t, "Prev", cornerX, cornerY - Radius, go, nameof(Controller_CrossPromotion.Clicked_ButtonPrev));
        PictureButton(t, "Current", cornerX - Radius * 0.6428f, cornerY - Radius * 0.7660f, go, nameof(Controller_CrossPromotion.Clicked_ButtonCurrent));
        PictureButton(t, "Next", cornerX - Radius * 0.9848f, cornerY - Radius * 0.1736f, go, nameof(Controller_CrossPromotion.Clicked_ButtonNext));
        controller.texture = PromoPictures.BuiltIn();
        return controller;
    }

    static void PictureButton(Transform corner, string which, float cx, float cy, GameObject target, string handler)
    {
        var body = Sprite(corner, "Button_" + which, "circle", new Rect(cx - ButtonSize / 2f, cy - ButtonSize / 2f, ButtonSize, ButtonSize), 22, UISpriteType.Simple, Charcoal);
        var b = Button(body, target, handler);
        b.hoverColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        var texGo = new GameObject("Texture_" + which);
        texGo.transform.SetParent(corner, false);
        var tex = texGo.AddComponent<UITexture>();
        tex.depth = 23;
        // The texture's object sits where its button's does, so following the button keeps it on top of it.
        tex.SetCanvasRect(new Rect(cx - PictureSize / 2f, cy - PictureSize / 2f, PictureSize, PictureSize));
    }
}
