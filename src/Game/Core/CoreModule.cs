using System.Runtime.CompilerServices;

namespace Deadwave.Game.Core;

internal static class CoreModule
{
    /// <summary>
    /// Subscribes the manager's shared-state reset before any runtime exists, so the first
    /// runtime of the process is seen too (a class constructor alone would run too late for it).
    /// </summary>
#pragma warning disable CA2255 // The game assembly is the application's own code, loaded by its host.
    [ModuleInitializer]
    internal static void Init() => RuntimeHelpers.RunClassConstructor(typeof(GeneralScr).TypeHandle);
#pragma warning restore CA2255
}
