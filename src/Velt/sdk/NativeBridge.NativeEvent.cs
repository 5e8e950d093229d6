using Velt.Engine;

namespace Velt;

public static partial class NativeBridge
{
    /// <summary>One platform call into a static method of a framework class, run on the main thread.</summary>
    public sealed class NativeEvent : RunloopObserver
    {
        public string ClassName { get; set; } = string.Empty;

        public string MethodName { get; set; } = string.Empty;

        public Dictionary<string, string> Parmas { get; set; } = new();

        /// <summary>Finds the class, then its static method, and calls it with the parameters; every failure is logged.</summary>
        public override void Operate()
        {
            var methods = NativeTargets.Class(ClassName);
            if (methods == null)
            {
                Log.Info($"NativeBridge class not found {ClassName}");
                return;
            }
            if (!methods.TryGetValue(MethodName, out var target))
            {
                Log.Info($"NativeBridge method not found {MethodName}");
                return;
            }
            if (target.Call == null)
            {
                Log.Error($"NativeBridge {ClassName}.{MethodName} failed: {MethodName} {target.Problem}");
                return;
            }
            try
            {
                target.Call(Parmas);
            }
            catch (Exception e)
            {
                Log.Error($"NativeBridge {ClassName}.{MethodName} failed: {e}");
            }
        }

        public override void Reset()
        {
            ClassName = string.Empty;
            MethodName = string.Empty;
            Parmas = new();
        }
    }
}
