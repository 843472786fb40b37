using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Level;

namespace Splotch.Game.Survival;

/// <summary>
/// On a child of the survival view: shows the longest time survived while the run goes on, and when
/// the hero dies, a card over the darkening view with this run's time, the record, and a cheer when
/// the run beat the record it started against.
/// </summary>
public sealed class SurvivalRecord : Script
{
    /// <summary>The record during the run: its text is the first text label at or under this object.</summary>
    public SceneObject? Best;

    /// <summary>Inactive until the hero dies.</summary>
    public SceneObject? DeathCard;

    public SceneObject? RunTime;
    public SceneObject? RecordTime;

    /// <summary>Shown on the card only when this run is the new record.</summary>
    public SceneObject? NewRecord;

    private MainFunct? controller;
    private FloatKey recordKey;
    private float recordAtStart;
    private bool dead;
    private TextLabel? runLabel;
    private TextLabel? recordLabel;
    private readonly char[] runTimeCharacters = new char[NumberText.MaxFloatLength];
    private readonly char[] recordCharacters = new char[NumberText.MaxFloatLength];

    protected override void OnStart()
    {
        controller = World.MainCamera?.Object.GetComponent<MainFunct>();
        recordKey = StoreKeys.BestTime(SceneNames.Survival);
        recordAtStart = World.Store.Get(recordKey);
        runLabel = RunTime?.GetComponent<TextLabel>();
        recordLabel = RecordTime?.GetComponent<TextLabel>();
        var label = Best?.GetComponentInChildren<TextLabel>();
        if (label is not null)
        {
            label.Text = NumberText.Of(recordAtStart);
        }
        DeathCard?.SetActive(false);
    }

    /// <summary>"SetDead", sent to the main camera and so to its children: the card comes up.</summary>
    private void SetDead(int d)
    {
        if (d == 0)
        {
            return;
        }
        dead = true;
        DeathCard?.SetActive(true);
        NewRecord?.SetActive(false);
        Best?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!dead || controller is null)
        {
            return;
        }
        // The level controller keeps the clock running and the record growing through the death fade.
        var runTime = controller.CurTimer;
        var record = MathF.Max(runTime, World.Store.Get(recordKey));
        runLabel?.SetText(NumberText.Format(runTime, runTimeCharacters));
        recordLabel?.SetText(NumberText.Format(record, recordCharacters));
        if (runTime > recordAtStart && NewRecord is { ActiveSelf: false })
        {
            NewRecord.SetActive(true);
        }
    }
}
