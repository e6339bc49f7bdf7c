using Quorrel.Engine;

namespace Quorrel.Tests.Engine;

/// <summary>What the probes of one test saw, in order, as "label.Callback".</summary>
internal sealed class Journal
{
    public readonly List<string> entries = new();
    public void Add(string entry) => entries.Add(entry);
    public int Count(string entry) => entries.Count(e => e == entry);
    public void Clear() => entries.Clear();
    /// <summary>The entries of one probe, without the label.</summary>
    public List<string> Of(string label) =>
        entries.Where(e => e.StartsWith(label + ".", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToList();
}

/// <summary>A behaviour that writes each callback to a journal and runs an optional hook after it.</summary>
internal class Probe : Behaviour
{
    public Journal? journal;
    public string label = "?";
    public Action<Probe>? onAwake, onStart, onUpdate, onFixedUpdate, onLateUpdate, onDestroy;

    private void Note(string what, Action<Probe>? hook)
    {
        journal?.Add($"{label}.{what}");
        hook?.Invoke(this);
    }

    protected internal override void Awake() => Note("Awake", onAwake);
    protected internal override void OnEnable() => Note("OnEnable", null);
    protected internal override void OnDisable() => Note("OnDisable", null);
    protected internal override void Start() => Note("Start", onStart);
    protected internal override void Update() => Note("Update", onUpdate);
    protected internal override void FixedUpdate() => Note("FixedUpdate", onFixedUpdate);
    protected internal override void LateUpdate() => Note("LateUpdate", onLateUpdate);
    protected internal override void OnDestroy() => Note("OnDestroy", onDestroy);

    /// <summary>A new object (under the parent, if any) carrying a probe that records into the journal from its Awake on.</summary>
    public static Probe On(string name, Journal? journal, Transform? parent = null)
    {
        var o = SceneObject.Create(name, parent);
        return (Probe)o.AddComponent(new Probe { journal = journal, label = name });
    }
}

/// <summary>A plain component, for lookups that must tell kinds apart.</summary>
internal sealed class Marker : Component
{
    public string note = "";
}
