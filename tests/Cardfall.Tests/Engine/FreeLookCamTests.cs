/*
 * Checks the orbiting camera rig: how its turn and tilt inputs, its limits and the wall clipping
 * place a camera child behind a pivot. Rig builds the scene and runs one frame, so tests begin
 * from a placed camera. The inputs and the closest clip distance are static fields, set after Rig
 * and read during the next frame. Results are taken from the rig's own values, from the camera's
 * world position and from the engine's picture signature.
 */
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Tests.Engine;

public sealed class FreeLookCamTests
{
    /// <summary>A pivot at the origin with a camera child, 100 units back, and a still frame to start from.</summary>
    private static (HeadlessHost Host, FreeLookCam Rig, SceneObject Cam) Rig(float turnSpeed = 0, float turnLimit = 0, float pitch = 0)
    {
        var host = Fresh.Engine();
        var pivot = SceneObject.Create("Rig");
        var rig = pivot.AddComponent(new FreeLookCam { TurnSpeed = turnSpeed, TurnLimit = turnLimit, Pitch = pitch, Distance = 100 });
        var cam = SceneObject.Create("Camera", pivot);
        cam.AddComponent(new Camera { Orthographic = false });
        // Gives the picture something to draw, so the signature covers more than an empty view.
        SceneObject.Create("Card").AddComponent(new PlateRenderer { Size = new Vector2(10, 10) });
        host.Frame();
        return (host, rig, cam);
    }

    [Fact]
    public void A_rig_that_cannot_turn_keeps_the_picture_still_whatever_its_inputs()
    {
        var (host, _, cam) = Rig();
        FreeLookCam.TurnInput = 1;
        FreeLookCam.TiltInput = -10;
        // The tilt still applies to a rig that cannot turn, so one frame must take it in before
        // the pose is recorded.
        host.Frame();
        var pose = cam.LocalToWorld;
        ulong signature = EngineLoop.Signature;

        host.Frames(30);

        Assert.Equal(pose, cam.LocalToWorld);
        Assert.Equal(signature, EngineLoop.Signature);
    }

    [Fact]
    public void The_turn_input_scales_the_turn_speed_and_the_turn_stops_at_its_limit()
    {
        var (host, rig, cam) = Rig(turnSpeed: 6, turnLimit: 3);
        FreeLookCam.TurnInput = 0.5f;

        host.Run(0.5f);
        // 6 degrees a second, times 0.5 input, times 0.5 s gives 1.5.
        Assert.Equal(1.5f, rig.Yaw, 2);

        host.Run(2f);
        // Two more seconds would bring the yaw to 7.5; it is held at exactly 3, so no tolerance is
        // needed.
        Assert.Equal(3f, rig.Yaw);
        ulong settled = EngineLoop.Signature;
        host.Frames(10);
        Assert.Equal(settled, EngineLoop.Signature);

        // Turned about the world up: the camera keeps its height and its distance.
        Assert.Equal(0f, cam.Position.Y, 3);
        Assert.Equal(100f, cam.Position.Length(), 2);
    }

    /// <summary>
    /// The sum is capped: 85 plus 10 gives 89, not 95, short of looking straight down.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, -10f)]
    [InlineData(30f, -10f, 20f)]
    [InlineData(85f, 10f, 89f)]
    public void The_tilt_input_adds_to_the_rigs_own_pitch(float pitch, float tilt, float expected)
    {
        var (host, _, cam) = Rig(pitch: pitch);
        FreeLookCam.TiltInput = tilt;
        host.Frame();

        // A positive pitch looks down: the camera rises behind the pivot.
        float seen = MathF.Asin(cam.Position.Y / 100f) * Mathx.Rad2Deg;
        Assert.Equal(expected, seen, 1);
    }

    /// <summary>
    /// A wall at 40 stops the camera a margin before it. One at 5 would pull it closer than 10, so
    /// 10 holds, and a closest distance of 200 cannot push it past the rig's own 100.
    /// </summary>
    [Theory]
    [InlineData(40f, 10f, 40f - FreeLookCam.ClipMargin)]
    [InlineData(5f, 10f, 10f)]
    [InlineData(5f, 200f, 100f)]
    public void A_collider_behind_the_pivot_pulls_the_camera_in_but_not_past_the_closest_distance(float wallAt, float closest, float expected)
    {
        var (host, rig, cam) = Rig();
        var wall = SceneObject.Create("Wall");
        // The box is 1 deep, so half a unit more puts its near face exactly at wallAt.
        wall.LocalPosition = new Vector3(0, 0, -wallAt - 0.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(50, 50, 1) });
        FreeLookCam.WallClipClosestDistance = closest;
        host.Frame();

        Assert.Equal(expected, rig.CurrentDistance, 3);
        Assert.Equal(-expected, cam.Position.Z, 3);

        // An empty mask matches no collider, so the full distance returns although the wall is
        // still there.
        rig.WallClipMask = 0;
        host.Frame();
        Assert.Equal(100f, rig.CurrentDistance);
    }
}
