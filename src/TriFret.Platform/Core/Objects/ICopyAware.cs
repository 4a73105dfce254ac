namespace TriFret.Platform;

/// <summary>
/// A field value that knows how to copy itself when its owner is copied from a template.
/// The remap function gives a value as the copier would copy it into a field: an object of the
/// original tree becomes its copy, a delegate bound into the tree is re-bound, anything outside it
/// comes back unchanged.
/// </summary>
public interface ICopyAware
{
    object CopyFor(Func<object, object> remap);
}

/// <summary>
/// Marks a reference type as a shared asset: copies of a template keep pointing at the same instance
/// (clips, textures, fonts, materials, charts). Other fields are copied as the copier documents.
/// </summary>
public interface ISharedAsset;
