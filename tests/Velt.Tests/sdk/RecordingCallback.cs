using System.Runtime.InteropServices;

namespace Velt.Tests.Sdk;

/// <summary>
/// Stands in for the framework's callback to see exactly what veltcore delivers, and on which thread;
/// the framework's callback is registered again when disposed.
/// </summary>
internal sealed class RecordingCallback : IDisposable
{
    private readonly object m_lock = new();
    private readonly List<(string ClassName, string MethodName, Dictionary<string, string> Map, int ThreadId)> m_calls = new();
    private readonly VeltcoreBridge.CNativeBridgeCallbackFunction m_entry;

    public RecordingCallback()
    {
        m_entry = (className, methodName, dict) =>
        {
            var call = (Marshal.PtrToStringUTF8(className)!, Marshal.PtrToStringUTF8(methodName)!,
                NativeHelper.ParseDictionary(dict), Environment.CurrentManagedThreadId);
            lock (m_lock)
                m_calls.Add(call);
        };
        VeltcoreBridge.CNativeBridgeSetCallback(m_entry);
    }

    public IReadOnlyList<(string ClassName, string MethodName, Dictionary<string, string> Map, int ThreadId)> Calls
    {
        get { lock (m_lock) return m_calls.ToArray(); }
    }

    public void Dispose()
    {
        VeltcoreDesktop.VeltcoreWaitIdle();
        NativeBridge.Init();
    }
}
