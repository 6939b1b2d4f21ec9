using SkiaSharp;

namespace Platform.Rendering;

/// <summary>A captured picture: 24-bit RGB without transparency, rows top to bottom.</summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        Rgb = new byte[Width * Height * 3];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    /// <summary>True when every pixel has the same colour (a blank capture).</summary>
    public bool IsUniform()
    {
        for (int i = 3; i < Rgb.Length; i += 3)
            if (Rgb[i] != Rgb[0] || Rgb[i + 1] != Rgb[1] || Rgb[i + 2] != Rgb[2]) return false;
        return true;
    }

    /// <summary>
    /// A sprite showing this picture (pivot at the centre, <paramref name="pixelsPerUnit"/> pixels per world unit).
    /// When the picture is filled again, call <see cref="Sprite.Invalidate"/> on the sprite to show the new pixels.
    /// </summary>
    public Sprite ToSprite(string name = "photo", float pixelsPerUnit = 100f)
        => new(name, Width / pixelsPerUnit, Height / pixelsPerUnit, pixelsPerUnit, _ =>
        {
            var bmp = SvgRasterizer.NewBitmap(Width, Height);
            var px = bmp.GetPixelSpan();
            unsafe
            {
                fixed (byte* dst = px)
                {
                    for (int i = 0, j = 0; i < Rgb.Length; i += 3, j += 4)
                    {
                        dst[j] = Rgb[i]; dst[j + 1] = Rgb[i + 1]; dst[j + 2] = Rgb[i + 2]; dst[j + 3] = 255;
                    }
                }
            }
            return bmp;
        }) { IsDynamic = true };

    /// <summary>Writes the picture as a PNG (through a temporary file, so a crash leaves no half file).</summary>
    public void SavePng(string path)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var px = bmp.GetPixelSpan();
        unsafe
        {
            fixed (byte* dst = px)
            {
                for (int i = 0, j = 0; i < Rgb.Length; i += 3, j += 4)
                {
                    dst[j] = Rgb[i]; dst[j + 1] = Rgb[i + 1]; dst[j + 2] = Rgb[i + 2]; dst[j + 3] = 255;
                }
            }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp)) data.SaveTo(f);
        File.Move(tmp, path, true);
    }
}

/// <summary>
/// Copies the last drawn frame (or a region of it, in logical screen pixels) into a picture. A reusable picture
/// of the right size is filled in place.
/// </summary>
public interface IScreenCapture
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    Picture Capture(int x, int y, int width, int height, Picture? reuse = null);
}

/// <summary>
/// Headless capture: no pixels exist without a window, so it returns a picture of the requested size filled with
/// the frame's clear colour (callers get the right size and buffer reuse; the content is blank).
/// </summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    readonly Func<(int W, int H, Color Clear)> _frame;
    public BlankScreenCapture(Func<(int W, int H, Color Clear)> frame) => _frame = frame;
    public BlankScreenCapture(int width = 540, int height = 960) => _frame = () => (width, height, Color.Black);
    public int ScreenWidth => _frame().W;
    public int ScreenHeight => _frame().H;

    public Picture Capture(int x, int y, int width, int height, Picture? reuse = null)
    {
        var p = reuse != null && reuse.Width == width && reuse.Height == height ? reuse : new Picture(width, height);
        var c = _frame().Clear;
        byte r = (byte)(c.R * 255), g = (byte)(c.G * 255), b = (byte)(c.B * 255);
        for (int i = 0; i < p.Rgb.Length; i += 3) { p.Rgb[i] = r; p.Rgb[i + 1] = g; p.Rgb[i + 2] = b; }
        return p;
    }
}
