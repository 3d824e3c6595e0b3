using Raylib_cs;

namespace PoseShot.Desktop.Tests;

/// <summary>A PNG read into memory (raylib's image loader needs no window), with pixel queries.</summary>
public sealed class Png
{
    readonly Color[] _pixels;

    public Png(string file)
    {
        Assert.True(File.Exists(file), $"no image at {file}");
        Image img = Raylib.LoadImage(file);
        try
        {
            Assert.True(img.Width > 0, $"{file} is not a readable image");
            Width = img.Width;
            Height = img.Height;
            _pixels = new Color[Width * Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    _pixels[y * Width + x] = Raylib.GetImageColor(img, x, y);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>Centre of the pixels of exactly this colour (pixel centres at +0.5), and how many there are.</summary>
    public (Vector2 Centre, int Count) Centroid(Color c) => CentroidWhere(p => p.R == c.R && p.G == c.G && p.B == c.B);

    public (Vector2 Centre, int Count) CentroidWhere(Func<Color, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(_pixels[y * Width + x])) { sx += x + 0.5; sy += y + 0.5; n++; }
        return n == 0 ? (new Vector2(float.NaN), 0) : (new Vector2((float)(sx / n), (float)(sy / n)), n);
    }
}
