/*
 * Walks the components of every object in every content source and reports an error, at the
 * component's line, when a renderer's sprite name is missing from the library's sprite set.
 */
using Splotch.Engine.Rendering;

namespace Splotch.Engine.Content.Lint;

/// <summary>Every sprite a renderer names has its SVG file.</summary>
public sealed class SpriteReferencePass : IContentPass
{
    public string Name => "sprites";

    public void Check(ContentLibrary content, ContentReport report)
    {
        foreach (var source in content.Sources)
        {
            foreach (var obj in source.Objects())
            {
                foreach (var component in obj.Components)
                {
                    // A renderer with a null or empty sprite name is passed over, since it names
                    // no file.
                    if (component is SpriteRenderer { Sprite.Length: > 0 } sprite && !content.Sprites.Contains(sprite.Sprite))
                    {
                        report.Error(source.File, content.LineOf(component), obj.Path,
                            $"sprite '{sprite.Sprite}' has no file content/{ContentLibrary.SpritesFolder}/{sprite.Sprite}.svg");
                    }
                }
            }
        }
    }
}
