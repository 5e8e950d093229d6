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
[assembly: LuaExportType(typeof(UIHelper))]

// The engine's UI classes the builders above hand to scripts.
[assembly: LuaExportType(typeof(Velt.Engine.Image))]
[assembly: LuaExportType(typeof(Velt.Engine.Button))]
[assembly: LuaExportType(typeof(Velt.Engine.ControlEvent))]
[assembly: LuaExportType(typeof(Velt.Engine.Canvas))]
[assembly: LuaExportType(typeof(Velt.Engine.RectangleTransform))]
[assembly: LuaExportType(typeof(Velt.Engine.Colour))]
[assembly: LuaExportType(typeof(System.Numerics.Vector2))]
[assembly: LuaExportType(typeof(AssetsUtils))]
[assembly: LuaExportType(typeof(Velt.Engine.TextAsset))]
