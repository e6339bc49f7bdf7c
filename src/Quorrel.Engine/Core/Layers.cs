namespace Quorrel.Engine;

/// <summary>
/// The 32 named collision layers and which pairs of them collide. Layers 0 to 5 have fixed names; a scene names
/// the rest. Every pair collides until a scene says otherwise.
/// </summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];
    private readonly uint[] _collides = new uint[32];

    public LayerTable()
    {
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
        Array.Fill(_collides, uint.MaxValue);
    }

    public void Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index), "A layer is 0 to 31.");
        _names[index] = name;
    }

    /// <summary>The index of the layer of that name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string? LayerToName(int index) => index is >= 0 and <= 31 ? _names[index] : null;

    /// <summary>Raised when the matrix changes, so that physics can drop pairs that no longer collide.</summary>
    internal event Action? Changed;

    public bool Collide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    public void SetCollide(int a, int b, bool collide)
    {
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        Changed?.Invoke();
    }

    public void SetCollide(string a, string b, bool collide) => SetCollide(Require(a), Require(b), collide);

    /// <summary>A mask of the named layers, for ray casts.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= 1 << Require(n);
        return mask;
    }

    public int Require(string name)
    {
        int i = NameToLayer(name);
        return i >= 0 ? i : throw new ArgumentException($"No layer named \"{name}\".", nameof(name));
    }
}

/// <summary>The current engine's layers, as game code reads them.</summary>
public static class Layers
{
    public static int NameToLayer(string name) => Runtime.Current.layers.NameToLayer(name);
    public static string? LayerToName(int index) => Runtime.Current.layers.LayerToName(index);
    public static int GetMask(params string[] names) => Runtime.Current.layers.GetMask(names);
}
