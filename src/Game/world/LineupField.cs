using Engine;
using LuaBridge;

namespace Game;

/// <summary>One side's deployment area under the battle board; its rows, columns and side are data for the scripts.</summary>
[LuaExport]
public sealed class LineupField : Behaviour
{
    /// <summary>The number of rows of the area, for the scripts.</summary>
    public int m_Row;
    /// <summary>The number of columns of the area, for the scripts.</summary>
    public int m_Col;
    /// <summary>Which side deploys here, for the scripts; 1 by default.</summary>
    public int m_Side = 1;

    /// <summary>Builds the scene's battle board, which needs nothing built.</summary>
    public void Build() => FrameLoop.Current.Scenes.FindFirst<BattleField>()?.Build();
}
