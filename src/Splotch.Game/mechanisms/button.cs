using Splotch.Engine.Messaging;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Mechanisms;

/// <summary>A one-shot button: the hero's touch opens <see cref="Door"/> for good; the button keeps its pressed look and never reacts again.</summary>
public sealed class @button : Script
{
    [MessageTarget(Messages.Open)]
    public SceneObject? Door;
    public string SpriteOff = string.Empty;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Object.Tag != Tags.Hero)
        {
            return;
        }
        var view = Object.GetComponent<SpriteRenderer>();
        if (view is not null)
        {
            view.Sprite = SpriteOff;
        }
        Door?.SendMessage(Messages.Open);
        Remove(this);
    }
}
