using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Tutorial;

/// <summary>
/// A lesson text that names the controls of the device the player uses: keys on a keyboard, the
/// on-screen controls with a mouse or touch, the stick and buttons on a gamepad. The three fields
/// are keys of the texts table; the text follows the device as soon as another one is used.
/// </summary>
public sealed class ControlHint : Script
{
    public string Keyboard = string.Empty;
    public string Pointer = string.Empty;
    public string Gamepad = string.Empty;

    private TextLabel? label;
    private string keyboardText = string.Empty;
    private string pointerText = string.Empty;
    private string gamepadText = string.Empty;
    private InputDevice shown;

    protected override void OnStart()
    {
        label = Object.GetComponent<TextLabel>();
        var texts = World.Content.Texts;
        var language = World.Environment.Language;
        keyboardText = texts.Get(Keyboard, language);
        pointerText = texts.Get(Pointer, language);
        gamepadText = texts.Get(Gamepad, language);
        Show(World.Input.Device);
    }

    protected override void OnFrame()
    {
        if (World.Input.Device != shown)
        {
            Show(World.Input.Device);
        }
    }

    private void Show(InputDevice device)
    {
        shown = device;
        if (label is null)
        {
            return;
        }
        label.Text = device switch
        {
            InputDevice.Pointer => pointerText,
            InputDevice.Gamepad => gamepadText,
            _ => keyboardText,
        };
    }
}
