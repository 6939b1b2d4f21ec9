using SkiaSharp;

namespace Platform.Rendering;

/// <summary>Turns a captured picture into a sprite (a photo shown by the interface).</summary>
public static class PictureSprite
{
    /// <summary>
    /// A sprite covering the whole picture, pivot at the centre. Its pixels are read when a renderer first asks,
    /// so refilling the picture before then shows the newer content.
    /// </summary>
    public static Sprite ToSprite(this Picture picture, string name, float pixelsPerUnit = 100f)
        => new(name, picture.Width / pixelsPerUnit, picture.Height / pixelsPerUnit, pixelsPerUnit, _ => ToBitmap(picture));

    static SKBitmap ToBitmap(Picture p)
    {
        var bmp = new SKBitmap(new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var rgb = p.Rgb;
        var rgba = new byte[p.Width * p.Height * 4];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgba[j] = rgb[i]; rgba[j + 1] = rgb[i + 1]; rgba[j + 2] = rgb[i + 2]; rgba[j + 3] = 255;
        }
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        return bmp;
    }
}
