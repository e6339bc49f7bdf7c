using Quorrel.Engine;

namespace Quorrel.Game;

// The colour theme: it tints the shared materials, so everything on the field changes with them at once.
public sealed partial class LevelGenerator
{
    /// <summary>Two obstacle colours, the background, and the floor with holes and platform.</summary>
    public const string Theme = "#FFFFFF,#FF3714,#2E294E,#11191B";

    public const string ThemeIdentifiers = "01,02,03,04,05";

    /// <summary>Draws the theme identifier once per level number and tints the materials and the background.</summary>
    public void ParseColors()
    {
        int level = SaveLoadManager.getLevel();
        if (currentLevel != level)
        {
            currentLevel = level;
            var ids = ThemeIdentifiers.TrimSplit(',');
            currentTheme = ids[Rand.Range(0, ids.Length)];
        }

        themeColors = new List<Color>(4);
        foreach (var piece in Theme.TrimSplit(',')) themeColors.Add(piece.ToColor());

        // Slots 2 and 3 are 0 and 1 exchanged: beyond a gate friends and enemies swap colours.
        Slot(0, "the theme").color = themeColors[0];
        Slot(1, "the theme").color = themeColors[1];
        Slot(2, "the theme").color = themeColors[1];
        Slot(3, "the theme").color = themeColors[0];

        var last = themeColors[^1];
        foreach (var m in new[] { floorMaterial, holeMaterial, Slot(5, "the theme") })
        {
            if (m == null) continue;
            m.SetColor("_Color2", last);
            m.SetColor("_Color1", last);
        }

        MainCamera().backgroundColor = themeColors[2];
    }
}
