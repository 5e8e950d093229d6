using Velt;
using Velt.Lua;

// The framework's classes scripts see, under Velt (UIRoot2d as a global), with their callback types
// and the extension functions that appear as methods of the classes they extend.
[assembly: LuaExportType(typeof(Core))]
[assembly: LuaExportType(typeof(DiffResult))]
[assembly: LuaExportType(typeof(Error))]
[assembly: LuaExportType(typeof(FileCoper))]
[assembly: LuaExportType(typeof(FileCoper.OnFileCoperProgress))]
[assembly: LuaExportType(typeof(FileCoper.OnFileCoperFinish))]
[assembly: LuaExportType(typeof(FileDeleter))]
[assembly: LuaExportType(typeof(FileUtils))]
[assembly: LuaExportType(typeof(FileUtilsLuaExtention))]
[assembly: LuaExportType(typeof(DictionayExtension))]
[assembly: LuaExportType(typeof(Lang))]
[assembly: LuaExportType(typeof(Manifest))]
[assembly: LuaExportType(typeof(Manifest.Info))]
[assembly: LuaExportType(typeof(Md5))]
[assembly: LuaExportType(typeof(NativeBridge))]
[assembly: LuaExportType(typeof(SlashManager))]
[assembly: LuaExportType(typeof(SlashManager.DidAllSplashFinishedDelegate))]
[assembly: LuaExportType(typeof(UpdateManager))]
[assembly: LuaExportType(typeof(UpdateManager.OnPostUpdateFinish))]
[assembly: LuaExportType(typeof(UIRoot2d))]
