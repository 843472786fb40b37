/*
 * Runs the pause, settings, assist and key bindings screens, drives the focus over the game's
 * controls, and shows a short notice when the gamepad changes. One field holds the open screen,
 * and Show is the one place that changes it. Tick comes first in a window frame; then UpdatePaused
 * serves an open screen, or UpdatePlaying serves the running game and tells the caller whether to
 * call Pause. Draw follows the scene. Row numbers link the parts: a menu returns the index of the
 * row acted on, the update methods cast it to an enum or look it up in an array, and RefreshTexts
 * writes labels and values back by the same index.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;
using Splotch.Game.Menus;
using Splotch.Host.Input;
using Splotch.Host.Rendering;
using Splotch.Host.Settings;
using EngineColor = Splotch.Engine.Rendering.Color;

namespace Splotch.Host.Overlays;

/// <summary>
/// The window's own menus over the game: the pause menu, the settings screen, the key bindings
/// screen, the assist screen, the focus over the game's controls, and the gamepad notice. While any of the three
/// screens is open the game is paused: the runner does not step it, its time scale untouched.
/// </summary>
public sealed class DesktopMenus : ISettingsScreen
{
    private const float VolumeStep = 0.1f;
    /// <summary>
    /// Includes the fade: the notice stands at full strength for 2 s and fades over the last half
    /// second.
    /// </summary>
    private const float NoticeSeconds = 2.5f;

    private static readonly EngineColor Ink = new(0.137f, 0.149f, 0.18f);

    private enum Screen
    {
        None,
        Pause,
        Settings,
        Bindings,
        Assist,
    }

    /// <summary>
    /// The numeric value is the row's index in the settings menu, so the order here is the order on
    /// screen. Rows before Assist are made adjustable by the constructor; a new row with a value to
    /// step belongs above it.
    /// </summary>
    private enum SettingsRow
    {
        Music,
        Sound,
        Mute,
        Fullscreen,
        WindowSize,
        VSync,
        OnScreenControls,
        Language,
        Assist,
        Bindings,
        Back,
    }

    /// <summary>The assist screen's rows: its own page, so the settings list keeps a readable row height.</summary>
    private enum AssistRow
    {
        /// <summary>
        /// These values are row indexes too, and the rows before Back are the adjustable ones.
        /// </summary>
        Ghost,
        CameraShake,
        CoyoteTime,
        JumpBuffer,
        SlowGame,
        Back,
    }

    private readonly World _world;
    private readonly PlayerSettings _settings;
    private readonly WindowPlacement _window;
    private readonly ListMenu _pause;
    private readonly ListMenu _settingsMenu;
    private readonly ListMenu _bindingsMenu;
    private readonly ListMenu _assistMenu;
    private readonly ControlFocus _focus = new();
    private readonly SceneRenderer _renderer;
    /// <summary>
    /// Identifies the notice's text to the renderer; measuring and drawing pass the same object.
    /// </summary>
    private readonly object _noticeLayout = new();
    /// <summary>
    /// The eleven texts from "0 %" to "100 %", built once so that showing a volume only picks one
    /// by its tenth.
    /// </summary>
    private readonly string[] _percentTexts = [.. Enumerable.Range(0, 11).Select(tenth => (tenth * 10).ToString(CultureInfo.InvariantCulture) + " %")];
    private Screen _screen;
    /// <summary>
    /// Where leaving the settings screen leads: None when the game's own menu opened it, Pause when
    /// the pause menu did.
    /// </summary>
    private Screen _settingsReturn;
    /// <summary>
    /// Set by the pause menu's Restart and used up by the next running frame, because the game
    /// takes no input while it is paused.
    /// </summary>
    private bool _restartNext;
    /// <summary>
    /// The binding waiting for a key or button; null when none is. While it is set, the bindings
    /// screen hands its commands to Capture and its rows do not react.
    /// </summary>
    private (BoundAction Action, BindingSlot Slot)? _capturing;
    /// <summary>
    /// One column for the whole bindings list: moving to another row keeps it.
    /// </summary>
    private BindingSlot _bindingColumn;
    private string _notice = string.Empty;
    private float _noticeLeft;
    private int _pad = -1;
    /// <summary>
    /// Real time summed by Tick, paused or not, so the menus and the focus outline keep animating
    /// while the game stands still.
    /// </summary>
    private double _seconds;

    /// <summary>
    /// Rows are created empty, in the order of the arrays and enums that later index them. Their
    /// texts come from RefreshTexts, which Show runs before a screen can be drawn.
    /// </summary>
    public DesktopMenus(World world, SceneRenderer renderer, PlayerSettings settings, WindowPlacement window)
    {
        _world = world;
        _renderer = renderer;
        _settings = settings;
        _window = window;
        _pause = new ListMenu(renderer) { WidthInHeights = 0.72f };
        foreach (var item in PauseMenu.Items)
        {
            _pause.Rows.Add(new MenuRow(string.Empty));
        }
        _settingsMenu = new ListMenu(renderer) { WidthInHeights = 1.05f };
        foreach (var row in Enum.GetValues<SettingsRow>())
        {
            // The comparison goes by position: Language (7) comes before Assist (8) and can be
            // stepped, while Assist, Bindings and Back only open or leave a screen.
            _settingsMenu.Rows.Add(new MenuRow(string.Empty) { Adjustable = row < SettingsRow.Assist });
        }
        _assistMenu = new ListMenu(renderer) { WidthInHeights = 1.3f, ValueWidthInHeights = 0.26f };
        foreach (var row in Enum.GetValues<AssistRow>())
        {
            _assistMenu.Rows.Add(new MenuRow(string.Empty) { Adjustable = row < AssistRow.Back });
        }
        _bindingsMenu = new ListMenu(renderer) { WidthInHeights = 1.3f, ValueWidthInHeights = 0.36f };
        foreach (var action in KeyBindings.Actions)
        {
            _bindingsMenu.Rows.Add(new MenuRow(string.Empty) { Adjustable = true });
        }
        // Two rows follow the actions: reset at index Actions.Length and back at Actions.Length +
        // 1. UpdateBindings and RefreshTexts rely on these positions.
        _bindingsMenu.Rows.Add(new MenuRow(string.Empty));
        _bindingsMenu.Rows.Add(new MenuRow(string.Empty));
        // Lets code that knows only the world open the settings screen through its services.
        world.Services.Set<ISettingsScreen>(this);
    }

    /// <summary>True while a screen of the window is open: the game does not run.</summary>
    public bool Paused => _screen != Screen.None;

    /// <summary>The player chose Quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The gamepad the game reads (the first one connected), −1 for none.</summary>
    public int Pad => _pad;

    /// <summary>The menu's gear: opens the settings screen over the menu.</summary>
    public void Open()
    {
        // Opened from the running game, so Back must close the screen and not lead to a pause menu
        // that was never open.
        _settingsReturn = Screen.None;
        _settingsMenu.Focus = 0;
        Show(Screen.Settings);
    }

    /// <summary>Opens the pause menu (Esc, Start, the window losing focus).</summary>
    public void Pause()
    {
        // Ignored while a screen is open, so losing the window's focus in the settings does not
        // throw the player back to the pause menu.
        if (_screen == Screen.None)
        {
            _pause.Focus = 0;
            Show(Screen.Pause);
        }
    }

    /// <summary>Once per window frame, first: looks for gamepads coming and going, and counts down the notice.</summary>
    public void Tick(float realSeconds)
    {
        _seconds += realSeconds;
        // Counted down before the gamepad check, so a notice raised in this same call keeps its
        // full time.
        _noticeLeft = MathF.Max(0f, _noticeLeft - realSeconds);
        var pad = -1;
        // Takes the lowest connected index of the four and stops there.
        for (var index = 0; index < 4 && pad < 0; index++)
        {
            if (Raylib.IsGamepadAvailable(index))
            {
                pad = index;
            }
        }
        // Only a change of the chosen pad is announced. If pad 0 leaves while pad 1 is connected,
        // the notice names pad 1 as connected; if pad 1 joins while 0 is in use, nothing is shown.
        // A pad present at the first call is announced, as the field starts at −1.
        if (pad != _pad)
        {
            Notify(pad >= 0
                ? string.Format(CultureInfo.InvariantCulture, Text(HostTexts.GamepadConnected), Raylib.GetGamepadName_(pad))
                : Text(HostTexts.GamepadDisconnected));
            _pad = pad;
        }
    }

    /// <summary>A paused frame: the open screen handles the commands.</summary>
    public void UpdatePaused(in MenuCommands commands, ViewLayout view)
    {
        switch (_screen)
        {
            case Screen.Pause:
                UpdatePause(commands, view);
                break;
            case Screen.Settings:
                UpdateSettings(commands, view);
                break;
            case Screen.Bindings:
                UpdateBindings(commands, view);
                break;
            case Screen.Assist:
                UpdateAssist(commands, view);
                break;
        }
    }

    /// <summary>
    /// A running frame, after the world's input is in and before the frame runs: the focus over the
    /// game's controls, a restart asked for from the pause menu. Returns true when the pause menu
    /// should open once this frame has run.
    /// </summary>
    public bool UpdatePlaying(in MenuCommands commands, ViewLayout view)
    {
        // Cleared before use so the key is pressed for one frame, and put in before the frame runs
        // so that this frame sees it.
        if (_restartNext)
        {
            _restartNext = false;
            _world.Input.PressKey(InputState.RestartKey);
        }
        var backHandled = _focus.Update(_world, commands, view);
        // Read after the focus update, which collects this frame's controls; before it, Active
        // would describe the previous frame.
        var backUsed = commands.Back && _focus.Active;
        // One press may arrive as both Pause and Back. With controls on the screen, Back takes it
        // and the pause menu stays shut, unless Back found no way back: then the second half opens
        // it. Without controls, Pause opens the menu whatever Back did.
        return commands.Pause && !backUsed || commands.Back && !backHandled;
    }

    /// <summary>Draws the focus over the game's controls, the open screen and the notice; after the scene.</summary>
    public void Draw(ViewLayout view)
    {
        // The outline belongs to the game's controls, which take no commands while a screen is
        // open.
        if (_screen == Screen.None)
        {
            _focus.Draw(_world, view, _seconds);
        }
        switch (_screen)
        {
            case Screen.Pause:
                _pause.Draw(view, _seconds);
                break;
            case Screen.Settings:
                _settingsMenu.Draw(view, _seconds);
                break;
            case Screen.Bindings:
                _bindingsMenu.Draw(view, _seconds);
                break;
            case Screen.Assist:
                _assistMenu.Draw(view, _seconds);
                break;
        }
        // Drawn last, so it lies over an open screen as well.
        if (_noticeLeft > 0f)
        {
            // Stays at 1 until half a second is left, then falls to 0: with 0.25 s left it is 0.5.
            var fade = MathF.Min(1f, _noticeLeft * 2f);
            var center = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.08f);
            // Sizes follow the view's height. At 1000 pixels the text is 35 high, and the band is
            // 70 high, 60 wider than the text and centred 80 below the view's top.
            var width = _renderer.Text.MeasureWidth(_noticeLayout, _notice, view.Height * 0.035f) + view.Height * 0.06f;
            var band = new Rectangle(center.X - width * 0.5f, center.Y - view.Height * 0.035f, width, view.Height * 0.07f);
            Raylib.DrawRectangleRounded(band, 0.5f, 10, ColorConversion.Straight(Ink.WithAlpha(0.85f * fade)));
            _renderer.DrawScreenText(_noticeLayout, _notice, center, view.Height * 0.035f, EngineColor.White.WithAlpha(fade), EngineColor.White.WithAlpha(0f));
        }
    }

    /// <summary>Whether the on-screen controls show now: always, never, or (auto) while the pointer was used last.</summary>
    public bool OnScreenControlsShown => _settings.Values.OnScreenControls switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        _ => _world.Input.Device == InputDevice.Pointer,
    };

    /// <summary>
    /// Any change of screen goes through here. It drops a capture in progress, so no binding waits
    /// behind another screen, and rebuilds the texts, since values may have changed since the
    /// screen was last shown.
    /// </summary>
    private void Show(Screen screen)
    {
        _screen = screen;
        _capturing = null;
        RefreshTexts();
    }

    private void UpdatePause(in MenuCommands commands, ViewLayout view)
    {
        // Pause closes the menu as well as Back, so the key that opened it also shuts it.
        if (commands.Back || commands.Pause)
        {
            Show(Screen.None);
            return;
        }
        var (row, input) = _pause.Handle(commands, view);
        // A negative row means that no row was acted on this frame. Sideways input has no meaning
        // here, so only a press counts.
        if (row < 0 || input != RowInput.Activate)
        {
            return;
        }
        // The row is an index into PauseMenu.Items; items not offered are hidden rather than
        // removed, so the index still matches.
        switch (PauseMenu.Items[row])
        {
            case PauseItem.Resume:
                Show(Screen.None);
                break;
            case PauseItem.Restart:
                _restartNext = true;
                Show(Screen.None);
                break;
            case PauseItem.Menu:
                PauseMenu.GoToMenu(_world);
                Show(Screen.None);
                break;
            case PauseItem.Settings:
                _settingsReturn = Screen.Pause;
                _settingsMenu.Focus = 0;
                Show(Screen.Settings);
                break;
            case PauseItem.Quit:
                // Only raises the flag and leaves the menu open; ending the program is up to
                // whoever reads QuitRequested.
                QuitRequested = true;
                break;
        }
    }

    /// <summary>
    /// Changes take effect at once, then fall through to the save and the refresh at the end. Rows
    /// that lead to another screen return early: they changed no setting, and Show has already
    /// refreshed the texts.
    /// </summary>
    private void UpdateSettings(in MenuCommands commands, ViewLayout view)
    {
        if (commands.Back)
        {
            Show(_settingsReturn);
            return;
        }
        var (row, input) = _settingsMenu.Handle(commands, view);
        if (row < 0)
        {
            return;
        }
        // A plain press counts as a step forward, so a list of choices can be gone through with
        // confirm alone.
        var step = input == RowInput.Decrease ? -1 : 1;
        var values = _settings.Values;
        switch ((SettingsRow)row)
        {
            case SettingsRow.Music:
                values.MusicVolume = StepVolume(values.MusicVolume, input);
                _world.Audio.MusicVolume = values.MusicVolume;
                break;
            case SettingsRow.Sound:
                values.EffectsVolume = StepVolume(values.EffectsVolume, input);
                _world.Audio.EffectsVolume = values.EffectsVolume;
                break;
            case SettingsRow.Mute:
                // Has two states, so the direction is ignored: left, right and a press all flip
                // it. Fullscreen and VSync behave the same way.
                PlayerSettings.SetMuted(_world, !PlayerSettings.IsMuted(_world));
                break;
            case SettingsRow.Fullscreen:
                _window.ToggleFullscreen();
                break;
            case SettingsRow.WindowSize:
                _window.StepSize(step);
                break;
            case SettingsRow.VSync:
                values.VSync = !values.VSync;
                WindowPlacement.ApplyVSync(values.VSync);
                break;
            case SettingsRow.OnScreenControls:
                values.OnScreenControls = Cycle(values.OnScreenControls, step);
                break;
            case SettingsRow.Language:
                values.Language = Cycle(values.Language, step);
                // The environment gets the choice only if it is the player's own kind; with
                // another kind the choice is still stored.
                if (_world.Environment is PlayerEnvironment player)
                {
                    player.Choice = values.Language;
                }
                _settingsMenu.Message = Text(HostTexts.LanguageLater);
                // Survives the refresh below because the settings screen is still the open one;
                // leaving the screen clears it.
                break;
            case SettingsRow.Assist:
                _assistMenu.Focus = 0;
                Show(Screen.Assist);
                return;
            case SettingsRow.Bindings:
                _bindingsMenu.Focus = 0;
                _bindingColumn = BindingSlot.Primary;
                _bindingsMenu.Message = string.Empty;
                Show(Screen.Bindings);
                return;
            case SettingsRow.Back:
                Show(_settingsReturn);
                return;
        }
        _settings.Save();
        RefreshTexts();
    }

    private void UpdateAssist(in MenuCommands commands, ViewLayout view)
    {
        if (commands.Back)
        {
            Show(Screen.Settings);
            return;
        }
        // The kind of input is dropped because every row but Back is an on/off switch, which flips
        // in either direction.
        var (row, _) = _assistMenu.Handle(commands, view);
        if (row < 0)
        {
            return;
        }
        var values = _settings.Values;
        switch ((AssistRow)row)
        {
            case AssistRow.Ghost:
                values.Ghost = !values.Ghost;
                break;
            case AssistRow.CameraShake:
                values.CameraShake = !values.CameraShake;
                break;
            case AssistRow.CoyoteTime:
                values.CoyoteTime = !values.CoyoteTime;
                break;
            case AssistRow.JumpBuffer:
                values.JumpBuffer = !values.JumpBuffer;
                break;
            case AssistRow.SlowGame:
                values.SlowGame = !values.SlowGame;
                break;
            case AssistRow.Back:
                Show(Screen.Settings);
                return;
        }
        // Brings the new values into the running world as well as the settings file, so they do
        // not wait for a restart.
        _settings.ApplyAssistsTo(_world);
        _settings.Save();
        RefreshTexts();
    }

    private void UpdateBindings(in MenuCommands commands, ViewLayout view)
    {
        // Comes before everything else: while a binding waits, a key that normally moves the focus
        // or goes back must reach Capture instead.
        if (_capturing is { } capture)
        {
            Capture(capture.Action, capture.Slot, commands);
            return;
        }
        if (commands.Back)
        {
            Show(Screen.Settings);
            return;
        }
        var focusBefore = _bindingsMenu.Focus;
        var (row, input) = _bindingsMenu.Handle(commands, view);
        // The brackets mark a cell of the focused row, so the texts must be rebuilt when the focus
        // moves, even if no row was acted on.
        if (_bindingsMenu.Focus != focusBefore)
        {
            RefreshTexts();
        }
        if (row < 0)
        {
            return;
        }
        if (row < KeyBindings.Actions.Length)
        {
            if (input is RowInput.Decrease or RowInput.Increase)
            {
                // Moves among three columns with wrap-around. Adding 2 modulo 3 is one step back
                // without going negative: column 0 goes to 2, and one step on from 2 gives 0.
                _bindingColumn = (BindingSlot)(((int)_bindingColumn + (input == RowInput.Decrease ? 2 : 1)) % 3);
                _bindingsMenu.Message = string.Empty;
            }
            else
            {
                // This frame's commands are not passed on to Capture, so the press that starts the
                // wait is not itself taken as the binding.
                _capturing = (KeyBindings.Actions[row], _bindingColumn);
                _bindingsMenu.Message = string.Format(CultureInfo.InvariantCulture,
                    Text(_bindingColumn == BindingSlot.Pad ? HostTexts.PressButton : HostTexts.PressKey), Text(ActionText(KeyBindings.Actions[row])));
            }
            RefreshTexts();
            return;
        }
        // The first row after the actions resets them all. The last one, reached by falling past
        // this block, goes back to the settings.
        if (row == KeyBindings.Actions.Length)
        {
            _settings.Values.Bindings.ResetToDefaults();
            _settings.Save();
            _bindingsMenu.Message = Text(HostTexts.ResetDone);
            RefreshTexts();
            return;
        }
        Show(Screen.Settings);
    }

    /// <summary>The key or button pressed while a binding waits for one; Esc cancels, Backspace clears a secondary key.</summary>
    private void Capture(BoundAction action, BindingSlot slot, in MenuCommands commands)
    {
        var bindings = _settings.Values.Bindings;
        BindingConflict? refused;
        string taken;
        if (slot == BindingSlot.Pad)
        {
            // Esc comes from the keyboard even when a pad button is awaited, so a player can leave
            // the wait without pressing a button.
            if (commands.Key == KeyboardKey.Escape)
            {
                Cancel();
                return;
            }
            if (commands.Pad == GamepadButton.Unknown)
            {
                return;
            }
            refused = bindings.BindPad(action, commands.Pad);
            taken = PadName(commands.Pad);
        }
        else
        {
            // No key yet means keep waiting. Esc cancels for every action but Pause, which may
            // have Esc as its own key; there it goes on to BindKey.
            if (commands.Key == KeyboardKey.Null || commands.Key == KeyboardKey.Escape && action != BoundAction.Pause)
            {
                if (commands.Key == KeyboardKey.Escape)
                {
                    Cancel();
                }
                return;
            }
            // Backspace stands for "no key" and so cannot be bound itself.
            var key = commands.Key == KeyboardKey.Backspace ? KeyboardKey.Null : commands.Key;
            refused = bindings.BindKey(action, slot, key);
            taken = KeyName(key);
        }
        // The wait ends even when the binding is refused; to try another key the player activates
        // the cell again.
        _capturing = null;
        // Null means the binding was accepted. Reserved is tested before the holder, so a reserved
        // key is reported as such even if an action is named too.
        _bindingsMenu.Message = refused switch
        {
            null => string.Empty,
            { Reserved: true } => Text(HostTexts.Reserved),
            { Holder: { } holder } => string.Format(CultureInfo.InvariantCulture, Text(HostTexts.Taken), taken, Text(ActionText(holder))),
            _ => string.Empty,
        };
        if (refused is null)
        {
            _settings.Save();
        }
        RefreshTexts();
    }

    /// <summary>
    /// Leaves the binding as it was. No refresh is needed, because waiting changes the message and
    /// not the cells.
    /// </summary>
    private void Cancel()
    {
        _capturing = null;
        _bindingsMenu.Message = string.Empty;
    }

    /// <summary>
    /// Rebuilds the texts of all four menus, whichever is open. It runs on a change of screen,
    /// value or bindings focus, not on every frame, so code that changes a shown value must call it
    /// afterwards.
    /// </summary>
    private void RefreshTexts()
    {
        _pause.Title = Text(HostTexts.PauseTitle);
        _pause.Hint = Text(HostTexts.PauseHint);
        for (var i = 0; i < PauseMenu.Items.Length; i++)
        {
            var item = PauseMenu.Items[i];
            _pause.Rows[i].Label = Text(item switch
            {
                PauseItem.Resume => HostTexts.Resume,
                PauseItem.Restart => HostTexts.Restart,
                PauseItem.Menu => HostTexts.Menu,
                PauseItem.Settings => HostTexts.Settings,
                _ => HostTexts.Quit,
            });
            // Hiding keeps the row in the list, so the indexes of the rows after it still match
            // PauseMenu.Items.
            _pause.Rows[i].Visible = PauseMenu.IsOffered(item, _world);
        }

        var values = _settings.Values;
        _settingsMenu.Title = Text(HostTexts.SettingsTitle);
        _settingsMenu.Hint = Text(HostTexts.SettingsHint);
        SetRow(_settingsMenu, SettingsRow.Music, HostTexts.Music, Percent(values.MusicVolume));
        SetRow(_settingsMenu, SettingsRow.Sound, HostTexts.Sound, Percent(values.EffectsVolume));
        SetRow(_settingsMenu, SettingsRow.Mute, HostTexts.Mute, OnOff(PlayerSettings.IsMuted(_world)));
        // The window, not the settings, says whether it fills the screen: --fullscreen fills it for one run only.
        var fullscreen = Raylib.IsWindowFullscreen();
        SetRow(_settingsMenu, SettingsRow.Fullscreen, HostTexts.Fullscreen, OnOff(fullscreen));
        // The stored window size, shown even in fullscreen, where the text around it changes.
        var size = string.Create(CultureInfo.InvariantCulture, $"{values.WindowWidth} × {values.WindowHeight}");
        if (fullscreen)
        {
            size = string.Format(CultureInfo.InvariantCulture, Text(HostTexts.FullscreenSize), size);
        }
        SetRow(_settingsMenu, SettingsRow.WindowSize, HostTexts.WindowSize, size);
        SetRow(_settingsMenu, SettingsRow.VSync, HostTexts.VSync, OnOff(values.VSync));
        SetRow(_settingsMenu, SettingsRow.OnScreenControls, HostTexts.OnScreenControls, Text(values.OnScreenControls switch
        {
            OnScreenControlsMode.Always => HostTexts.Always,
            OnScreenControlsMode.Never => HostTexts.Never,
            _ => HostTexts.Auto,
        }));
        SetRow(_settingsMenu, SettingsRow.Language, HostTexts.Language, Text(values.Language switch
        {
            LanguageChoice.English => HostTexts.English,
            LanguageChoice.Russian => HostTexts.Russian,
            _ => HostTexts.Auto,
        }));
        SetRow(_settingsMenu, SettingsRow.Assist, HostTexts.Assist, string.Empty);
        SetRow(_settingsMenu, SettingsRow.Bindings, HostTexts.Bindings, string.Empty);
        SetRow(_settingsMenu, SettingsRow.Back, HostTexts.Back, string.Empty);
        // A message on the settings screen lasts until the player leaves it; refreshes while it is
        // open must not wipe it.
        if (_screen != Screen.Settings)
        {
            _settingsMenu.Message = string.Empty;
        }

        _assistMenu.Title = Text(HostTexts.AssistTitle);
        _assistMenu.Hint = Text(HostTexts.SettingsHint);
        _assistMenu.Message = Text(HostTexts.AssistMarked);
        // A run-wide override is shown in place of the stored value, though the row still flips
        // the stored one.
        SetRow(_assistMenu, AssistRow.Ghost, HostTexts.Ghost, _settings.GhostOffForRun ? Text(HostTexts.OffForRun) : OnOff(values.Ghost));
        SetRow(_assistMenu, AssistRow.CameraShake, HostTexts.CameraShake, OnOff(values.CameraShake));
        SetRow(_assistMenu, AssistRow.CoyoteTime, HostTexts.CoyoteTime, AssistValue(values.CoyoteTime, _settings.CoyoteTimeForRun));
        SetRow(_assistMenu, AssistRow.JumpBuffer, HostTexts.JumpBuffer, AssistValue(values.JumpBuffer, _settings.JumpBufferForRun));
        SetRow(_assistMenu, AssistRow.SlowGame, HostTexts.SlowGame, AssistValue(values.SlowGame, _settings.SlowGameForRun));
        SetRow(_assistMenu, AssistRow.Back, HostTexts.Back, string.Empty);

        _bindingsMenu.Title = Text(HostTexts.BindingsTitle);
        _bindingsMenu.Hint = Text(HostTexts.BindingsHint);
        var bindings = values.Bindings;
        for (var i = 0; i < KeyBindings.Actions.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            var binding = bindings[action];
            var row = _bindingsMenu.Rows[i];
            row.Label = Text(ActionText(action));
            // With the first column chosen in the focused row, this reads like "[←]  ·  —  ·  A";
            // a dash marks an empty slot.
            row.Value = $"{Cell(KeyName(binding.Primary), BindingSlot.Primary, i)}  ·  {Cell(KeyName(binding.Secondary), BindingSlot.Secondary, i)}  ·  {Cell(PadName(binding.Pad), BindingSlot.Pad, i)}";
        }
        _bindingsMenu.Rows[KeyBindings.Actions.Length].Label = Text(HostTexts.ResetBindings);
        _bindingsMenu.Rows[KeyBindings.Actions.Length + 1].Label = Text(HostTexts.Back);
    }

    /// <summary>A binding cell; the one the focused row would change stands in brackets.</summary>
    private string Cell(string name, BindingSlot slot, int row) =>
        row == _bindingsMenu.Focus && slot == _bindingColumn ? $"[{name}]" : name;

    /// <summary>
    /// The two enum overloads keep rows of one screen from being mixed with rows of another by a
    /// bare number; both pass the value on as the index.
    /// </summary>
    private void SetRow(ListMenu menu, SettingsRow row, string labelKey, string value) => SetRow(menu, (int)row, labelKey, value);

    private void SetRow(ListMenu menu, AssistRow row, string labelKey, string value) => SetRow(menu, (int)row, labelKey, value);

    private void SetRow(ListMenu menu, int row, string labelKey, string value)
    {
        menu.Rows[row].Label = Text(labelKey);
        menu.Rows[row].Value = value;
    }

    /// <summary>An assist's value: the stored one, or "on for this run" while a command-line flag holds it on.</summary>
    private string AssistValue(bool stored, bool forRun) => forRun ? Text(HostTexts.OnForRun) : OnOff(stored);

    /// <summary>
    /// Replaces a notice still on screen and starts the time afresh; notices do not queue.
    /// </summary>
    private void Notify(string text)
    {
        _notice = text;
        _noticeLeft = NoticeSeconds;
    }

    /// <summary>
    /// The language is asked for at each lookup, so a refresh follows whatever the environment
    /// reports then.
    /// </summary>
    private string Text(string key) => _world.Content.Texts.Get(key, _world.Environment.Language);

    private string OnOff(bool on) => Text(on ? HostTexts.On : HostTexts.Off);

    /// <summary>
    /// Rounds to the nearest tenth: 0.68 gives index 7, "70 %". The clamp keeps a volume outside 0
    /// to 1 from reaching past the array.
    /// </summary>
    private string Percent(float volume) => _percentTexts[Math.Clamp((int)MathF.Round(volume * 10f), 0, 10)];

    /// <summary>
    /// Rounding to tenths keeps repeated steps from gathering float error and brings odd values
    /// onto the grid: 0.72 goes up to 0.8 and down to 0.6. The ends hold at 0 and 1.
    /// </summary>
    private static float StepVolume(float volume, RowInput input) => input switch
    {
        RowInput.Decrease => MathF.Max(0f, MathF.Round((volume - VolumeStep) * 10f) / 10f),
        RowInput.Increase => MathF.Min(1f, MathF.Round((volume + VolumeStep) * 10f) / 10f),
        // A press on a volume row steps it up, and from full back to silence, as a slider would if clicked through.
        _ => volume >= 1f - 1e-3f ? 0f : MathF.Min(1f, MathF.Round((volume + VolumeStep) * 10f) / 10f),
    };

    /// <summary>
    /// Steps through the enum's values with wrap-around. Adding the length keeps the index from
    /// going negative: with three values, one step back from the first is (0 − 1 + 3) % 3 = 2, the
    /// last. Works for steps of 1 or −1; the order is that of the numeric values.
    /// </summary>
    private static T Cycle<T>(T value, int step) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var index = Array.IndexOf(values, value);
        return values[(index + step + values.Length) % values.Length];
    }

    /// <summary>
    /// Pause is the fallback, so a new action needs its own arm here or it would carry Pause's
    /// label.
    /// </summary>
    private static string ActionText(BoundAction action) => action switch
    {
        BoundAction.RollLeft => HostTexts.RollLeft,
        BoundAction.RollRight => HostTexts.RollRight,
        BoundAction.Jump => HostTexts.Jump,
        BoundAction.Restart => HostTexts.RestartAction,
        _ => HostTexts.PauseAction,
    };

    /// <summary>
    /// Arrows and common keys get short names, and the space bar's comes from the translated texts.
    /// Digit keys have their character codes as values, so the cast gives "7" where the enum's name
    /// would be a word. Other keys show their enum name.
    /// </summary>
    private string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.Null => "—",
        KeyboardKey.Left => "←",
        KeyboardKey.Right => "→",
        KeyboardKey.Up => "↑",
        KeyboardKey.Down => "↓",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Space => Text(HostTexts.SpaceKey),
        KeyboardKey.Enter => "Enter",
        KeyboardKey.LeftShift => "Shift",
        KeyboardKey.RightShift => "Right Shift",
        KeyboardKey.LeftControl => "Ctrl",
        KeyboardKey.RightControl => "Right Ctrl",
        _ when key is >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)key).ToString(),
        _ => key.ToString(),
    };

    /// <summary>
    /// Face buttons are lettered by position: bottom A, right B, left X, top Y. The directional pad
    /// uses one translated pattern with the arrow filled in, so a translation covers all four
    /// directions.
    /// </summary>
    private string PadName(GamepadButton button) => button switch
    {
        GamepadButton.Unknown => "—",
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftFaceLeft => string.Format(CultureInfo.InvariantCulture, Text(HostTexts.DPad), "←"),
        GamepadButton.LeftFaceRight => string.Format(CultureInfo.InvariantCulture, Text(HostTexts.DPad), "→"),
        GamepadButton.LeftFaceUp => string.Format(CultureInfo.InvariantCulture, Text(HostTexts.DPad), "↑"),
        GamepadButton.LeftFaceDown => string.Format(CultureInfo.InvariantCulture, Text(HostTexts.DPad), "↓"),
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.RightTrigger2 => "RT",
        GamepadButton.MiddleLeft => "Back",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.Middle => "Guide",
        GamepadButton.LeftThumb => "LS",
        GamepadButton.RightThumb => "RS",
        _ => button.ToString(),
    };
}
