namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// Receives the pairs a broad phase finds, a batch at a time: pair k joins the shapes at
/// <c>first[k]</c> and <c>second[k]</c> in the list searched. A struct, so the calls are inlined
/// into the search; batches keep the work per pair a plain loop.
/// </summary>
internal interface IPairSink
{
    void Add(ReadOnlySpan<int> first, ReadOnlySpan<int> second);
}
