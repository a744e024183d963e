namespace Game;

/// <summary>What a walker tells the character models it carries: that motion started or stopped.</summary>
public interface IWalkerModel
{
    bool m_Moving { get; set; }
}
