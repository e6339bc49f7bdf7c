/*
 * Creates its GUID-named root on construction, so instances do not share files, resolves names
 * against it, and deletes the whole tree on disposal.
 */
namespace Quorrel.Tests.Support;

/// <summary>A fresh directory under the system's temporary folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quorrel-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Root);

    public string this[string name] => Path.Combine(Root, name);

    public string Write(string name, string text)
    {
        File.WriteAllText(this[name], text);
        return this[name];
    }

    public void Dispose()
    {
        // A failed delete, for example because a file is still open, leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
