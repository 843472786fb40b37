using Splotch.Engine.Audio;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;

namespace Splotch.Game.Tutorial;

/// <summary>
/// On the tutorial's main camera. "SetFinish" shows <see cref="WellDone"/>, lets <see cref="Celebration"/>
/// rise and leaves two seconds later: to level 1 for a player who has never entered it, otherwise to
/// the menu. A tap on <see cref="Skip"/> leaves at once; the restart key starts the tutorial again.
/// Leaving sets the time scale back to 1, since a lesson may have frozen it and it outlasts the scene.
/// </summary>
public sealed class TutorialEnd : Script
{
    public const float FinishSeconds = 2f;

    public SceneObject? WellDone;
    public SceneObject? Celebration;
    public SceneObject? Skip;

    private int finish;
    private float leaveTimer;

    protected override void OnFrame()
    {
        if (World.Input.WasKeyPressed(InputState.RestartKey))
        {
            World.ReloadScene();
        }
        if (Skip is not null && ColliderPicking.Tapped(World)?.Object == Skip)
        {
            Leave();
        }
        if (finish == 1)
        {
            leaveTimer -= Time.DeltaTime;
            if (leaveTimer <= 0f)
            {
                Leave();
            }
        }
    }

    private void SetFinish()
    {
        if (finish == 1)
        {
            return;
        }
        finish = 1;
        leaveTimer = FinishSeconds;
        WellDone?.SetActive(true);
        Celebration?.SetActive(true);
        Find(ObjectNames.CompletedSound)?.GetComponent<AudioSource>()?.Play();
    }

    private void Leave()
    {
        Time.TimeScale = 1f;
        World.LoadScene(TutorialOffer.IsNewPlayer(World) ? SceneNames.Level(1) : SceneNames.Menu);
    }
}
