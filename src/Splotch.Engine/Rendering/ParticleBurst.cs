using Splotch.Engine.Objects;

namespace Splotch.Engine.Rendering;

/// <summary>A one-shot burst of particles; it fires when it comes to life and on every <see cref="Play"/>.</summary>
public sealed class ParticleBurst : Component
{
    /// <summary>The droplet every particle is drawn with, unless content names another.</summary>
    public const string DefaultSprite = "splash_drop";

    /// <summary>The sprite each particle is drawn with (an SVG under content/sprites, by its name); one that is missing draws plain discs.</summary>
    public string Sprite = DefaultSprite;

    public int Count = 12;
    public Color Color = Color.White;
    public float Speed = 4f;
    public float Lifetime = 0.5f;
    public float Size = 0.15f;
    public float Gravity = 9.8f;
    public int SortingOrder;

    /// <summary>Grows with every burst; the host spawns particles when it sees a new value.</summary>
    public int Bursts { get; private set; }

    public void Play() => Bursts++;

    protected internal override void OnAttached() => Bursts++;

    protected internal override void OnCloned() => Bursts = 0;
}
