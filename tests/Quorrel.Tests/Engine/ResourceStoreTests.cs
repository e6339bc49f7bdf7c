/*
 * Loads text through a ResourceStore rooted at an assets folder inside a temporary folder, which
 * is built anew for each case and removed in Dispose.
 */
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class ResourceStoreTests : IDisposable
{
    private readonly TempFolder _base = new();
    private string _root => _base["assets"];

    public ResourceStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        File.WriteAllText(Path.Combine(_root, "Levels", "_700.txt"), "header");
        // This file lies beside the assets folder, so "../outside" names something that exists:
        // null there means the path was refused, not that nothing was found.
        _base.Write("outside.txt", "secret");
    }

    public void Dispose() => _base.Dispose();

    [Theory]
    [InlineData("Levels/_700", "header")]
    [InlineData("Levels/l700", null)]      // a missing variant is "nothing found", not an error
    [InlineData("", null)]
    [InlineData("../outside", null)]       // a path may not leave the assets folder
    [InlineData("Levels/../../outside", null)]
    public void Text_assets_are_found_by_path_without_extension_inside_the_assets_folder_only(string path, string? expected)
    {
        Assert.Equal(expected, new ResourceStore(_root).LoadText(path));
    }
}
