using System.Numerics;

namespace Quorrel.Engine;

/// <summary>The objects of one loaded scene (or of the objects kept across loads).</summary>
internal sealed class SceneState(string name)
{
    public string name { get; } = name;
    public readonly List<SceneObject> roots = new();
}

/// <summary>A template builds a fresh object tree each time it is instantiated.</summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string name { get; } = name;
    internal Func<SceneObject> build { get; } = build;
    public override string ToString() => name;
}

/// <summary>Scenes registered by name, loaded by name at the end of the frame that asks for them.</summary>
public static class SceneManager
{
    public static void Register(string name, Action build) => Runtime.Current.RegisterScene(name, build);
    public static void LoadScene(string name) => Runtime.Current.RequestSceneLoad(name);
    public static string activeSceneName => Runtime.Current.activeSceneState.name;
    /// <summary>Keeps a root object (and everything below it) alive when another scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => Runtime.Current.KeepAcrossLoads(o);
}

/// <summary>Creation and destruction of objects in the current engine.</summary>
public static class Objects
{
    /// <summary>A new copy of the template at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, parent, position, rotation);

    /// <summary>A new copy of the template under a parent, keeping the template's own local placement.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, parent, null, null);

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public static void Destroy(SceneObject? o) { if (o != null) Runtime.Current.Destroy(o); }

    /// <summary>Removes the component at the end of the frame.</summary>
    public static void Destroy(Component? c) { if (c != null) Runtime.Current.Destroy(c); }

    /// <summary>Every active object with that tag, in hierarchy order.</summary>
    public static List<SceneObject> FindWithTag(string tag) => Runtime.Current.FindAll(o => o.tag == tag);

    public static SceneObject? Find(string name) => Runtime.Current.FindAll(o => o.name == name).FirstOrDefault();

    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current.FindComponents<T>();
}

/// <summary>The running application.</summary>
public static class Application
{
    /// <summary>Ends the frame loop after the current frame; the preferences are saved as at any exit.</summary>
    public static void Quit() => Runtime.Current.Quit();
}
