namespace Splotch.Engine.Storage;

/// <summary>The causes a store names in <see cref="IProgressStore.UnsavedReason"/> when the disk refuses writes; any other cause is the database's own message.</summary>
public static class SaveProblems
{
    public const string DiskFull = "the disk is full";
    public const string ReadOnly = "the save file is read-only";
    public const string Locked = "the save file is locked by another program";
}
