using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Play;

/// <summary>
/// Slides a new-record text and a game-over text into view. Nothing in the game calls it: scene content
/// reaches it by the messages "CreateNewRecord", "CreateGameOver" and "DestroyGameOver".
/// The new-record text comes in, rests from 1 to 3 seconds, goes back out and is gone after 5.5 seconds;
/// the game-over text comes in and stays.
/// </summary>
public sealed class TextProc : Component
{
    /// <summary>Units per second; only y is used. A negative y with a start above the end slides it down.</summary>
    public Vector2 NewRecordObjSpeed = new(10, 10);

    /// <summary>Template path of the new-record text.</summary>
    public string? NewRecordObj;

    public Vector3 NewRecordObjStartPosition = new(0, 0, -8);
    public Vector3 NewRecordObjEndPosition = new(0, 0, -8);
    public SceneObject? childNewRecordObj;

    public Vector2 GemaOverObjSpeed = new(10, 10);

    /// <summary>Template path of the game-over text.</summary>
    public string? GemaOverObj;

    public Vector3 GemaOverObjStartPosition = new(0, 0, -8);
    public Vector3 GemaOverObjEndPosition = new(0, 0, -8);
    public SceneObject? childGemaOverObj;

    public float NewRecordCurrentTime;

    /// <summary>Rotation of both copies. Nothing sets it; its all-zero default stands for no turn.</summary>
    public Quaternion quatAng = new(0, 0, 0, 0);

    public override void Start() => NewRecordCurrentTime = 0;

    public override void Update()
    {
        float dt = Time.DeltaTime;

        if (Exists(childNewRecordObj))
        {
            var o = childNewRecordObj!;
            NewRecordCurrentTime += dt;
            float t = NewRecordCurrentTime;
            if (t < 1f)
            {
                if (o.LocalPosition.Y > NewRecordObjEndPosition.Y)
                    o.Translate(new Vector3(0, NewRecordObjSpeed.Y * dt, 0));
                else
                    o.LocalPosition = NewRecordObjEndPosition;
            }
            else if (t > 5.5f)
            {
                SceneObject.Destroy(o);
                childNewRecordObj = null;
            }
            else if (t > 3f)
            {
                o.Translate(new Vector3(0, -NewRecordObjSpeed.Y * dt, 0));
            }
        }

        if (Exists(childGemaOverObj))
        {
            var o = childGemaOverObj!;
            if (o.LocalPosition.Y > GemaOverObjEndPosition.Y)
                o.Translate(new Vector3(GemaOverObjSpeed.X * dt, GemaOverObjSpeed.Y * dt, 0));
            else
                o.LocalPosition = GemaOverObjEndPosition;
        }
    }

    /// <summary>A text on its way in or out moves every frame; one at rest, or none, waits for messages.</summary>
    public override float IdleSeconds =>
        Exists(childNewRecordObj) || (Exists(childGemaOverObj) && childGemaOverObj!.LocalPosition.Y > GemaOverObjEndPosition.Y)
            ? 0f : float.PositiveInfinity;

    public override void OnMessage(string message, object? arg)
    {
        string dir = arg as string ?? "";
        switch (message)
        {
            case "CreateNewRecord": CreateNewRecord(dir); break;
            case "CreateGameOver": CreateGameOver(dir); break;
            case "DestroyGameOver": DestroyGameOver(dir); break;
        }
    }

    /// <summary>Copies the new-record text at its start. <paramref name="sDir"/> plays no part.</summary>
    public void CreateNewRecord(string sDir)
    {
        Log.Line("CreateNewRecord");
        childNewRecordObj = Copy(NewRecordObj, NewRecordObjStartPosition);
    }

    public void CreateGameOver(string sDir)
    {
        Log.Line("CreateGameOver");
        childGemaOverObj = Copy(GemaOverObj, GemaOverObjStartPosition);
    }

    public void DestroyGameOver(string sDir)
    {
        if (childGemaOverObj == null)
            return;
        SceneObject.Destroy(childGemaOverObj);
        childGemaOverObj = null;
    }

    private SceneObject? Copy(string? template, Vector3 at)
    {
        if (template == null)
            return null;
        var rotation = quatAng.LengthSquared() > 0 ? quatAng : Quaternion.Identity;
        return Resources.Instantiate(template, at, rotation);
    }

    private static bool Exists(SceneObject? o) => o != null && !o.Destroyed;
}
