using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Effects;

/// <summary>
/// A veil over a hidden room: while the hero is inside the object's trigger, every sprite below the
/// object fades to <see cref="InsideAlpha"/> of its own alpha over <see cref="FadeSeconds"/>, so the
/// player sees what the room holds; it fades back once the hero has left.
/// </summary>
public sealed class RevealWhileInside : Script
{
    public float InsideAlpha = 0.2f;
    public float FadeSeconds = 0.3f;

    private readonly List<SpriteRenderer> sprites = [];
    private readonly List<float> ownAlphas = [];
    private int heroColliders;
    private float reveal;

    protected override void OnStart() => Collect(Object);

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Object.Tag == Tags.Hero)
        {
            heroColliders++;
        }
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Object.Tag == Tags.Hero && heroColliders > 0)
        {
            heroColliders--;
        }
    }

    protected override void OnFrame()
    {
        var target = heroColliders > 0 ? 1f : 0f;
        if (reveal == target)
        {
            return;
        }
        var step = FadeSeconds > 0f ? Time.DeltaTime / FadeSeconds : 1f;
        reveal = target > reveal ? MathF.Min(target, reveal + step) : MathF.Max(target, reveal - step);
        var share = 1f + (InsideAlpha - 1f) * reveal;
        for (var i = 0; i < sprites.Count; i++)
        {
            sprites[i].Color.A = ownAlphas[i] * share;
        }
    }

    private void Collect(SceneObject node)
    {
        foreach (var child in node.Transform.Children)
        {
            if (child.Object.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprites.Add(sprite);
                ownAlphas.Add(sprite.Color.A);
            }
            Collect(child.Object);
        }
    }
}
