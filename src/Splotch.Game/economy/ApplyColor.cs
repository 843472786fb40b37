using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Economy;

/// <summary>
/// Paints its object in the colour of the skin in use when the scene starts: its sprite, its trail
/// (the material's "_EmisColor", then the start and end colours) and its particle burst. A skin
/// chosen in the shop therefore shows from the next scene that holds the object.
/// </summary>
public sealed class ApplyColor : Script
{
    /// <summary>The trail material's colour property that carries the skin colour.</summary>
    public const string TrailColorProperty = "_EmisColor";

    public SceneObject? MainColor;
    public int skin;

    protected override void OnCreate() => MainColor = Find(ObjectNames.MainColor);

    protected override void OnStart()
    {
        skin = World.Store.Get(StoreKeys.Skin);
        // No palette in the scene or a skin outside it: the object keeps its content colour.
        if (!ColorCircleData.TryGetColor(MainColor, skin, out var color))
        {
            return;
        }
        if (Object.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = color;
        }
        if (Object.GetComponent<TrailRenderer>() is { } trail)
        {
            trail.SetMaterialColor(TrailColorProperty, color);
            trail.StartColor = color;
            trail.EndColor = color;
        }
        // The droplets a jump splashes are the hero's colour too.
        if (Object.GetComponent<ParticleBurst>() is { } burst)
        {
            burst.Color = color;
        }
    }
}
