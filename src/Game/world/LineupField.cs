using Engine;
using LuaBridge;

namespace Game;

/// <summary>One side's deployment area under the battle board; its rows, columns and side are data for the scripts.</summary>
[LuaExport]
public sealed class LineupField : Behaviour
{
    public int m_Row;
    public int m_Col;
    public int m_Side = 1;

    public void Build() => FrameLoop.Current.Scenes.FindFirst<BattleField>()?.Build();
}
