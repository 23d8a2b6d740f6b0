/// <summary>How a crowd lays its members out.</summary>
public enum FormationType
{
    /// <summary>Half rings behind the origin with a small random scatter.</summary>
    Circular = 0,

    /// <summary>The finish grid: two blocks side by side on the platform.</summary>
    Rectangular = 1,

    /// <summary>The crescent: the circular layout without its centre and first ring.</summary>
    Finish = 2,
}
