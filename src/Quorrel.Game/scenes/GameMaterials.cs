using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// The materials and surfaces of one game scene. The level builder's slots 0 to 5, the floor and the holes
/// start in the colours of the theme, so the field looks right before the first build tints them; the rest
/// belong to the scene alone and keep their colours.
/// </summary>
public sealed class GameMaterials
{
    public static readonly Color Light = new(1f, 1f, 1f);
    public static readonly Color Warm = new(1f, 0.2157f, 0.0784f);
    public static readonly Color Background = new(0.1804f, 0.1608f, 0.3059f);
    public static readonly Color Ground = new(0.0667f, 0.098f, 0.1059f);

    public GameMaterials()
    {
        slots =
        [
            new Material("Colour 0") { color = Light },
            new Material("Colour 1") { color = Warm },
            new Material("Colour 1 Swapped") { color = Warm },
            new Material("Colour 0 Swapped") { color = Light },
            new Material("Glass") { color = new Color(0.74f, 0.95f, 1f, 0.68f), transparent = true },
            GroundMaterial("Platform"),
        ];
        floor = GroundMaterial("Floor");
        // The holes take the floor's colours from the theme; their own colour darkens them into openings.
        hole = GroundMaterial("Hole");
        hole.color = new Color(0.3f, 0.3f, 0.3f);
        gate = new Material("Gate") { color = new Color(1f, 1f, 1f, 0.18f), transparent = true, shader = MaterialShader.Unlit };
        gateLine = new Material("Gate Line") { color = new Color(1f, 1f, 1f, 0.7f), transparent = true, shader = MaterialShader.Unlit };
        finishLight = new Material("Finish Light") { color = new Color(0.96f, 0.96f, 0.98f) };
        finishDark = new Material("Finish Dark") { color = new Color(0.16f, 0.17f, 0.22f) };
        lanes = new Material("Lanes") { color = new Color(1f, 1f, 1f, 0.035f), transparent = true, shader = MaterialShader.Unlit };
        marker = new Material("Marker") { color = new Color(1f, 1f, 1f, 0.35f), transparent = true, shader = MaterialShader.Unlit };
        physMats = [new PhysicMaterial("Scripted", friction: 0.1f), new PhysicMaterial("Unscripted", friction: 0.9f)];
    }

    /// <summary>The level builder's slots: 0 to 3 the obstacle colours, 4 glass, 5 the platform.</summary>
    public Material[] slots { get; }
    public Material floor { get; }
    public Material hole { get; }
    /// <summary>The curtain of a colour-swap gate and the line it draws on the floor.</summary>
    public Material gate { get; }
    public Material gateLine { get; }
    /// <summary>The squares of the finish line.</summary>
    public Material finishLight { get; }
    public Material finishDark { get; }
    /// <summary>The faint stripes of every other lane.</summary>
    public Material lanes { get; }
    /// <summary>The lines of the progress markers laid across the field.</summary>
    public Material marker { get; }
    /// <summary>0 for scripted obstacles, 1 once their script was dropped.</summary>
    public PhysicMaterial[] physMats { get; }

    private static Material GroundMaterial(string name)
    {
        var m = new Material(name) { shader = MaterialShader.Gradient };
        m.SetColor("_Color1", Ground);
        m.SetColor("_Color2", Ground);
        return m;
    }
}
