namespace Quorrel.Engine;

/// <summary>How a material is drawn.</summary>
public enum MaterialShader
{
    /// <summary>The main colour, lit by the scene's directional and ambient light.</summary>
    Lit,
    /// <summary>Lit, blending "_Color1" at world y = 0 into "_Color2" at world y = "_Height" (a floor along the level).</summary>
    Gradient,
    /// <summary>The main colour as it is.</summary>
    Unlit,
}

/// <summary>
/// A material, shared by reference: tinting one tints everything drawn with it. Its main colour is the colour
/// property "_Color"; other named colour and integer properties ("_Color1", "_Color2", "_Height") are free.
/// </summary>
public sealed class Material(string name)
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal) { ["_Color"] = Color.white };
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public string name { get; set; } = name;
    /// <summary>Drawn after the opaque ones with blending; a main colour with alpha below 1 is drawn so too.</summary>
    public bool transparent { get; set; }
    public MaterialShader shader { get; set; }
    public bool isTransparent => transparent || color.a < 1f;

    public Color color { get => _colors["_Color"]; set => _colors["_Color"] = value; }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.black;
    public void SetColor(string property, Color value) => _colors[property] = value;
    public int GetInt(string property) => _ints.TryGetValue(property, out var v) ? v : 0;
    public void SetInt(string property, int value) => _ints[property] = value;

    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? name) { transparent = transparent, shader = shader };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _ints) m._ints[k] = v;
        return m;
    }

    public override string ToString() => name;
}
