namespace Stickmob.Engine.Content;

/// <summary>
/// Bad content: the message names the file, the place in it ("$.components[0].fields.speed")
/// and what was expected there.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ContentException()
    {
    }
}
