using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>What the level choosers (the level selection, the mini chooser, the preview browser) do alike.</summary>
public static class LevelChooser
{
    /// <summary>The state that leaves a chooser for the menu on its next frame (the home or menu button).</summary>
    public const int LeaveState = 9900;

    /// <summary>Tilts the free-look rig a little and keeps it off the walls as the scene starts.</summary>
    public static void SetUpCamera()
    {
        FreeLookCam.WallClipClosestDistance = 10f;
        FreeLookCam.TiltInput = -10f;
    }

    /// <summary>The end of a chooser's frame: back to the menu from the leave state, or on Escape at any time.</summary>
    public static void StepToMenu(ref int runStep)
    {
        if (runStep == LeaveState)
        {
            runStep = 9999;
            Scenes.Load("Menu");
        }
        if (Input.GetKeyDown(Key.Escape))
            Scenes.Load("Menu");
    }
}
