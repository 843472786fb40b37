/*
 * Names the entries of a texts table as compile-time strings, so host code refers to a text by a
 * checked identifier while the words themselves stay in the table. Each key is a group prefix, a
 * dot and a lower-case name, and the groups follow one another as pause, settings, assist,
 * bindings and gamepad. The array at the end repeats the constants by hand: a new constant must be
 * added there too, or a check that walks the array won't notice its text is missing from the
 * table.
 */
namespace Splotch.Host.Overlays;

/// <summary>The texts-table keys of everything the window draws itself: pause menu, settings, bindings, notices.</summary>
public static class HostTexts
{
    /// <summary>
    /// The string, not the C# name, is what has to match the table. Renaming a constant leaves the
    /// table alone, while changing its value needs the same change in the table.
    /// </summary>
    public const string PauseTitle = "pause.title";
    public const string PauseHint = "pause.hint";
    public const string Resume = "pause.resume";
    public const string Restart = "pause.restart";
    public const string Menu = "pause.menu";
    /// <summary>
    /// Keyed under the pause group, so it is a separate entry from "settings.title" below and the
    /// two can be worded differently.
    /// </summary>
    public const string Settings = "pause.settings";
    public const string Quit = "pause.quit";

    public const string SettingsTitle = "settings.title";
    public const string SettingsHint = "settings.hint";
    public const string Music = "settings.music";
    public const string Sound = "settings.sound";
    public const string Mute = "settings.mute";
    public const string Fullscreen = "settings.fullscreen";
    /// <summary>
    /// The identifier and the key differ here: look for "settings.window" in the table, not
    /// "window_size".
    /// </summary>
    public const string WindowSize = "settings.window";
    public const string VSync = "settings.vsync";
    public const string OnScreenControls = "settings.controls";
    public const string Language = "settings.language";
    public const string Assist = "settings.assist";
    /// <summary>
    /// Belongs to the settings group; the texts with the "bindings." prefix have their own title
    /// entry.
    /// </summary>
    public const string Bindings = "settings.bindings";
    public const string Back = "settings.back";
    /// <summary>
    /// Separate from "assist.on_for_run", so rewording one leaves the other as it is.
    /// </summary>
    public const string On = "settings.on";
    public const string Off = "settings.off";
    public const string Auto = "settings.auto";
    public const string Always = "settings.always";
    public const string Never = "settings.never";
    public const string English = "settings.english";
    public const string Russian = "settings.russian";
    public const string LanguageLater = "settings.language_later";
    /// <summary>
    /// Shares its beginning with "settings.window" but is a full key of its own, so the table needs
    /// both entries.
    /// </summary>
    public const string FullscreenSize = "settings.window_fullscreen";

    public const string AssistTitle = "assist.title";
    public const string AssistMarked = "assist.marked";
    public const string Ghost = "assist.ghost";
    public const string CameraShake = "assist.camera_shake";
    public const string CoyoteTime = "assist.coyote_time";
    public const string JumpBuffer = "assist.jump_buffer";
    public const string SlowGame = "assist.slow_game";
    public const string OnForRun = "assist.on_for_run";
    public const string OffForRun = "assist.off_for_run";

    public const string BindingsTitle = "bindings.title";
    public const string BindingsHint = "bindings.hint";
    public const string RollLeft = "bindings.roll_left";
    public const string RollRight = "bindings.roll_right";
    public const string Jump = "bindings.jump";
    /// <summary>
    /// The suffix keeps the identifier apart from Restart, since one class can't declare two
    /// constants of the same name; the keys differ by prefix, "bindings.restart" against
    /// "pause.restart".
    /// </summary>
    public const string RestartAction = "bindings.restart";
    public const string PauseAction = "bindings.pause";
    public const string ResetBindings = "bindings.reset";
    public const string PressKey = "bindings.press_key";
    public const string PressButton = "bindings.press_button";
    public const string Taken = "bindings.taken";
    public const string Reserved = "bindings.reserved";
    public const string SpaceKey = "bindings.space";
    public const string DPad = "bindings.dpad";
    public const string ResetDone = "bindings.reset_done";

    public const string GamepadConnected = "gamepad.connected";
    public const string GamepadDisconnected = "gamepad.disconnected";

    /// <summary>Every key above; content validation checks that the table holds them.</summary>
    public static readonly string[] All =
    [
        PauseTitle, PauseHint, Resume, Restart, Menu, Settings, Quit,
        SettingsTitle, SettingsHint, Music, Sound, Mute, Fullscreen, WindowSize, VSync, OnScreenControls, Language, Assist, Bindings, Back,
        On, Off, Auto, Always, Never, English, Russian, LanguageLater, FullscreenSize,
        AssistTitle, AssistMarked, Ghost, CameraShake, CoyoteTime, JumpBuffer, SlowGame, OnForRun, OffForRun,
        BindingsTitle, BindingsHint, RollLeft, RollRight, Jump, RestartAction, PauseAction, ResetBindings, PressKey, PressButton, Taken, Reserved, SpaceKey, DPad, ResetDone,
        GamepadConnected, GamepadDisconnected,
    ];
}
