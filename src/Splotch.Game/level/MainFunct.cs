using System.Numerics;
using Splotch.Engine.Audio;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Ghost;

namespace Splotch.Game.Level;

/// <summary>
/// The level controller on the main camera: runs one attempt from the scene load to death or finish.
/// It fades the view in, runs and shows the level clock, turns taps on buttons into press animations,
/// and on "SetDead" / "SetFinish" fades out, keeps the records and builds the level-complete panel.
/// </summary>
public sealed class MainFunct : Script
{
    private const int NumberedLevel = 0;
    private const int HardcoreRun = 1;
    private const int SurvivalRun = 2;

    /// <summary>Where the clock, hero and weight meter go when an attempt ends: far above the view.</summary>
    private const float AwayHeight = 999f;

    private const float EndSequenceStart = -1.5f;
    private const float PanelShadowAlpha = 0.6f;

    /// <summary>
    /// Frame times reach us as 32-bit floats, so sixty steps of 1/60 can add up a hair under a whole hundredth.
    /// A shortfall this small is rounding, not time, and must not cost the player a hundredth.
    /// </summary>
    private const float HundredthRoundingSlack = 1e-3f;

    private SceneObject? sdwBg;
    private SceneObject? CurTime;
    public float Star1;
    public float Star2;
    public float Star3;
    private int compl;
    public SceneObject? LevelCompleted;
    private float bgtimer;
    private int dead;
    private int finish;
    private int GoAway;
    public float CurTimer;
    private int CurTimer10;
    private int level_mode;

    /// <summary>The part of a hundredth the clock has run but not yet shown; carried so the clock keeps real time.</summary>
    private float uncountedHundredths;

    /// <summary>The clock's characters, reused every frame so showing the time makes no string.</summary>
    private char[] clockCharacters = new char[NumberText.MaxFloatLength];

    /// <summary>Where the finish panel's numbers are written, one after another, so that showing them makes no string.</summary>
    private char[] panelCharacters = new char[NumberText.MaxFloatLength];

    private string sceneName = string.Empty;

    /// <summary>Where a numbered level's next button leads: the next level, and "help" after the last; null elsewhere. Named once, at the start.</summary>
    private string? nextScene;
    private FloatKey bestTimeKey;
    private IntKey deathsKey;
    private IntKey starsKey;

    /// <summary>True while the restart key would start the attempt again (the desktop's pause menu offers Restart only then).</summary>
    public bool RestartAllowed => dead == 0 && finish == 0 && level_mode != HardcoreRun;

    protected override void OnStart()
    {
        sceneName = World.ActiveScene?.Name ?? string.Empty;
        nextScene = NextSceneAfter(sceneName);
        bestTimeKey = StoreKeys.BestTime(sceneName);
        deathsKey = StoreKeys.Deaths(sceneName);
        starsKey = StoreKeys.Stars(sceneName);
        if (sceneName == SceneNames.Hardcore)
        {
            level_mode = HardcoreRun;
        }
        if (sceneName == SceneNames.Survival)
        {
            level_mode = SurvivalRun;
        }
        SetShadowAlpha(1f);
        bgtimer = 1f;
        if (level_mode != SurvivalRun && World.Store.Get(bestTimeKey) == 0f)
        {
            World.Store.Set(bestTimeKey, StoreKeys.NoBestTime);
        }
        if (level_mode != SurvivalRun)
        {
            GhostRace.Enter(World, sceneName);
        }
    }

    protected override void OnFrame()
    {
        var step = Time.DeltaTime;
        // The desktop's restart key starts a live attempt again, as the panel's repeat button does. Once the
        // attempt has ended its death count or finish records are on their way, and a hardcore run is left
        // only through the menu, where a new run costs its gem.
        if (World.Input.WasKeyPressed(InputState.RestartKey) && RestartAllowed)
        {
            World.ReloadScene();
        }
        PressTappedButton();
        if (CurTime is { IsRemoved: false } && finish != 1)
        {
            AdvanceClock(step);
        }
        if (bgtimer > 0f && dead == 0 && finish == 0)
        {
            bgtimer -= 2f * step;
            SetShadowAlpha(bgtimer);
        }
        if (dead == 1)
        {
            GoAwayFromScreen();
            DeadOperation();
        }
        if (finish == 1)
        {
            GoAwayFromScreen();
            FinishOperation();
        }
    }

    private void DoAction(SceneObject inf)
    {
        if (inf.Name == ObjectNames.Repeat)
        {
            World.ReloadScene();
        }
        else if (inf.Name == ObjectNames.Next)
        {
            if (nextScene is { } next)
            {
                World.LoadScene(next);
            }
        }
        else if (inf.Name == ObjectNames.BackToMenu)
        {
            World.LoadScene(SceneNames.Menu);
        }
    }

    private void GoAwayFromScreen()
    {
        if (GoAway != 0)
        {
            return;
        }
        GoAway = 1;
        MoveAway(CurTime);
        Find(ObjectNames.Canvas)?.SetActive(false);
        Find(ObjectNames.Hero)?.SetActive(false);
        MoveAway(Find(ObjectNames.OilMeter));
    }

    private void DeadOperation()
    {
        SignalObject.Raise(World, ObjectNames.Ads, SignalCodes.AdsAttemptEnded);
        var store = World.Store;
        if (level_mode == SurvivalRun && (CurTimer > store.Get(bestTimeKey) || NoRecord(store.Get(bestTimeKey))))
        {
            store.Set(bestTimeKey, CurTimer);
        }
        if (bgtimer >= 1f)
        {
            store.Set(deathsKey, store.Get(deathsKey) + 1);
            if (level_mode == HardcoreRun)
            {
                World.LoadScene(SceneNames.Menu);
            }
            else
            {
                World.ReloadScene();
            }
            return;
        }
        bgtimer += 2f * Time.DeltaTime;
        SetShadowAlpha(bgtimer);
    }

