using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Play;

/// <summary>
/// A frame of four yellow lines through the corners v0..v3 that thins out and vanishes after a given time.
/// Nothing in the game calls it: scene content reaches it by the messages "SetLine0".."SetLine3" (a position)
/// and "StartLine" (seconds). The lines are the line-drawing components of "DrawLine0".."DrawLine3".
/// </summary>
public sealed class DrawLineProc : Component
{
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    private readonly SceneObject?[] _lineObjects = new SceneObject?[4];
    private readonly LineRenderer?[] _lines = new LineRenderer?[4];
    private int lineLength = 2;
    private Vector3 v0, v1, v2, v3;
    private Vector3 v00 = Vector3.Zero;
    private float DrawLineTime;
    private float LineWidth;

    public override void Start()
    {
        for (int i = 0; i < 4; i++)
        {
            _lineObjects[i] = SceneObject.Find(LineName(i));
            var line = _lineObjects[i]?.GetComponent<LineRenderer>();
            _lines[i] = line;
            if (line == null)
                continue;
            line.PositionCount = lineLength;
            line.StartColor = Yellow;
            line.EndColor = Yellow;
        }
    }

    private static string LineName(int i) => i switch { 0 => "DrawLine0", 1 => "DrawLine1", 2 => "DrawLine2", _ => "DrawLine3" };

    public override void Update()
    {
        if (DrawLineTime <= 0)
            return;
        DrawLineTime -= Time.DeltaTime;
        // A fixed step per frame, whatever the frame time.
        if (LineWidth > 0.002f)
            LineWidth -= 0.002f;
        if (DrawLineTime <= 0)
        {
            for (int i = 0; i < 4; i++)
                Draw(i, 0f, v00, v00);
            return;
        }
        Draw(0, LineWidth, v0, v1);
        Draw(1, LineWidth, v1, v2);
        Draw(2, LineWidth, v2, v3);
        // The fourth line closes the frame back to the first corner.
        Draw(3, LineWidth, v3, v0);
    }

    /// <summary>The frame thins out every frame while it shows, and waits for "StartLine" otherwise.</summary>
    public override float IdleSeconds => DrawLineTime > 0 ? 0f : float.PositiveInfinity;

    private void Draw(int i, float width, Vector3 a, Vector3 b)
    {
        var line = _lines[i];
        if (line == null)
            return;
        line.StartWidth = width;
        line.EndWidth = width;
        line.SetPosition(0, a);
        line.SetPosition(1, b);
    }

    public override void OnMessage(string message, object? arg)
    {
        switch (message)
        {
            case "SetLine0": if (arg is Vector3 p0) SetLine0(p0); break;
            case "SetLine1": if (arg is Vector3 p1) SetLine1(p1); break;
            case "SetLine2": if (arg is Vector3 p2) SetLine2(p2); break;
            case "SetLine3": if (arg is Vector3 p3) SetLine3(p3); break;
            case "StartLine": if (arg is float seconds) StartLine(seconds); break;
        }
    }

    public void SetLine0(Vector3 pos) => v0 = pos;
    public void SetLine1(Vector3 pos) => v1 = pos;
    public void SetLine2(Vector3 pos) => v2 = pos;
    public void SetLine3(Vector3 pos) => v3 = pos;

    /// <summary>Draws the frame for <paramref name="val"/> seconds, starting 0.06 wide; a new start restarts both.</summary>
    public void StartLine(float val)
    {
        LineWidth = 0.06f;
        DrawLineTime = val;
    }
}
