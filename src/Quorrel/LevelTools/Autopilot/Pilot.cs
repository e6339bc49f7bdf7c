using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel;

/// <summary>
/// A finger on the screen of a running game scene. Each frame it looks at the field as a player sees it (the
/// ball, the pieces ahead with their colours and motion, holes, panes, the edges), plans a path through the next
/// second and a half, and moves the finger so that the ball follows it. It acts only through the frame's input:
/// press, move, release.
///
/// Its choices where paths part are not its own: <see cref="bias"/> says, for each half second of play, whether
/// to lean left, right or neither, so that a search can replay an attempt with another choice before the point
/// where it failed.
/// </summary>
public sealed class Pilot
{
    /// <summary>Frames of play that share one choice.</summary>
    public const int DecisionFrames = 30;

    private const float Horizon = 1.6f, SliceTime = 0.1f;
    private const int Slices = (int)(Horizon / SliceTime);
    private const float Cell = 0.08f;
    private const float Margin = 0.12f;
    private const float Edge = GameScene.FieldHalfWidth - GameScene.BallRadius - 0.1f;
    /// <summary>Half the length of the longest piece a level may hold: a box of the largest scale, 50 units.</summary>
    private const float LongestPiece = 25f;
    private const float LateralSpeed = 7f;
    // Paths are planned slower across than the finger can steer, so that the ball keeps up with them.
    private const float PlannedLateralSpeed = 4.5f;
    private const float FingerHeight = 0.3f;

    private readonly Runtime _engine;
    private readonly Func<int, int> _bias;
    private readonly Random? _jitter;
    private readonly float _noisePixels;
    private readonly Dictionary<SceneObject, Piece> _pieces = new();
    private readonly List<(Bounds box, Vector3 velocity, float cost)> _seen = new();
    private readonly int _cells;
    private readonly float[] _cost;
    private readonly float[] _best;
    private readonly int[] _from;
    private float _fingerX, _stepFingerX;
    private float _lastFixedTime = -1;
    private bool _pressed;
    private int _framesOfPlay;

    /// <param name="bias">For each decision (frames of play / <see cref="DecisionFrames"/>): −1 leans left, 1 right, 0 neither.</param>
    /// <param name="noisePixels">Random jitter added to every finger movement (a shaky finger); 0 for none.</param>
    public Pilot(Runtime engine, Func<int, int> bias, float noisePixels = 0, int noiseSeed = 0)
    {
        _engine = engine;
        _bias = bias;
        _noisePixels = noisePixels;
        if (noisePixels > 0) _jitter = new Random(noiseSeed);
        _cells = (int)(2 * Edge / Cell) + 1;
        _cost = new float[(Slices + 1) * _cells];
        _best = new float[(Slices + 1) * _cells];
        _from = new int[(Slices + 1) * _cells];
    }

    /// <summary>The least gap seen between the ball and an enemy or a hole while playing, in world units.</summary>
    public float closestCall { get; private set; } = float.PositiveInfinity;

    /// <summary>
    /// The narrowest safe passage met while playing: the width, in world units, of the free stretch across the field
    /// (where the ball's centre may be) around the path, a fifth of a second ahead.
    /// </summary>
    public float narrowestPassage { get; private set; } = float.PositiveInfinity;

    /// <summary>Where the finger first comes down on a screen of this size: the middle, low on the field.</summary>
    public static Vector2 PressPoint(float width, float height) => new(Quantize(width / 2), FingerHeight * height);

    /// <summary>The decision the frames of play have reached.</summary>
    public int decision => _framesOfPlay / DecisionFrames;

