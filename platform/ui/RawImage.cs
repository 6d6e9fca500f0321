namespace Platform.UI;

/// <summary>
/// Shows a texture (a render texture a camera draws into, a video frame): any <see cref="IUITexture"/>, or a
/// boxed Raylib Texture2D or RenderTexture2D. Without one it draws a rectangle in its colour.
/// </summary>
public class RawImage : Graphic
{
    public object? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (0,0 bottom left).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Draw(UIRenderer renderer, float alpha) => renderer.DrawRawImage(this, alpha);

    internal override void AddToPicture(Render.PictureKey key)
    {
        base.AddToPicture(key);
        key.Add(UvRect);
        key.Add(Texture);
        if (Texture is Render.Texture t) key.Add(t.Version);
        // a texture of the drawing library's own is drawn into from anywhere: its content is not known
        else if (Texture is not null and not Sprite) key.Unknown();
    }

    public override float PreferredWidth => Texture is IUITexture t ? t.Width : 0f;
    public override float PreferredHeight => Texture is IUITexture t ? t.Height : 0f;
}
