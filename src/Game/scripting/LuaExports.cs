using LuaBridge;

// The engine classes that scripts build screens and scenes with.
[assembly: LuaExportType(typeof(Engine.SceneObject), "Engine")]
[assembly: LuaExportType(typeof(Engine.Node), "Engine")]
[assembly: LuaExportType(typeof(Engine.UiRect), "Engine")]
[assembly: LuaExportType(typeof(Engine.UI.Text), "Engine")]
[assembly: LuaExportType(typeof(Engine.UI.Image), "Engine")]
[assembly: LuaExportType(typeof(Engine.Prefab), "Engine")]
[assembly: LuaExportType(typeof(Engine.Clock), "Engine")]
[assembly: LuaExportType(typeof(Engine.Log), "Engine")]
[assembly: LuaValueType(typeof(Engine.Color), "Color", "r", "g", "b", "a")]
[assembly: LuaValueType(typeof(Engine.Rect), "Rect", "x", "y", "width", "height")]
