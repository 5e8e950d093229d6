using Velt.Engine;
using Velt.Lua;

namespace Velt.Cli.Tests;

/// <summary>
/// A fresh engine and framework for a game booted inside the test process, as velt run boots it; on
/// dispose the game quits and the framework is forgotten again. The root caps the process's thread
/// pool when it starts, so the other tests of this process get theirs back.
/// </summary>
internal sealed class InProcessFramework : IDisposable
{
    private readonly (int Workers, int Completions) m_minThreads;
    private readonly (int Workers, int Completions) m_maxThreads;

    public InProcessFramework()
    {
        ThreadPool.GetMinThreads(out m_minThreads.Workers, out m_minThreads.Completions);
        ThreadPool.GetMaxThreads(out m_maxThreads.Workers, out m_maxThreads.Completions);
        EngineLoop.Reset();
        Forget();
    }

    public void Dispose()
    {
        EngineLoop.Quit();
        EngineLoop.Reset();
        Forget();
        ThreadPool.SetMaxThreads(m_maxThreads.Workers, m_maxThreads.Completions);
        ThreadPool.SetMinThreads(m_minThreads.Workers, m_minThreads.Completions);
    }

    private static void Forget()
    {
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
        UpdateManager.ForgetInstance();
        Runloop.ForgetDestructionForTests();
        Lang.Unload();
        LuaFileLookup.Current = null;
    }
}
