using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Menus;

/// <summary>
/// On a text object with two versions: shows <see cref="Rus"/> when the system language is Russian
/// and <see cref="Eng"/> otherwise, decided at its start step. Content names a <see cref="Key"/> of
/// the texts table, and the two versions are filled from it when content binds.
/// </summary>
public sealed class Translate : Script
{
    public string Rus = string.Empty;
    public string Eng = string.Empty;

    /// <summary>The entry of content/texts.yaml that fills <see cref="Rus"/> and <see cref="Eng"/>.</summary>
    public string Key = string.Empty;

    protected override void OnStart()
    {
        var label = Object.GetComponent<TextLabel>();
        if (label is null)
        {
            return;
        }
        label.Text = GameLanguage.IsRussian(World) ? Rus : Eng;
    }
}
