namespace Splotch.Engine.Content.Lint;

/// <summary>One check over loaded content. A pass reads the library and reports; it never changes it.</summary>
public interface IContentPass
{
    /// <summary>A short name shown with every finding ("sprites", "messages").</summary>
    string Name { get; }

    void Check(ContentLibrary content, ContentReport report);
}
