using YamlDotNet.RepresentationModel;

namespace Deadwave.Engine;

/// <summary>One field of a component as written, with the file it was written in: a template that
/// restates its parent's field is at fault in its own file, not the parent's.</summary>
internal readonly record struct RawField(string Name, YamlNode Value, string File);