    private void FinishOperation()
    {
        SignalObject.Raise(World, ObjectNames.Ads, SignalCodes.AdsAttemptEnded);
        if (compl != 0)
        {
            return;
        }
        if (bgtimer < PanelShadowAlpha)
        {
            bgtimer += Time.DeltaTime;
            SetShadowAlpha(bgtimer);
            return;
        }
        if (LevelCompleted is null)
        {
            return;
        }
        compl = 1;
        BuildPanel(LevelCompleted);
    }

    private void SetDead(int d)
    {
        dead = d;
        var eye = Find(ObjectNames.Eye);
        if (eye is not null)
        {
            Remove(eye);
        }
        bgtimer = EndSequenceStart;
    }

    private void SetFinish(int d)
    {
        World.Log.Write("1");
        bgtimer = EndSequenceStart;
        finish = d;
        Find(ObjectNames.CompletedSound)?.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Whole hundredths are shown and stored; the remainder is carried into the next frame.</summary>
    private void AdvanceClock(float step)
    {
        var hundredths = uncountedHundredths + step * 100f;
        var whole = (int)(hundredths + HundredthRoundingSlack);
        uncountedHundredths = hundredths - whole;
        if (whole == 0)
        {
            return;
        }
        CurTimer10 += whole;
        CurTimer = CurTimer10 / 100f;
        CurTime?.GetComponent<TextLabel>()?.SetText(NumberText.Format(CurTimer, clockCharacters));
    }

    private void PressTappedButton()
    {
        var hit = ColliderPicking.Tapped(World);
        if (hit is not null && hit.Object.Tag == Tags.Button)
        {
            hit.Object.AddComponent(new ButtonClick());
        }
    }

    private static string? NextSceneAfter(string sceneName) =>
        SceneNames.TryLevelNumber(sceneName, out var number)
            ? number == SceneNames.LevelCount ? SceneNames.Help : SceneNames.Level(number + 1)
            : null;

    /// <summary>A stored time that is not a number (a hand-edited or damaged value) holds no record: any run replaces it.</summary>
    private static bool NoRecord(float storedTime) => !float.IsFinite(storedTime);

    private void BuildPanel(SceneObject template)
    {
        var view = World.MainCamera?.Object ?? Object;
        var panel = Instantiate(template, view.Transform.Position, template.Transform.Rotation);
        var store = World.Store;
        var bestTime = store.Get(bestTimeKey);
        SetText(Find(ObjectNames.OldScore), NumberText.Format(bestTime, panelCharacters));
        panel.Transform.SetParent(view.Transform, keepWorldPose: true);
        SetText(Find(ObjectNames.LevelNumber), sceneName);
        SetText(Find(ObjectNames.Deaths), NumberText.Format(store.Get(deathsKey), panelCharacters));
        SetText(Find(ObjectNames.Timer), NumberText.Format(CurTimer, panelCharacters));
        if (level_mode != SurvivalRun)
        {
            GhostRace.Finish(World, CurTimer, bestTime);
            if (CurTimer < bestTime || NoRecord(bestTime))
            {
                store.Set(bestTimeKey, CurTimer);
                RemoveNamed(ObjectNames.OldScore);
            }
            else
            {
                RemoveNamed(ObjectNames.NewRecord);
            }
        }
        var stars = 3;
        if (CurTimer > Star1)
        {
            RemoveNamed(ObjectNames.Star1);
            stars = 2;
        }
        if (CurTimer > Star2)
        {
            RemoveNamed(ObjectNames.Star2);
            stars--;
        }
        if (CurTimer > Star3)
        {
            RemoveNamed(ObjectNames.Star3);
            stars--;
        }
        if (store.Get(starsKey) < stars)
        {
            store.Set(starsKey, stars);
        }
        if (SceneNames.TryLevelNumber(sceneName, out var number) && store.Get(StoreKeys.Level) < number + 1)
        {
            store.Set(StoreKeys.Level, number + 1);
        }
        if (CurTime is not null)
        {
            Remove(CurTime);
        }
        // A next level not built yet: no button that leads nowhere.
        if (nextScene is { } next && !World.Content.HasScene(next))
        {
            Find(ObjectNames.Next)?.SetActive(false);
        }
    }

    private void SetShadowAlpha(float alpha)
    {
        var sprite = sdwBg?.GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            sprite.Color.A = alpha;
        }
    }

    private void RemoveNamed(string name)
    {
        var target = Find(name);
        if (target is not null)
        {
            Remove(target);
        }
    }

    private static void SetText(SceneObject? target, ReadOnlySpan<char> text) => target?.GetComponent<TextLabel>()?.SetText(text);

    private static void MoveAway(SceneObject? target)
    {
        if (target is null)
        {
            return;
        }
        var position = target.Transform.Position;
        target.Transform.Position = new Vector3(position.X, AwayHeight, position.Z);
    }

    protected override void OnCreate()
    {
        sdwBg = Find(ObjectNames.ShadowBackground);
        CurTime = Find(ObjectNames.CurrentTime);
        if (CurTime?.GetComponent<TextLabel>() is { } clock)
        {
            // The clock shows "8.4" then "8.41": equal digit cells and room for two decimals keep it from shaking.
            clock.FixedDigits = true;
            clock.ReservedDecimals = 2;
        }
    }
}
