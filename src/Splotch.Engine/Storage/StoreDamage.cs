namespace Splotch.Engine.Storage;

/// <summary>
/// A store file that could not be trusted whole: it was moved to <see cref="SetAsidePath"/> (kept
/// for inspection, never deleted). With <see cref="DroppedKeys"/> empty the file was unreadable and
/// a fresh store took its place; otherwise every other row was carried over and only those were left out.
/// </summary>
public sealed record StoreDamage(string StorePath, string SetAsidePath, string Reason, IReadOnlyList<string> DroppedKeys)
{
    public override string ToString() => DroppedKeys.Count == 0
        ? $"Progress store {StorePath} is damaged ({Reason}); it was moved to {SetAsidePath} and a fresh store was started."
        : $"Progress store {StorePath} held {DroppedKeys.Count} row(s) no game writes ({string.Join(", ", DroppedKeys)}); every other value was kept, and the original file was moved to {SetAsidePath}.";
}
