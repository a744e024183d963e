/*
 * Keeps a separate collider list for each frame loop, which colliders join when enabled and leave
 * when disabled, and which the ray casts walk by index.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The live volumes of one frame loop, in the order they became live.</summary>
internal sealed class PhysicsWorld
{
    /// <summary>
    /// Keys are held weakly, so an entry here does not by itself keep a finished loop alive.
    /// </summary>
    private static readonly ConditionalWeakTable<FrameLoop, PhysicsWorld> s_worlds = new();
    private static FrameLoop? s_loop;
    private static PhysicsWorld? s_world;

    private readonly List<Collider> _colliders = new();

    public static PhysicsWorld Current
    {
        get
        {
            var loop = FrameLoop.Current;
            // The table is searched only when the current loop differs from the last one asked
            // for.
            if (s_loop != loop || s_world == null)
            {
                s_world = s_worlds.GetValue(loop, static _ => new PhysicsWorld());
                s_loop = loop;
            }
            return s_world;
        }
    }

    public IReadOnlyList<Collider> Colliders => _colliders;

    public void Add(Collider c) => _colliders.Add(c);

    /// <summary>
    /// Later colliders shift down one place, keeping their order; an absent one changes nothing.
    /// </summary>
    public void Remove(Collider c) => _colliders.Remove(c);
}
