namespace MetroCab.Engine;

/// <summary>A texture drawn in the widget's rectangle (a downloaded picture, a render target). uvRect is the
/// part shown, 0..1 from the picture's top-left corner as one looks at it.</summary>
public sealed class UITexture : UIWidget
{
    public Texture? mainTexture;
    public Rect uvRect = new(0f, 0f, 1f, 1f);
    public UIFlip flip = UIFlip.Nothing;

    /// <summary>Sets the size to the texture's size in pixels.</summary>
    public void MakePixelPerfect()
    {
        if (mainTexture == null) return;
        width = mainTexture.width;
        height = mainTexture.height;
    }

    internal override void Draw()
    {
        var t = mainTexture;
        if (t == null) return;
        Color c = DrawColor(color);
        var lr = localRect;
        float u0 = uvRect.xMin * t.width, u1 = uvRect.xMax * t.width, v0 = uvRect.yMin * t.height, v1 = uvRect.yMax * t.height;
        if (flip == UIFlip.Horizontally || flip == UIFlip.Both) (u0, u1) = (u1, u0);
        if (flip == UIFlip.Vertically || flip == UIFlip.Both) (v0, v1) = (v1, v0);
        DrawQuad(t, lr.xMin, lr.yMin, lr.xMax, lr.yMax, u0, v0, u1, v1, c);
    }
}
