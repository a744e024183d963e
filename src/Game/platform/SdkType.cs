namespace Game;

/// <summary>Which channel SDK the bridge drives; the names are what the SDK name query returns.</summary>
[LuaBridge.LuaExport]
public enum SdkType
{
    none = 0,
    yijie = 1,
    quick = 2,
    zhile = 3,
    orvani = 4,
}
