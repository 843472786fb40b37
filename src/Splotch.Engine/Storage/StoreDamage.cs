namespace Splotch.Engine.Storage;

/// <summary>
/// A store file that could not be trusted: it was moved to <see cref="SetAsidePath"/> (kept for
/// inspection, never deleted) and an empty store took its place.
/// </summary>
public sealed record StoreDamage(string StorePath, string SetAsidePath, string Reason)
{
    public override string ToString() =>
        $"Progress store {StorePath} is damaged ({Reason}); it was moved to {SetAsidePath} and a fresh store was started.";
}
