using System.Numerics;
using Velt.Engine;
using Velt.Lua;

// The engine's classes scripts work with, under their own table (Velt.Engine).
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Behaviour))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(Routine))]
[assembly: LuaExportType(typeof(Clock))]
[assembly: LuaExportType(typeof(App))]
[assembly: LuaExportType(typeof(Display))]
[assembly: LuaExportType(typeof(Orientations))]
[assembly: LuaExportType(typeof(Scenes))]
[assembly: LuaExportType(typeof(Log))]
[assembly: LuaExportType(typeof(Vector3))]
[assembly: LuaExportType(typeof(Tween))]
[assembly: LuaExportType(typeof(Sequence))]
[assembly: LuaExportType(typeof(Tweens))]
[assembly: LuaExportType(typeof(TweenShortcuts))]
[assembly: LuaExportType(typeof(TweenCallback))]
[assembly: LuaExportType(typeof(Ease))]
[assembly: LuaExportType(typeof(LoopMode))]
