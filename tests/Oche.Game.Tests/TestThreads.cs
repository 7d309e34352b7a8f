using System.Runtime.CompilerServices;

namespace Oche.Game.Tests;

internal static class TestThreads
{
    /// <summary>
    /// Many tests wait frame by frame on the pool's threads while fake answers complete on it too; with
    /// the pool's slow start those answers can wait longer than a test waits for them.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out int worker, out int io);
        ThreadPool.SetMinThreads(Math.Max(worker, 64), Math.Max(io, 64));
    }
}
