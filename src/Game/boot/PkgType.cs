namespace Game;

/// <summary>Region of the package.</summary>
public enum PkgType
{
    cn = 0,
    tw = 1,
}
