namespace Deadwave.Engine;

/// <summary>
/// A check of the content against what the code expects of it beyond field types and ids, such
/// as which catalogue slot must hold what, or which scene must carry an object that code finds by
/// name. The loader runs every lint of the scanned assemblies once all content has compiled; a
/// lint reads the outlines of <see cref="ContentDatabase"/> and throws <see cref="ContentException"/>
/// naming the file and line at fault.
/// </summary>
public interface IContentLint
{
    void Check(ContentDatabase content);
}
