namespace Engine;

/// <summary>The agent a navigation mesh is built for: its size, the step it climbs and the steepest slope it walks.</summary>
public struct NavMeshBuildSettings
{
    public int agentTypeID;
    public float agentRadius;
    public float agentHeight;
    /// <summary>The highest step between two walkable surfaces that still joins them.</summary>
    public float agentClimb;
    /// <summary>Degrees from horizontal beyond which a surface is not walkable.</summary>
    public float agentSlope;
    /// <summary>When set, <see cref="voxelSize"/> is used instead of the size derived from the radius.</summary>
    public bool overrideVoxelSize;
    public float voxelSize;

    /// <summary>The settings of agent type 0: radius 0.5, height 2, step 0.4, slope 45 degrees.</summary>
    public static NavMeshBuildSettings Default => new()
    {
        agentTypeID = 0,
        agentRadius = 0.5f,
        agentHeight = 2f,
        agentClimb = 0.4f,
        agentSlope = 45f,
    };

    /// <summary>
    /// The side of the square cells the walkable area is sampled in. Half the radius keeps the area's edge within a
    /// quarter radius of where the geometry puts it, at a cost that stays small for maps of a few hundred units.
    /// </summary>
    public readonly float CellSize => overrideVoxelSize && voxelSize > 0 ? voxelSize : MathF.Max(0.05f, agentRadius / 2f);
}
