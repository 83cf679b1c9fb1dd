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
        Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()
            ? "needs a user whom file permissions bind: root (or a system without Unix modes) reads and writes any file"
            : null;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [data];
}

/// <summary>A test whose fixture is a Linux device file (/dev/full stands in for a full disk).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux's /dev/full to run out of space on demand";
    }
}

/// <summary>A test whose fixture is a file permission; skipped under root for the reason above.</summary>
public sealed class UnlessRootFactAttribute : FactAttribute
{
    public UnlessRootFactAttribute()
    {
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows())
            Skip = "needs a user whom file permissions bind: root (or a system without Unix modes) reads and writes any file";
    }
}
