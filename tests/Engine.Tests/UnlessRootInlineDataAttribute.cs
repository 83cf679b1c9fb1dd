using System.Reflection;
using Xunit.Sdk;

namespace Deadwave.Engine.Tests;

/// <summary>
/// A row whose fixture is a file permission. Root reads and writes whatever the permissions say,
/// so under root the fixture cannot fail and the row is skipped rather than passing for nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class UnlessRootInlineDataAttribute(params object[] data) : DataAttribute
{
    public override string? Skip =>
        Environment.IsPrivilegedProcess || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            ? "needs a user whom file permissions bind: root (or a system without Unix modes) reads and writes any file"
            : null;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [data];
}
