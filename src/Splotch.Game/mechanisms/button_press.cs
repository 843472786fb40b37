using Splotch.Engine.Messaging;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// A pressure plate: any body resting on it holds <see cref="Door"/> open, and leaving closes it.
/// It sends only on a change of state, and does not test tags, so a crate presses it as the hero does.
/// </summary>
public sealed class button_press : Script
{
    [MessageTarget(Messages.OpenPress)]
    [MessageTarget(Messages.ClosePress)]
    public SceneObject? Door;
    public string SpriteOn = string.Empty;
    public string SpriteOff = string.Empty;
    public int trig;

    protected override void OnTriggerStay(Collider2D other)
    {
        if (trig == 0)
        {
            Show(SpriteOn);
            Door?.SendMessage(Messages.OpenPress);
        }
        trig = 1;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (trig == 1)
        {
            Show(SpriteOff);
            Door?.SendMessage(Messages.ClosePress);
        }
        trig = 0;
    }

    private void Show(string sprite)
    {
        var view = Object.GetComponent<SpriteRenderer>();
        if (view is not null)
        {
            view.Sprite = sprite;
        }
    }
}
