using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Game.Tutorial;

namespace Splotch.Game.Menus;

/// <summary>
/// The content pass for texts: fills each <see cref="Translate"/>'s two versions from the texts
/// table by its key, and checks that every player-visible text comes from that table — keys that
/// exist, no words written into a text label. Scenes named "fixture_…" are test fixtures, not
/// screens a player reaches, so their labels may hold sample text.
/// </summary>
public static class TextBinding
{
    public const string FixtureScenePrefix = "fixture_";

    /// <summary>Binds and checks all scenes and templates; returns every mistake found.</summary>
    public static IReadOnlyList<ContentError> Apply(ContentLibrary content)
    {
        var errors = new List<ContentError>();
        foreach (var (name, template) in content.Templates)
        {
            var file = content.RelativeName(Path.Combine(content.Root, ContentLibrary.TemplatesFolder, name + ".yaml"));
            Walk(content, template, new Source(file, IsTemplate: true, AllowsSampleText: false), errors);
        }
        foreach (var scene in content.Scenes.Values)
        {
            var source = new Source(scene.File, IsTemplate: false, AllowsSampleText: scene.Name.StartsWith(FixtureScenePrefix, StringComparison.Ordinal));
            foreach (var root in scene.Roots)
            {
                Walk(content, root, source, errors);
            }
        }
        return errors;
    }

    /// <param name="IsTemplate">A template's components are all its own; a scene's came unchanged from a template when they have no line.</param>
    private sealed record Source(string File, bool IsTemplate, bool AllowsSampleText);

    private static void Walk(ContentLibrary content, SceneObject obj, Source source, List<ContentError> errors)
    {
        var label = obj.GetComponent<TextLabel>();
        var translate = obj.GetComponent<Translate>();
        var hint = obj.GetComponent<ControlHint>();
        if (translate is not null)
        {
            Bind(content, obj, translate, label, source, errors);
        }
        if (hint is not null && Line(content, hint, source) is int hintLine)
        {
            CheckHint(content, obj, hint, label, source.File, hintLine, errors);
        }
        if (label is not null && Line(content, label, source) is int labelLine && label.Text.Any(char.IsLetter))
        {
            if (translate is not null || hint is not null)
            {
                errors.Add(new ContentError(source.File, labelLine, obj.Path, $"the text label holds '{label.Text}', but its {(translate is not null ? nameof(Translate) : nameof(ControlHint))} sets the text: leave Text out"));
            }
            else if (!source.AllowsSampleText)
            {
                errors.Add(new ContentError(source.File, labelLine, obj.Path, $"'{label.Text}' is a player-visible text written in content: put it in {content.Texts.File} and show it with {nameof(Translate)}: {{ {nameof(Translate.Key)}: … }}"));
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            Walk(content, child.Object, source, errors);
        }
    }

    private static void Bind(ContentLibrary content, SceneObject obj, Translate translate, TextLabel? label, Source source, List<ContentError> errors)
    {
        if (content.Texts.Contains(translate.Key))
        {
            translate.Eng = content.Texts.Get(translate.Key, Engine.Runtime.SystemLanguage.English);
            translate.Rus = content.Texts.Get(translate.Key, Engine.Runtime.SystemLanguage.Russian);
        }
        if (Line(content, translate, source) is not int line)
        {
            return;
        }
        if (label is null)
        {
            errors.Add(new ContentError(source.File, line, obj.Path, $"{nameof(Translate)} writes into the object's text label, and it has none"));
        }
        if (translate.Key.Length == 0)
        {
            errors.Add(new ContentError(source.File, line, obj.Path, $"{nameof(Translate)} needs a {nameof(Translate.Key)}: the entry of {content.Texts.File} it shows"));
        }
        else if (content.Texts.CheckUsed(translate.Key, source.File, line, obj.Path, nameof(Translate)) is { } missing)
        {
            errors.Add(missing);
        }
    }

    private static void CheckHint(ContentLibrary content, SceneObject obj, ControlHint hint, TextLabel? label, string file, int line, List<ContentError> errors)
    {
        if (label is null)
        {
            errors.Add(new ContentError(file, line, obj.Path, $"{nameof(ControlHint)} writes into the object's text label, and it has none"));
        }
        foreach (var (field, key) in new[] { (nameof(hint.Keyboard), hint.Keyboard), (nameof(hint.Pointer), hint.Pointer), (nameof(hint.Gamepad), hint.Gamepad) })
        {
            if (key.Length == 0)
            {
                errors.Add(new ContentError(file, line, obj.Path, $"{nameof(ControlHint)} needs {field}: the key of its text for that device"));
            }
            else if (content.Texts.CheckUsed(key, file, line, obj.Path, $"{nameof(ControlHint)}.{field}") is { } missing)
            {
                errors.Add(missing);
            }
        }
    }

    /// <summary>The line that set the component up in this file, or null when a template's check covers it.</summary>
    private static int? Line(ContentLibrary content, Component component, Source source)
    {
        var line = content.OwnLineOf(component);
        return line > 0 || source.IsTemplate ? line : null;
    }
}
