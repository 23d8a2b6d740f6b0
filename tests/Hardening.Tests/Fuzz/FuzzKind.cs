namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>What an input is read as: a data asset, a template, a scene, or a save file.</summary>
public enum FuzzKind
{
    Asset,
    Template,
    Scene,
    Save,
}
