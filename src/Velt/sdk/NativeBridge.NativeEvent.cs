using System.Diagnostics.CodeAnalysis;
using System.Reflection;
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
        /// <remarks>
        /// Targets are found by name, so a trimmed or ahead-of-time build keeps the framework's known
        /// targets here; another class a platform calls must be kept by its own assembly.
        /// </remarks>
        [DynamicDependency(nameof(LuaNativeBridgeCallback.OnNativeCallback), typeof(LuaNativeBridgeCallback))]
        [DynamicDependency("OnAllSplashFinish", typeof(SlashManager))]
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The known targets are kept above; the platform names only those.")]
        public override void Operate()
        {
            try
            {
                var type = FindClass(ClassName);
                if (type == null)
                {
                    Log.Info($"NativeBridge class not found {ClassName}");
                    return;
                }
                var method = type.GetMethod(MethodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
                if (method == null)
                {
                    Log.Info($"NativeBridge method not found {MethodName}");
                    return;
                }
                method.Invoke(null, [Parmas]);
            }
            catch (Exception e)
            {
                var failure = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Log.Error($"NativeBridge {ClassName}.{MethodName} failed: {failure}");
            }
        }

        public override void Reset()
        {
            ClassName = string.Empty;
            MethodName = string.Empty;
            Parmas = new();
        }

        // The framework's own classes first; then those of the assemblies hosting it.
        [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The known targets' classes are kept by Operate's dependencies.")]
        private static Type? FindClass(string className)
        {
            var framework = typeof(NativeBridge).Assembly;
            return framework.GetType(className)
                   ?? AppDomain.CurrentDomain.GetAssemblies()
                       .Where(assembly => assembly != framework)
                       .Select(assembly => assembly.GetType(className))
                       .FirstOrDefault(type => type != null);
        }
    }
}
