/*
 * Drives the camera through turn changes and checks where it stands after a given game time.
 * TurnBrain starts or stops the turns, CameraBrain answers by moving between the wave point and
 * that point plus zoomOffset, and the host advances the frames that carry the move. A last test
 * checks that labels face the camera.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Game.Tests.crowd;

public sealed class CameraRigTests
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime exists before the first
    /// SceneObject is created.
    /// </summary>
    private readonly HeadlessHost host = new(new Runtime(1));
    private readonly CameraBrain rig;
    private readonly TurnBrain turns;

    public CameraRigTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.AddComponent<Camera>();
        rig = camera.AddComponent<CameraBrain>();
        // Zoomed in, the camera stands at (0, 10, -10) + (0, -4, 3) = (0, 6, -7).
        rig.zoomOffset = new Vector3(0, -4, 3);
        turns = new SceneObject("Turns").AddComponent<TurnBrain>();
    }

    private Vector3 CameraAt => rig.Transform.Position;

    [Fact]
    public void Player_turn_zooms_in_and_enemy_or_empty_turns_zoom_back_to_the_wave_point()
    {
        turns.isPlayerTurn = true;
        turns.StartTurnBrain();
        host.RunSeconds(0.7f);
        Assert.Equal(new Vector3(0, 6, -7), CameraAt);

        turns.SetNextTurn();
        host.RunSeconds(0.7f);
        Assert.Equal(new Vector3(0, 10, -10), CameraAt);

        // Moves the wave point between turns. The zoom out after the stop must end at the new
        // point, not at the one the camera began from.
        rig.SetStartPonit(new Vector3(0, 10, 20));
        turns.SetNextTurn();
        host.RunSeconds(0.7f);
        turns.StopTurnBrain();
        host.RunSeconds(0.7f);
        Assert.Equal(new Vector3(0, 10, 20), CameraAt);
    }

    [Fact]
    public void A_zoom_started_mid_move_takes_over_from_where_the_camera_is()
    {
        turns.isPlayerTurn = true;
        turns.StartTurnBrain();
        host.RunSeconds(0.3f);
        var midway = CameraAt;
        Assert.NotEqual(new Vector3(0, 10, -10), midway);

        turns.StartTurnBrain();
        host.Step();
        var distanceLeft = Vector3.Distance(CameraAt, new Vector3(0, 6, -7));
        Assert.True(distanceLeft < Vector3.Distance(midway, new Vector3(0, 6, -7)), "the new zoom starts where the old one was");
        // Half a second after the restart the move is still unfinished, although 0.8 seconds have
        // passed since the first start. The second zoom therefore runs for its own full duration
        // and arrives within the next 0.15 seconds.
        host.RunSeconds(0.5f);
        Assert.NotEqual(new Vector3(0, 6, -7), CameraAt);
        host.RunSeconds(0.15f);
        Assert.Equal(new Vector3(0, 6, -7), CameraAt);
    }

    [Fact]
    public void Labels_turn_to_face_the_camera()
    {
        var label = new SceneObject("label").AddComponent<LookAtCam>();
        label.Transform.Position = new Vector3(0, 10, 0);
        host.Step();
        // The label is level with the camera and ten units in front of it, so facing it means
        // looking straight along negative Z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), label.Transform.Forward) < 1e-4f);
    }
}
