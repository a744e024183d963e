/*
 * Bends the Step of each agent in a list, so it has to run after NavMeshAgent.PlanStep sets that
 * step and before ApplyStep walks it. Adjust sizes the grid cells and has Index sort the agents
 * into buckets; Bend then works out one correction per moving agent from its neighbours, and a
 * last pass adds the corrections. The arrays are kept between calls and only grow, so one instance
 * cannot serve two calls at once.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Simple local avoidance between agents: each moving agent bends its planned step away from agents it would
/// overlap, and sidesteps to its right around those standing in its way ahead. All agents are judged from where they
/// stood at the start of the step, so the order of agents does not matter. A grid of buckets finds the neighbours.
/// </summary>
internal sealed class NavAvoidance
{
    /// <summary>
    /// Each bucket is a linked list of agent indices: the head is here, the followers in
    /// _nextInBucket, and -1 ends it.
    /// </summary>
    private int[] _heads = new int[64];
    private int[] _nextInBucket = new int[64];
    private Vector3[] _adjust = new Vector3[64];
    // Two neighbouring buckets may share a slot of the table; a stamp keeps each neighbour to one look.
    private int[] _seen = new int[64];
    private int _stamp;
    private float _cell;
    private int _mask;

    public void Adjust(List<NavMeshAgent?> agents, float dt)
    {
        int n = agents.Count;
        if (n < 2) return;
        float maxReach = 0;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a == null || !a.OnMesh || !a.Avoids) continue;
            // The cell side is at least the largest diameter plus step, so the nine cells Bend
            // scans reach at least that far in every direction. Radius 0.5 and step 0.1 give 1.1.
            maxReach = MathF.Max(maxReach, a.Radius * 2 + a.Step.Length());
        }
        if (maxReach <= 0) return;
        Index(agents, MathF.Max(0.5f, maxReach));
        if (_adjust.Length < n) _adjust = new Vector3[n * 2];
        if (_seen.Length < n) _seen = new int[n * 2];
        for (int i = 0; i < n; i++)
        {
            // Cleared before the checks below, so a skipped agent doesn't get a correction left
            // from an earlier call.
            _adjust[i] = Vector3.Zero;
            var a = agents[i];
            if (a == null || !a.OnMesh || !a.Avoids) continue;
            var step = a.Step;
            float length = MathF.Sqrt(step.X * step.X + step.Z * step.Z);
            if (length < 1e-6f) continue;
            _adjust[i] = Bend(agents, i, a, step, length);
        }
        // Applied only after all corrections are known, since Bend reads the neighbours' steps.
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a != null && _adjust[i] != Vector3.Zero) a.Step += _adjust[i];
        }
    }

    private Vector3 Bend(List<NavMeshAgent?> agents, int self, NavMeshAgent a, Vector3 step, float length)
    {
        var dir = new Vector3(step.X / length, 0, step.Z / length);
        // Walking along +Z, (0, 0, 1), gives +X, (1, 0, 0), as the right.
        var right = new Vector3(dir.Z, 0, -dir.X);
        var pa = a.Position;
        var pa1 = pa + step;
        var push = Vector3.Zero;
        var steer = Vector3.Zero;
        float look = length * 8;
        // Restarting at 1 keeps 0 free to mean "not seen", which is also what a newly grown array
        // holds.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        int cx = (int)MathF.Floor(pa.X / _cell), cz = (int)MathF.Floor(pa.Z / _cell);
        for (int bz = cz - 1; bz <= cz + 1; bz++)
            for (int bx = cx - 1; bx <= cx + 1; bx++)
                for (int j = _heads[Hash(bx, bz)]; j >= 0; j = _nextInBucket[j])
                {
                    if (j == self || _seen[j] == _stamp) continue;
                    _seen[j] = _stamp;
                    // Never null: Index links only agents that are on a mesh and avoid others.
                    var b = agents[j]!;
                    var pb = b.Position;
                    if (MathF.Abs(pb.Y - pa.Y) > MathF.Max(a.Height, b.Height)) continue;
                    float minDist = a.Radius + b.Radius;
                    var pb1 = pb + b.Step;
                    float dx = pa1.X - pb1.X, dz = pa1.Z - pb1.Z;
                    float distSq = dx * dx + dz * dz;
                    bool bMoves = b.Step.LengthSquared() > 1e-12f;
                    // Compares where both would stand after their planned steps, not where they
                    // stand now.
                    if (distSq < minDist * minDist)
                    {
                        float dist = MathF.Sqrt(distSq);
                        // At practically the same spot there is no direction to part in; the lower
                        // index takes its right and the other its left, which separates two
                        // heading the same way.
                        var away = dist > 1e-5f ? new Vector3(dx / dist, 0, dz / dist) : (self < j ? right : -right);
                        // Shares of two moving agents add up to 1, and the higher priority number
                        // yields more: for an overlap of 0.2, priority 60 moves 0.15 and priority
                        // 50 moves 0.05. A standing neighbour won't yield, so the mover takes it
                        // all.
                        float share = !bMoves ? 1f : a.AvoidancePriority > b.AvoidancePriority ? 0.75f : a.AvoidancePriority < b.AvoidancePriority ? 0.25f : 0.5f;
                        push += away * ((minDist - dist) * share);
                    }
                    // Someone in the way ahead: walk round them on the right, more the closer and the more head-on.
                    float rx = pb.X - pa.X, rz = pb.Z - pa.Z;
                    float along = rx * dir.X + rz * dir.Z;
                    if (along <= 0 || along > minDist + look) continue;
                    float lx = rx - dir.X * along, lz = rz - dir.Z * along;
                    float lateral = MathF.Sqrt(lx * lx + lz * lz);
                    if (lateral >= minDist) continue;
                    // The side points away from the neighbour's offset from the line of walk, so
                    // one standing to the right is passed on the left; right is the choice for one
                    // dead ahead.
                    var side = lateral > 1e-4f ? new Vector3(-lx / lateral, 0, -lz / lateral) : right;
                    // Two agents walking towards each other must both turn to their own right, or
                    // they could keep stepping into the same gap.
                    if (bMoves && Vector3.Dot(b.Step, dir) < 0 && lateral > 1e-4f && Vector3.Dot(side, right) < 0) side = right;
                    // With minDist 1, step 0.1 and look 0.8, a neighbour 0.9 ahead and 0.5 aside
                    // gives 0.5 * 0.5 = 0.25, a sidestep of 0.025.
                    float urgency = (1 - lateral / minDist) * (1 - along / (minDist + look));
                    steer += side * (length * urgency);
                }
        var bent = push + steer;
        // Many neighbours add up, so the correction is capped at one and a half planned steps.
        float limit = length * 1.5f;
        float bentLength = bent.Length();
        return bentLength > limit && bentLength > 0 ? bent * (limit / bentLength) : bent;
    }

    private void Index(List<NavMeshAgent?> agents, float cell)
    {
        _cell = cell;
        int n = agents.Count;
        // A power of two, at least twice the agent count, so that size - 1 works as a bit mask:
        // 100 agents give 256. _heads may be longer from an earlier call; only the first size
        // slots are used.
        int size = 64;
        while (size < n * 2) size <<= 1;
        if (_heads.Length < size) _heads = new int[size];
        if (_nextInBucket.Length < n) _nextInBucket = new int[n * 2];
        _mask = size - 1;
        Array.Fill(_heads, -1, 0, size);
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            _nextInBucket[i] = -1;
            if (a == null || !a.OnMesh || !a.Avoids) continue;
            int h = Hash((int)MathF.Floor(a.Position.X / cell), (int)MathF.Floor(a.Position.Z / cell));
            _nextInBucket[i] = _heads[h];
            _heads[h] = i;
        }
    }

    /// <summary>
    /// The mask keeps the result inside the table for negative cells too. Different cells may land
    /// in one bucket, which costs only extra checks, as Bend measures real positions.
    /// </summary>
    private int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _mask;
}
