using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

/// <summary>A picture the engine keeps in RGBA bytes; the renderer uploads it when its version changes.</summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public string Name { get; set; } = "texture";
    /// <summary>Set by a renderer for pictures it drew itself (render targets); Pixels are then unused.</summary>
    public object? GpuHandle { get; set; }
    public bool Repeat { get; set; } = true;
    /// <summary>Blends between picture sizes (trilinear). Soft sprites do without: on a software GPU it halves their sampling cost.</summary>
    public bool BlendMipLevels { get; set; } = true;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentException($"texture '{name}' size {width}x{height} is not usable");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Func<float, float, Color> shader)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, shader((x + 0.5f) / Width, (y + 0.5f) / Height));
        MarkChanged();
    }

    public void MarkChanged() => Version++;
}

/// <summary>How a surface looks: colour, picture, shine and named colour properties such as "_RedMaskColor".</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    /// <summary>0 = matte, 1 = glossy paint.</summary>
    public float Specular { get; set; } = 0.2f;
    public float Shininess { get; set; } = 24f;
    /// <summary>Glowing surfaces (lights, light bars) ignore the sun.</summary>
    public float Emission { get; set; }
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    /// <summary>
    /// Above 0, the picture is also laid at this scale (a fraction: bigger) over itself, shading it lighter and
    /// darker, so large surfaces show detail at two sizes and no repeat lines up. 0 for most surfaces.
    /// </summary>
    public float DetailScale { get; set; }
    readonly Dictionary<string, Color> colors = new();

    public Material() { }
    public Material(Color color, string name = "material") { Color = color; Name = name; }

    public void SetColor(string property, Color c) => colors[property] = c;
    public bool HasColor(string property) => colors.ContainsKey(property);
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.Clear;
    public IReadOnlyDictionary<string, Color> NamedColors => colors;

    public Material Clone()
    {
        var m = new Material
        {
            Name = Name, Color = Color, MainTexture = MainTexture, Specular = Specular, Shininess = Shininess,
            Emission = Emission, Unlit = Unlit, Transparent = Transparent, DetailScale = DetailScale,
        };
        foreach (var (k, v) in colors) m.colors[k] = v;
        return m;
    }
}
