using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.UI;

/// <summary>An engine with one canvas, driven frame by frame as the window would: edges cleared, input set, frame run.</summary>
internal sealed class UiRig : IDisposable
{
    public readonly TestEngine test;
    public readonly Canvas canvas;
    /// <summary>What the game's input showed in each frame's update: "D", "H", "U" for down, held, up.</summary>
    public readonly GameInputProbe game;

    public UiRig(int width = 1080, int height = 1920)
    {
        test = new TestEngine(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        canvas = Ui.CreateCanvas("Canvas");
        game = SceneObject.Create("Game").AddComponent<GameInputProbe>();
        Frame();
    }

    public Runtime engine => test.Engine;
    public InputState input => test.Engine.input;
    public Transform root => canvas.transform;

    public void Frame(Action<InputState>? set = null)
    {
        input.BeginFrame();
        set?.Invoke(input);
        engine.RunFrame(TestEngine.Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Down(float x, float y) => Frame(s => s.PointerDown(x, y));
    public void Move(float x, float y) => Frame(s => s.PointerMove(x, y));
    public void Up() => Frame(s => s.PointerUp());
    public void Tap(float x, float y) => Frame(s => { s.PointerDown(x, y); s.PointerUp(); });
    public void Type(string text) => Frame(s => s.TypeText(text));
    public void Key(string name) => Frame(s => s.KeyPress(name));

    /// <summary>An image with its pivot at the bottom left, placed in canvas units from the canvas's bottom left.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = Ui.Create(name, parent ?? root);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt.gameObject.AddComponent<Image>();
    }

    public T Control<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Selectable, new()
    {
        var image = Box(name, x, y, w, h, parent);
        return image.gameObject.AddComponent<T>();
    }

    public void Dispose() => test.Dispose();
}

internal sealed class GameInputProbe : Behaviour
{
    public readonly List<string> frames = new();

    protected internal override void Update() =>
        frames.Add((Input.GetPointerDown() ? "D" : "") + (Input.GetPointer() ? "H" : "") + (Input.GetPointerUp() ? "U" : ""));

    public string last => frames[^1];
}
