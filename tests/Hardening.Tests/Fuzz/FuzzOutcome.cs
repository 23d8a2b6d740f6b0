namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>
/// How one input ended: loaded, refused with a named error, or a fault (any other exception, a
/// hang, or an error that names no file). <see cref="Shape"/> is the outcome with the input's own
/// words and numbers blanked, so two inputs failing at the same place share it.
/// </summary>
public sealed record FuzzOutcome(bool Fault, string Shape, string Detail);
