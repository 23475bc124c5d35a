// ReportImages: pictures for the report. Engine textures (rows bottom first) become RGB images
// of 8 bits a channel with rows top first, the alpha dropped; picture files are read by the
// PDF writer itself (PNG, JPEG, GIF, BMP...), and one that cannot be read is replaced by a
// single white pixel so that the block keeps its shape.
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using iTextSharp.text;

namespace Scene.Reports;

public static class ReportImages
{
    /// <summary>
    /// The texture's pixels as R, G, B bytes, rows from the top: pixel (x, row i) of the texture
    /// goes to (x, row height − 1 − i).
    /// </summary>
    public static byte[] rgbTopFirst(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        Color32[] pixels = texture.Pixels;
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < h; i++)
        {
            int source = i * w, target = (h - 1 - i) * w * 3;
            for (int x = 0; x < w; x++)
            {
                Color32 c = pixels[source + x];
                rgb[target++] = c.R;
                rgb[target++] = c.G;
                rgb[target++] = c.B;
            }
        }
        return rgb;
    }

    /// <summary>An RGB image of the texture; the texture's pixels are let go afterwards (its CPU copy shrinks to one pixel).</summary>
    public static Image createFromTextureAndClean(Texture2D texture)
    {
        Image image = Image.GetInstance(texture.Width, texture.Height, 3, 8, rgbTopFirst(texture));
        texture.Reinitialize(1, 1);
        return image;
    }

    /// <summary>A white 1 × 1 RGB image.</summary>
    public static Image white() => Image.GetInstance(1, 1, 3, 8, new byte[] { 255, 255, 255 });

    /// <summary>The picture file as an image; a white pixel (logged with the catalog's file name) when it cannot be read.</summary>
    public static Image pictureOrWhite(string path, string? imageFileName)
    {
        try
        {
            if (!string.IsNullOrEmpty(path) && File.Exists(path)) return Image.GetInstance(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info(e.Message);
        }
        Log.Error("Can not load picture image:" + imageFileName);
        return white();
    }
}
