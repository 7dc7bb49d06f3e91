using System.Numerics;

namespace Cardfall.Engine;

/// <summary>
/// A free-look camera rig. The object it sits on is the pivot: it follows <see cref="Target"/> when one is set,
/// turns about the world's up axis and tilts about its own x axis. The first camera among the pivot's children
/// stands <see cref="Distance"/> behind the pivot and is pulled in front of any collider between the two, but
/// never closer than <see cref="WallClipClosestDistance"/>.
/// The inputs are class-wide, as the scenes set them for whatever rig they carry: the turn input scales
/// <see cref="TurnSpeed"/>, the tilt input is added to <see cref="Pitch"/> in degrees. With the inputs and
/// the target unchanged the rig writes the same pose every frame, so a still rig changes nothing on screen.
/// </summary>
public sealed class FreeLookCam : Component
{
    /// <summary>Turn axis: the rig turns by this times <see cref="TurnSpeed"/> degrees a second.</summary>
    public static float TurnInput;

    /// <summary>Degrees of tilt added to each rig's own pitch (positive looks further down).</summary>
    public static float TiltInput;

    /// <summary>The closest the wall clip may pull a camera to its pivot.</summary>
    public static float WallClipClosestDistance = DefaultClosestDistance;

    public const float DefaultClosestDistance = 0.5f;

    /// <summary>Gap kept between the camera and the collider that clipped it.</summary>
    public const float ClipMargin = 0.1f;

    public static void ResetStatics()
    {
        TurnInput = 0f;
        TiltInput = 0f;
        WallClipClosestDistance = DefaultClosestDistance;
    }

    /// <summary>Followed by the pivot each frame when set.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Degrees a second at turn input 1; 0 keeps the rig from turning at all.</summary>
    public float TurnSpeed { get; set; }

    /// <summary>Largest turn either way from where the rig started, in degrees; 0 for no limit.</summary>
    public float TurnLimit { get; set; }

    /// <summary>The rig's own tilt in degrees, before the class-wide tilt input.</summary>
    public float Pitch { get; set; }

    /// <summary>How far the camera stands behind the pivot when nothing is in the way.</summary>
    public float Distance { get; set; } = 100f;

    /// <summary>Layers whose colliders clip the camera; 0 turns the wall clip off.</summary>
    public int WallClipMask { get; set; } = -1;

    /// <summary>Degrees turned so far.</summary>
    public float Yaw { get; private set; }

    /// <summary>Where the camera stands now, behind the pivot.</summary>
    public float CurrentDistance { get; private set; }

    private SceneObject? _camera;
    private float _startYaw;

    public override void Start()
    {
        foreach (var child in Object.Children)
            if (child.GetComponentInChildren<Camera>() is Camera cam)
            {
                _camera = cam.Object;
                break;
            }
        _startYaw = Mathx.ToEuler(Object.Rotation).Y;
        Place();
    }

    public override void Update()
    {
        Yaw += TurnInput * TurnSpeed * Time.DeltaTime;
        if (TurnLimit > 0)
            Yaw = Math.Clamp(Yaw, -TurnLimit, TurnLimit);
        Place();
    }

    /// <summary>Still once it has nothing to follow and cannot turn further (no turn input, or at its limit).</summary>
    public override float IdleSeconds
    {
        get
        {
            if (Target != null)
                return 0f;
            float turn = TurnInput * TurnSpeed;
            bool atLimit = TurnLimit > 0 && (turn > 0 ? Yaw >= TurnLimit : Yaw <= -TurnLimit);
            return turn == 0 || atLimit ? float.PositiveInfinity : 0f;
        }
    }

    private void Place()
    {
        if (Target != null && !Target.Destroyed)
            Object.Position = Target.Position;
        float pitch = Math.Clamp(Pitch + TiltInput, -89f, 89f);
        Object.Rotation = Mathx.Euler(pitch, _startYaw + Yaw, 0f);
        if (_camera == null || _camera.Destroyed)
            return;
        CurrentDistance = ClippedDistance();
        _camera.LocalPosition = new Vector3(0, 0, -CurrentDistance);
        _camera.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The full distance, or less where a collider stands between the pivot and the camera.</summary>
    private float ClippedDistance()
    {
        float want = MathF.Max(Distance, 0f);
        if (WallClipMask == 0 || want <= 0f)
            return want;
        var pivot = Object.Position;
        var back = -Object.Forward;
        if (!Physics.Raycast(new Ray(pivot, back), out var hit, want, WallClipMask) || IsOwn(hit.Object))
            return want;
        float closest = Math.Clamp(WallClipClosestDistance, 0f, want);
        return Math.Clamp(hit.Distance - ClipMargin, closest, want);
    }

    /// <summary>The rig's own objects (a collider on the camera, say) never clip it.</summary>
    private bool IsOwn(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o == Object)
                return true;
        return false;
    }
}
