using Splotch.Game.Effects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Level;

/// <summary>
/// The press animation of a level-scene button, added on every tap: the button dips to 0.85 of its
/// size, grows back slowly, and only then asks the level controller to act on it with "DoAction".
/// </summary>
public sealed class ButtonClick() : ScaleDipEffect(0.85f, 0.25f)
{
    protected override bool OnReturned()
    {
        var camera = World.MainCamera;
        if (camera is null)
        {
            return false;
        }
        camera.Object.SendMessage(Messages.DoAction, Object);
        return true;
    }
}
