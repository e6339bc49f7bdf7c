using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quorrel.Engine;

/// <summary>Hears the frames of an engine: each one's start (before anything runs) and its end.</summary>
public interface IFrameObserver
{
    void FrameStarting(float realDeltaTime, bool paused);
    void FrameEnded(bool paused);
}

/// <summary>Everything an engine needs to start.</summary>
public sealed record RuntimeOptions
{
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public int Seed { get; init; }
    /// <summary>The preference file; null keeps preferences in memory only.</summary>
    public string? PrefsPath { get; init; }
    public string ResourcesRoot { get; init; } = ResourceStore.DefaultRoot;
    public string? LogFile { get; init; }
    public bool LogToStandardError { get; init; } = true;
}

/// <summary>
/// One running game: the scene graph, the clocks, routines, physics, input, screen, preferences, resources and
/// log, and the frame loop that drives them. Game code reaches the engine that is running through
/// <see cref="Current"/> and the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Objects"/> ...).
///
/// One frame: input is set by the host; pending starts; as many physics steps as game time asks (per-step
/// updates, the step, contact and trigger events, routines waiting for the step); per-frame updates and the
/// routines waiting for the next frame, for seconds or for a condition; late updates and late systems
/// (tweens, camera shake); drawing; routines waiting for the end of the frame; destruction of objects; a pending
/// scene load; saving the preferences if they changed. An exception in any callback is logged and ends only
/// that callback.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? _current;

    /// <summary>The engine that is running; set by the most recently created engine.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => _current != null;

    internal readonly Clock time = new();
    internal readonly RoutineScheduler routines;
    internal Random random;
    internal SceneState activeSceneState;
    private readonly SceneState _kept = new("(kept)");
    private readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    private string? _pendingScene;

    private readonly List<Behaviour> _updaters = new(), _fixedUpdaters = new(), _lateUpdaters = new();
    private readonly ConcurrentQueue<(Action action, string what)> _posted = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<SceneObject> _detached = new();
    private readonly HashSet<Transform> _detachParents = new();
    private readonly HashSet<SceneState> _detachScenes = new();
    private readonly List<Component> _batchPending = new();
    private readonly List<SceneObject> _batchActivated = new();
    private int _batchDepth;
    private bool _listsDirty;

    /// <summary>Goes up whenever an active flag, a parent, a destroyed flag or an order of siblings or roots changes anywhere; see <see cref="SceneObject.activeInHierarchy"/>.</summary>
    internal int hierarchyEpoch;

    /// <summary>Systems run after late updates each frame (tweens, camera shake), with the frame's game and real time.</summary>
    private readonly List<Action<float, float>> _lateSystems = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        log = new EngineLog { WriteToStandardError = options.LogToStandardError };
        if (options.LogFile != null) log.OpenFile(options.LogFile);
        routines = new RoutineScheduler(this);
        Reseed(options.Seed);
        screen = new ScreenState { width = options.ScreenWidth, height = options.ScreenHeight };
        resources = new ResourceStore(options.ResourcesRoot);
        prefs = options.PrefsPath == null ? PreferenceStore.InMemory(log) : PreferenceStore.Open(options.PrefsPath, log);
        activeSceneState = new SceneState("(none)");
        physics = new PhysicsWorld(this);
        audioOutput = new SilentAudioOutput(() => time.unscaledTime);
        ui = new UiSystem(this);
        tweens = new Tweens(this);
        AddLateSystem((gameDt, _) => tweens.Step(gameDt));
        _current = this; // only a whole engine becomes the current one
    }

    /// <summary>
    /// Starts the engine's random sources afresh from <paramref name="seed"/>, as a new engine with that seed has them.
    /// An attempt that must repeat reseeds after its level is built and before its round starts (see
    /// <see cref="PhysicsWorld.Renew"/>).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(random), nameof(_effectsRandom))]
    public void Reseed(int newSeed)
    {
        seed = newSeed;
        random = new Random(newSeed);
        _effectsRandom = new Random(unchecked(newSeed * 31 + 7));
    }

    public RuntimeOptions Options { get; }

    /// <summary>The seed the random source was last seeded with.</summary>
    public int seed { get; private set; }

    /// <summary>Hears each frame begin and end, paused or not (a recorder of the input as the game sees it).</summary>
    public IFrameObserver? frameObserver { get; set; }
    public EngineLog log { get; }
    public InputState input { get; } = new();
    public ScreenState screen { get; }
    /// <summary>The rendering quality level that the window's renderer follows.</summary>
    public QualityState quality { get; } = new();
    public ResourceStore resources { get; }
    public PreferenceStore prefs { get; }
    public PhysicsWorld physics { get; }
    /// <summary>Where audio sources play; silent until a window's sound device replaces it.</summary>
    public IAudioOutput audioOutput { get; set; }
    private readonly List<AudioSource> _audioSources = new();
    /// <summary>Every audio source of the loaded scenes, in creation order.</summary>
    public IReadOnlyList<AudioSource> audioSources => _audioSources;
    public LayerTable layers { get; } = new();
    /// <summary>The interface: hit testing and pointer routing, focus, draw lists, immediate-mode labels.</summary>
    public UiSystem ui { get; }
    /// <summary>The running colour tweens, advanced in game time after the late updates.</summary>
    public Tweens tweens { get; }
    public Clock clock => time;
    public int frameCount { get; private set; }
    public string activeSceneName => activeSceneState.name;

    /// <summary>Adds a system that runs after the late updates of every frame.</summary>
    public void AddLateSystem(Action<float, float> system) => _lateSystems.Add(system);

    // Scenes.

    public void RegisterScene(string name, Action build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);
    public IEnumerable<string> SceneNames => _scenes.Keys;

    internal void RequestSceneLoad(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Unloads the current scene (all but the kept objects) and builds the named one at once.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        _pendingScene = null;
        foreach (var root in activeSceneState.roots.ToArray()) Destroy(root);
        ProcessDestroyed();
        activeSceneState = new SceneState(name);
        hierarchyEpoch++;
        using (BeginBatch())
        {
            try { build(); }
            catch (Exception e) { log.Exception(e, $"building scene {name}"); }
        }
    }

    internal void KeepAcrossLoads(SceneObject o)
    {
        if (o.transform.parent != null) throw new InvalidOperationException("Only a root object can be kept across scene loads.");
        if (o.scene == _kept) return;
        hierarchyEpoch++;
        o.scene?.roots.Remove(o);
        SetSceneRecursive(o, _kept);
        _kept.roots.Add(o);
    }

    internal static void SetSceneRecursive(SceneObject o, SceneState? s)
    {
        o.scene = s;
        foreach (var c in o.transform.children) SetSceneRecursive(c.gameObject, s);
    }

    /// <summary>Root objects: the kept ones first, then the active scene's, each in sibling order.</summary>
    public IEnumerable<SceneObject> Roots => _kept.roots.Concat(activeSceneState.roots);

    // Creation.

    /// <summary>While a batch is open, components are created (awakened) only when the outermost batch closes,
    /// so that a whole tree with its references in place exists before any of them runs.</summary>
    public IDisposable BeginBatch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(Runtime e) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            e.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Taken out before awakening: a batch opened by an Awake (a template instantiated there) then holds only
        // what it builds, and awakens that before Instantiate returns.
        var pending = _batchPending.ToArray();
        var activated = _batchActivated.ToArray();
        _batchPending.Clear();
        _batchActivated.Clear();
        foreach (var c in pending)
            if (!c.awakened && !c.isDestroyed && c.gameObject.activeInHierarchy) Awaken(c);
        // Objects that became active during the build and were not built by it.
        foreach (var o in activated)
            if (o.activeInHierarchy) Activate(o);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_batchDepth > 0) { _batchPending.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Awaken(c);
    }

    internal SceneObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject o;
        // A batch without its scope object: levels instantiate thousands of templates at a time.
        _batchDepth++;
        try
        {
            o = template.build();
            if (parent != null) o.transform.SetParent(parent, false);
            if (rotation is { } r) o.transform.rotation = r;
            if (position is { } p) o.transform.position = p;
        }
        finally { EndBatch(); }
        return o;
    }

    private void Awaken(Component c)
    {
        c.awakened = true;
        RegisterCallbacks(c);
        Call(c, "Awake", static x => x.InternalAwake());
        if (c.isDestroyed) return;
        // An Awake that enabled its own component has delivered OnEnable already.
        if ((c is not Behaviour b || b.isActiveAndEnabled) && !c.enabledCallbacked)
        {
            c.enabledCallbacked = true;
            Call(c, "OnEnable", static x => x.InternalEnable());
        }
        _pendingStart.Add(c);
    }

    private void RegisterCallbacks(Component c)
    {
        ui.Register(c);
        if (c is Renderer r) _renderers.Add(r);
        else if (c is Camera cam) _cameras.Add(cam);
        else if (c is ParticleSystem ps) _particleSystems.Add(ps);
        else if (c is AudioSource src) _audioSources.Add(src);
        if (c is not Behaviour b) return;
        var o = Overrides.Of(b.GetType());
        if (o.update) _updaters.Add(b);
        if (o.fixedUpdate) _fixedUpdaters.Add(b);
        if (o.lateUpdate) _lateUpdaters.Add(b);
    }

    internal void OnHierarchyActivationMaybeChanged(SceneObject o, bool wasActive)
    {
        bool now = o.activeInHierarchy;
        if (now == wasActive) return;
        if (now && _batchDepth > 0) { _batchActivated.Add(o); return; }
        if (now) Activate(o);
        else
        {
            Deactivate(o);
            routines.StopAllUnder(o);
        }
    }

    private void Activate(SceneObject o)
    {
        if (!o.activeSelf) return;
        foreach (var c in o.components.ToArray())
        {
            if (c.isDestroyed) continue;
            if (!c.awakened) Awaken(c);
            else RefreshEnabledState(c);
        }
        foreach (var child in o.transform.children.ToArray()) Activate(child.gameObject);
    }

    private void Deactivate(SceneObject o)
    {
        // Snapshots from a pool: callbacks may change the lists, and a teardown deactivates thousands of objects.
        int n = o.components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        o.components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.awakened && c.enabledCallbacked)
                {
                    c.enabledCallbacked = false;
                    Call(c, "OnDisable", static x => x.InternalDisable());
                }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        int m = o.transform.children.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        o.transform.children.CopyTo(kids);
        try
        {
            for (int i = 0; i < m; i++)
                if (kids[i].gameObject.activeSelf) Deactivate(kids[i].gameObject);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    internal void RefreshEnabledState(Component c)
    {
        bool on = c.isActiveAndEnabled;
        if (on && !c.enabledCallbacked)
        {
            c.enabledCallbacked = true;
            Call(c, "OnEnable", static x => x.InternalEnable());
        }
        else if (!on && c.enabledCallbacked)
        {
            c.enabledCallbacked = false;
            Call(c, "OnDisable", static x => x.InternalDisable());
        }
    }

    // Destruction.

    internal void Destroy(SceneObject o)
    {
        if (o.isDestroyed || o.isDestroyPending) return;
        o.isDestroyPending = true;
        _destroyObjects.Add(o);
    }

    internal void Destroy(Component c)
    {
        if (c.isDestroyed || c.destroyPending) return;
        c.destroyPending = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Removes what was destroyed this frame; destructions asked for meanwhile are removed too.</summary>
    internal void ProcessDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps)
            {
                if (c.isDestroyed) continue;
                DestroyComponentNow(c);
                c.gameObject.components.Remove(c);
            }
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            _detached.Clear();
            foreach (var o in objs)
            {
                if (o.isDestroyed) continue;
                if (o.activeInHierarchy) { Deactivate(o); }
                routines.StopAllUnder(o);
                DestroyTree(o);
                _detached.Add(o);
            }
            DetachDestroyed();
            _listsDirty = true;
        }
        if (_listsDirty)
        {
            _updaters.RemoveAll(static b => b.isDestroyed);
            _fixedUpdaters.RemoveAll(static b => b.isDestroyed);
            _lateUpdaters.RemoveAll(static b => b.isDestroyed);
            _pendingStart.RemoveAll(static c => c.isDestroyed);
            _renderers.RemoveAll(static r => r.isDestroyed);
            _cameras.RemoveAll(static c => c.isDestroyed);
            _particleSystems.RemoveAll(static p => p.isDestroyed);
            _audioSources.RemoveAll(static a => a.isDestroyed);
            ui.RemoveDestroyed();
            _listsDirty = false;
        }
    }

    // A level's worth of siblings leaves its parent in one pass instead of one list shift per object.
    private void DetachDestroyed()
    {
        if (_detached.Count < 8)
        {
            foreach (var o in _detached) o.transform.DetachForDestroy();
            return;
        }
        _detachParents.Clear();
        _detachScenes.Clear();
        foreach (var o in _detached)
        {
            if (o.transform.parent is { } p) _detachParents.Add(p);
            else if (o.scene != null) _detachScenes.Add(o.scene);
        }
        foreach (var p in _detachParents) p.RemoveDestroyedChildren();
        foreach (var s in _detachScenes) s.roots.RemoveAll(static r => r.isDestroyed);
        foreach (var o in _detached) o.transform.ForgetParent();
        _detachParents.Clear();
        _detachScenes.Clear();
        _detached.Clear();
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var c in o.components.ToArray()) DestroyComponentNow(c);
        foreach (var child in o.transform.children.ToArray()) DestroyTree(child.gameObject);
        o.isDestroyed = true;
        o.isDestroyPending = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        if (c.enabledCallbacked)
        {
            c.enabledCallbacked = false;
            Call(c, "OnDisable", static x => x.InternalDisable());
        }
        if (c is Behaviour b) routines.StopAll(b);
        if (c.awakened) Call(c, "OnDestroy", static x => x.InternalDestroy());
        c.isDestroyed = true;
        c.destroyPending = false;
        _listsDirty = true;
    }

    // Queries.

    internal List<SceneObject> FindAll(Func<SceneObject, bool> match)
    {
        var list = new List<SceneObject>();
        foreach (var r in Roots) Walk(r);
        return list;

        void Walk(SceneObject o)
        {
            if (!o.activeInHierarchy) return;
            if (match(o)) list.Add(o);
            foreach (var c in o.transform.children) Walk(c.gameObject);
        }
    }

    internal List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Roots) list.AddRange(r.GetComponentsInChildren<T>());
        return list;
    }

    // The frame loop.

    /// <summary>Runs one frame that took <paramref name="realDeltaTime"/> seconds of real time.</summary>
    /// <param name="draw">Draws the frame (in a window); runs after the late updates and before end-of-frame routines.</param>
    public void RunFrame(float realDeltaTime, Action? draw = null)
    {
        _current = this;
        if (!(realDeltaTime >= 0) || float.IsInfinity(realDeltaTime)) realDeltaTime = 0;
        // The key finger is input: it sets the pointer before anything reads it, also in a paused frame.
        input.keyFinger.Update(input, realDeltaTime, screen.column, ui.keyFocus != null, ui.focusedField != null);
        frameCount++;
        bool paused = gamePaused;
        frameObserver?.FrameStarting(realDeltaTime, paused);
        time.realtimeSinceStartup += realDeltaTime;
        if (paused)
        {
            RunPausedFrame(draw);
            input.JournalSkippedFrame();
            frameObserver?.FrameEnded(paused);
            return;
        }
        time.unscaledDeltaTime = realDeltaTime;
        time.unscaledTime += realDeltaTime;
        float dt = MathF.Min(realDeltaTime * time.timeScale, Clock.MaximumDeltaTime);
        time.frameDeltaTime = dt;
        time.time += dt;

        RunPendingStarts();
        RunPosted();
        ui.ProcessInput();
        RunPhysicsSteps();
        RunPendingStarts();

        for (int i = 0, n = _updaters.Count; i < n; i++)
        {
            var b = _updaters[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try { b.Update(); } catch (Exception e) { Report(e, b, "Update"); }
        }
        routines.Resume(RoutinePhase.Update);

        for (int i = 0, n = _lateUpdaters.Count; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try { b.LateUpdate(); } catch (Exception e) { Report(e, b, "LateUpdate"); }
        }
        for (int i = 0; i < _lateSystems.Count; i++)
        {
            try { _lateSystems[i](dt, realDeltaTime); } catch (Exception e) { log.Exception(e, "a late system"); }
        }
        SimulateParticles(dt);
        UpdateVisibility();
        ui.RunGui();

        if (draw != null)
        {
            try { draw(); } catch (Exception e) { log.Exception(e, "drawing"); }
        }
        routines.Resume(RoutinePhase.EndOfFrame);

        ProcessDestroyed();
        if (_pendingScene is { } next) LoadSceneNow(next);
        prefs.SaveIfChanged();
        frameObserver?.FrameEnded(paused);
    }

    /// <summary>
    /// Sets the clocks back to where a new engine has them in its first frame: game time is this frame's real time
    /// at the time scale now in force, and no physics step has been taken. The steps after it fall on the same frames,
    /// and code that reads the game time reads the same values (in float, whose rounding grows with the time),
    /// whatever the clock read before and whatever the time scale was earlier in this frame. Waits for game seconds
    /// keep what is left of them. The level builder restarts it at every build.
    /// </summary>
    public void RestartGameClock()
    {
        double now = MathF.Min(time.unscaledDeltaTime * time.timeScale, Clock.MaximumDeltaTime);
        double back = time.time - now;
        time.time = now;
        time.fixedTime = 0;
        routines.ShiftGameSeconds(back);
    }

    private void RunPausedFrame(Action? draw)
    {
        time.unscaledDeltaTime = 0;
        time.frameDeltaTime = 0;
        RunPendingStarts();
        RunPosted();
        ui.ProcessInput();
        for (int i = 0, n = _updaters.Count; i < n; i++)
        {
            var b = _updaters[i];
            if (!b.runsWhilePaused || !b.started || !b.isActiveAndEnabled) continue;
            try { b.Update(); } catch (Exception e) { Report(e, b, "Update"); }
        }
        if (draw != null)
        {
            try { draw(); } catch (Exception e) { log.Exception(e, "drawing"); }
        }
        ProcessDestroyed();
        prefs.SaveIfChanged();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components created inside a Start are started in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.started || c.isDestroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            Call(c, "Start", static x => x.InternalStart());
        }
        _pendingStart.RemoveAll(static c => c.started || c.isDestroyed);
    }

    private void RunPhysicsSteps()
    {
        while (time.fixedTime + time.fixedDeltaTime <= time.time + 1e-9)
        {
            float step = time.fixedDeltaTime;
            time.fixedTime += step;
            time.stepDeltaTime = step;
            time.inFixedStep = true;
            try
            {
                for (int i = 0, n = _fixedUpdaters.Count; i < n; i++)
                {
                    var b = _fixedUpdaters[i];
                    if (!b.started || !b.isActiveAndEnabled) continue;
                    try { b.FixedUpdate(); } catch (Exception e) { Report(e, b, "FixedUpdate"); }
                }
                physics.Step(step);
                routines.Resume(RoutinePhase.FixedStep);
            }
            finally { time.inFixedStep = false; }
        }
    }

    /// <summary>Runs a callback of a component, logging an exception instead of letting it escape.</summary>
    internal void Call(Component c, string what, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { Report(e, c, what); }
    }

    /// <summary>Runs an engine-dispatched callback (contacts, triggers), logging an exception instead of letting it escape.</summary>
    internal void Call(Behaviour b, string what, Action callback)
    {
        try { callback(); }
        catch (Exception e) { Report(e, b, what); }
    }

    /// <summary>Set by <see cref="Application.Quit"/>: the frame loop ends after the current frame.</summary>
    public bool quitRequested { get; private set; }

    public void Quit() => quitRequested = true;

    /// <summary>
    /// Hands <paramref name="action"/> to the main thread: it runs at the start of the next frame, before input
    /// and physics. Safe to call from any thread; <paramref name="what"/> names it in the log if it throws.
    /// </summary>
    public void Post(Action action, string what = "posted action")
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue((action, what));
    }

    private void RunPosted()
    {
        // Only what was queued before this frame began, so a posted action that posts again waits a frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var item); n--)
        {
            try { item.action(); } catch (Exception e) { log.Exception(e, item.what); }
        }
    }

    private void Report(Exception e, Component c, string what) =>
        log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e,
            $"{c.GetType().Name}.{what} on '{(c.isDestroyed ? "(missing)" : c.name)}'");

    /// <summary>Saves preferences (a last attempt even after failed writes) and releases the log file.</summary>
    public void Dispose()
    {
        prefs.Save();
        physics.Dispose();
        log.Dispose();
        if (_current == this) _current = null;
    }

    /// <summary>Which per-frame callbacks a behaviour type overrides; the loops only visit those.</summary>
    private static class Overrides
    {
        private static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool lateUpdate)> Cache = new();

        public static (bool update, bool fixedUpdate, bool lateUpdate) Of(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var v)) return v;
                static bool Has(Type t, string name) =>
                    t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                        ?.DeclaringType != typeof(Behaviour);
                v = (Has(t, "Update"), Has(t, "FixedUpdate"), Has(t, "LateUpdate"));
                Cache[t] = v;
                return v;
            }
        }
    }
}
