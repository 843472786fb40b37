namespace Splotch.Engine.Content;

/// <summary>One mistake in a content file: where it is and what was expected.</summary>
public sealed record ContentError(string File, int Line, string? ObjectPath, string Message)
{
    public override string ToString() =>
        ObjectPath is null ? $"{File}:{Line}: {Message}" : $"{File}:{Line}: {ObjectPath}: {Message}";
}

/// <summary>Content could not be loaded; every error found is listed.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors)
    : Exception($"{errors.Count} content error(s):{System.Environment.NewLine}{string.Join(System.Environment.NewLine, errors)}")
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}