    /// <summary>Sets this frame's input. Call after <see cref="InputState.BeginFrame"/> and before the frame runs.</summary>
    public void Act()
    {
        var input = _engine.input;
        float w = _engine.screen.width, h = _engine.screen.height;
        var gm = GameManager.instance;
        var ball = gm?.levelGenerator?.playerController;
        if (gm == null || ball == null || ball.isDestroyed || !ball.gameObject.activeInHierarchy) return;

        if (!GameManager.isRunning)
        {
            // At the start the ball waits for a touch on the field: press once, and hold on.
            if (!_pressed && ball.touchController is { enabled: true })
            {
                var press = PressPoint(w, h);
                _fingerX = _stepFingerX = press.X;
                input.PointerDown(press.X, press.Y);
                _pressed = true;
                _lastFixedTime = Time.fixedTime;
            }
            return;
        }

        // The finger's place at the last physics step is where the next step measures from.
        if (Time.fixedTime != _lastFixedTime)
        {
            _stepFingerX = _fingerX;
            _lastFixedTime = Time.fixedTime;
        }
        _framesOfPlay++;
        if (ball.touchController is not { rb: { } rb } steering || steering.inHole) return;

        var position = ball.transform.position;
        var velocity = rb.velocity;
        Observe(gm.levelGenerator!, position, velocity);
        float target = Plan(position, velocity);

        // One physics step changes the ball's velocity across by the steering's sensitivity per pixel the finger
        // moved (how the finger feels on this screen), less a fifth of what it had: move the finger so that the
        // velocity after the step is the one that reaches the target.
        float want = Math.Clamp((target - position.X) * 9f, -LateralSpeed, LateralSpeed);
        float move = Math.Clamp((want - 0.8f * velocity.X) / steering.sensitivity, -steering.clampDelta, steering.clampDelta);
        if (_jitter != null) move += (float)(_jitter.NextDouble() * 2 - 1) * _noisePixels;
        float next = _stepFingerX + move;

        // A finger at the screen's edge lifts and comes down again nearer the middle, as a player's does.
        if (next < 0.04f * w || next > 0.96f * w)
        {
            input.PointerUp();
            _pressed = false;
            _fingerX = _stepFingerX = w / 2;
            return;
        }
        if (!input.pointerHeld)
        {
            _fingerX = _stepFingerX = w / 2;
            input.PointerDown(Quantize(_fingerX), FingerHeight * h);
            _pressed = true;
            return;
        }
        _fingerX = Quantize(next);
        input.PointerMove(_fingerX, FingerHeight * h);
    }

    // Quarter pixels: exact in binary and in the script's decimal text, so that a replay moves the same.
    private static float Quantize(float x) => MathF.Round(x * 4) / 4;

    private sealed class Piece
    {
        public required Collider[] colliders;
        public required Rigidbody? body;
        public required Kind kind;
    }

    private enum Kind { Hole, Coloured, Pane, Harmless }

    private void Observe(LevelGenerator builder, Vector3 ball, Vector3 ballVelocity)
    {
        _seen.Clear();
        float reach = ball.Y + Math.Max(ballVelocity.Y, 2f) * Horizon + 2f;
        foreach (var o in builder.allObstacles)
        {
            if (o.isDestroyed || !o.activeInHierarchy) continue;
            // A long wall reaches far from its centre: judge it by its colliders, after a cheap look at the centre.
            var p = o.transform.position;
            if (p.Y < ball.Y - 3f - LongestPiece || p.Y > reach + LongestPiece) continue;
            if (!_pieces.TryGetValue(o, out var piece)) _pieces[o] = piece = Identify(o);
            float cost = piece.kind switch
            {
                Kind.Hole => float.PositiveInfinity,
                // Tags change at a gate: read them each frame.
                Kind.Coloured => o.tag == GameTags.Enemy ? float.PositiveInfinity : piece.body is { isKinematic: true } ? 400f : 2f,
                Kind.Pane => 2f,
                _ => 0f,
            };
            if (cost == 0) continue;
            var v = piece.body?.velocity ?? Vector3.Zero;
            foreach (var c in piece.colliders)
            {
                if (c.isDestroyed || !c.enabled) continue;
                var b = c.bounds;
                if (b.max.Y < ball.Y - 3f || b.min.Y > reach) continue;
                if (b.max.Z < GameScene.FloorTop - 2 * GameScene.BallRadius - 0.3f && piece.kind != Kind.Hole) continue; // flying high above
                _seen.Add((b, v, cost));
                if (float.IsPositiveInfinity(cost)) NoteGap(b, ball);
            }
        }
    }

    private void NoteGap(Bounds b, Vector3 ball)
    {
        float dx = Math.Max(0, Math.Max(b.min.X - ball.X, ball.X - b.max.X));
        float dy = Math.Max(0, Math.Max(b.min.Y - ball.Y, ball.Y - b.max.Y));
        float gap = MathF.Sqrt(dx * dx + dy * dy) - GameScene.BallRadius;
        if (gap < closestCall) closestCall = Math.Max(0, gap);
    }

    private void NotePassage(int row, int cell)
    {
        int left = cell, right = cell;
        while (left > 0 && !float.IsPositiveInfinity(_cost[row + left - 1])) left--;
        while (right < _cells - 1 && !float.IsPositiveInfinity(_cost[row + right + 1])) right++;
        float width = (right - left) * Cell;
        if (width < narrowestPassage) narrowestPassage = width;
    }

