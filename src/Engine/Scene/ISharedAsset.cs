namespace Stickmob.Engine.Scene;

/// <summary>
/// A loaded asset (data asset, mesh, clip, font) that copies of a template
/// share by reference. Every other plain class in an authored field is copied
/// by value, so each copy owns its records and materials.
/// </summary>
public interface ISharedAsset;
