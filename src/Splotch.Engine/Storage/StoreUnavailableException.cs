namespace Splotch.Engine.Storage;

/// <summary>The progress store cannot be used at all (in use by another game, a folder, another program's file, unreadable); the message says why in one line.</summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