    private static Piece Identify(SceneObject o)
    {
        var holeTrigger = o.GetComponentInChildren<HoleTrigger>(includeInactive: false);
        if (holeTrigger != null)
            return new Piece { colliders = holeTrigger.gameObject.GetComponents<Collider>().ToArray(), body = null, kind = Kind.Hole };
        var colliders = o.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).ToArray();
        var body = o.GetComponent<Rigidbody>();
        var kind = o.GetComponent<Glass>() != null ? Kind.Pane
            : o.GetComponent<ColorSwap>() != null ? Kind.Harmless
            : o.tag is GameTags.Enemy or GameTags.Friend ? Kind.Coloured
            : Kind.Harmless;
        return new Piece { colliders = colliders, body = body, kind = kind };
    }

    /// <summary>The X the ball should be at a few tenths of a second from now: the cheapest path through the slices ahead.</summary>
    private float Plan(Vector3 ball, Vector3 velocity)
    {
        float forward = Math.Max(velocity.Y, 1f);
        int bias = _bias(decision);
        float r = GameScene.BallRadius + Margin;
        Array.Fill(_cost, 0f);
        for (int k = 0; k <= Slices; k++)
        {
            float t = k * SliceTime;
            float y = ball.Y + forward * t;
            float half = forward * SliceTime * 0.5f + r;
            int row = k * _cells;
            for (int i = 0; i < _cells; i++)
            {
                float x = -Edge + i * Cell;
                _cost[row + i] = 0.02f * x * x + (bias == 0 ? 0 : 1.5f * (1 - bias * x / Edge));
            }
            foreach (var (box, v, cost) in _seen)
            {
                var shift = v * t;
                float minY = box.min.Y + shift.Y, maxY = box.max.Y + shift.Y;
                if (maxY < y - half || minY > y + half) continue;
                float minX = box.min.X + shift.X - r, maxX = box.max.X + shift.X + r;
                int from = Math.Max(0, (int)MathF.Floor((minX + Edge) / Cell)), to = Math.Min(_cells - 1, (int)MathF.Ceiling((maxX + Edge) / Cell));
                for (int i = from; i <= to; i++) _cost[row + i] += cost;
                // Near misses cost a little, so the path keeps a margin where it can.
                if (float.IsPositiveInfinity(cost))
                {
                    int pad = (int)(0.35f / Cell);
                    for (int i = Math.Max(0, from - pad); i < Math.Min(from, _cells); i++) _cost[row + i] += 3f * (pad - (from - i)) / pad;
                    for (int i = Math.Max(0, to + 1); i <= Math.Min(_cells - 1, to + pad); i++) _cost[row + i] += 3f * (pad - (i - to)) / pad;
                }
            }
        }

        // Dynamic programming over the slices: from the ball's cell, at most a lateral speed's reach per slice.
        int start = Math.Clamp((int)MathF.Round((ball.X + Edge) / Cell), 0, _cells - 1);
        int reach = Math.Max(1, (int)(PlannedLateralSpeed * SliceTime / Cell));
        Array.Fill(_best, float.PositiveInfinity);
        // The ball is where it is: even a cell that touches danger is where every path begins.
        _best[start] = 0;
        for (int k = 1; k <= Slices; k++)
        {
            int row = k * _cells, prev = row - _cells;
            for (int i = 0; i < _cells; i++)
            {
                float c = _cost[row + i];
                if (float.IsPositiveInfinity(c)) continue;
                float best = float.PositiveInfinity;
                int arg = -1;
                for (int j = Math.Max(0, i - reach); j <= Math.Min(_cells - 1, i + reach); j++)
                {
                    float b = _best[prev + j] + 0.05f * Math.Abs(i - j) * Cell;
                    if (b < best) { best = b; arg = j; }
                }
                if (arg < 0) continue;
                _best[row + i] = best + c;
                _from[row + i] = arg;
            }
        }
        // The deepest slice that can still be reached, and its cheapest cell.
        for (int k = Slices; k >= 1; k--)
        {
            int row = k * _cells, end = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < _cells; i++)
                if (_best[row + i] < best) { best = _best[row + i]; end = i; }
            if (end < 0) continue;
            // Walk back to the second slice: the place to be 0.2 s from now.
            int cell = end, at = Math.Min(2, k);
            for (int q = k; q > at; q--) cell = _from[q * _cells + cell];
            NotePassage(at * _cells, cell);
            return -Edge + cell * Cell;
        }
        return ball.X;
    }
}
