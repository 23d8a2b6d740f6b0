namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>One file to feed the loader or the save reader.</summary>
public sealed record FuzzInput(FuzzKind Kind, byte[] Bytes);
