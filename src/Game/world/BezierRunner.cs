using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// Moves scene nodes along Bezier paths: flying effects and projectiles that run once and report to a script, and
/// companions whose looping path travels with a character, trails behind him while he moves and switches between
/// idle paths of a pool while he stands.
/// </summary>
[LuaExport]
public sealed class BezierRunner : MonoSingletion<BezierRunner>
{
    public enum FaceType
    {
        TowardPath = 0,
        Settled = 1,
        TowardTransform = 2,
        TowardPosition = 3,
        ForwardTranform = 4,
        OtherTowardTransform = 5,
    }

    /// <summary>The pool path of a name: a preloaded template.</summary>
    public const string PoolPathFormat = "Persist/Bezier/Bezier{0}.prefab";

    /// <summary>The nodes moving now, one binding each, in the order they are stepped.</summary>
    public List<BindInfo> m_BindInfos = new();

    private readonly List<BindInfo> _finished = new();

    /// <summary>One moving node on its path.</summary>
    [LuaExport]
    public sealed class BindInfo
    {
        private static readonly Type? s_walkerType = Type.GetType("Game.MapWalker");

        /// <summary>The node that moves along the path.</summary>
        public Node? m_MoveTarget;
        /// <summary>The path it follows now.</summary>
        public BezierSpline? m_BezierSpline;
        /// <summary>How far along the path it is, in path units.</summary>
        public float m_DistanceTravelled;
        /// <summary>The length of the path.</summary>
        public float m_PathLength;
        /// <summary>Called with the callback data when the run ends.</summary>
        public LuaFunction? m_Cb;
        /// <summary>Called when a following node starts or stops moving with its character, or its path changes.</summary>
        public LuaFunction? m_MoveCb;
        /// <summary>Which way the node turns as it moves.</summary>
        public FaceType m_FaceType;
        /// <summary>The point a node facing a position looks at.</summary>
        public Vector3 m_FacePos;
        /// <summary>The node it faces; idle paths of a pool are placed there.</summary>
        public Node? m_FaceTf;
        /// <summary>The fixed Euler angles of a settled node.</summary>
        public Vector3 m_FaceDir;
        /// <summary>The value handed to the end callback.</summary>
        public object? m_CbData;
        /// <summary>Whether the run starts again at the path's end instead of ending.</summary>
        public bool m_Loop;
        /// <summary>The path object; it is destroyed when the run ends.</summary>
        public Node? m_SplineTf;
        /// <summary>The character the path travels with; nil for a one-shot run.</summary>
        public Node? m_FollowTf;
        /// <summary>The walker component on the walker node, for scripts.</summary>
        public Component? m_Walker;
        /// <summary>The names of the pool's idle paths; the first is the one shown while the character stands.</summary>
        public List<string> m_SplinePoolPath = new();
        /// <summary>The pool name of the path followed now; "wait" at the start.</summary>
        public string m_SplineName = "wait";
        /// <summary>True while the followed character moves.</summary>
        public bool m_Moveing;
        /// <summary>The pool index of the path followed now.</summary>
        public int m_BezierIdx;
        /// <summary>Seconds the followed character has been moving, or the settling left after he stopped.</summary>
        public float m_MoveTime;
        /// <summary>Where the followed character stood last frame.</summary>
        public Vector3 m_FollowLastPos;
        /// <summary>The followed character's last step.</summary>
        public Vector3 m_Dir;
        /// <summary>Seconds the followed character has been standing.</summary>
        public float m_WaitTime;
        /// <summary>Whether the path may switch to another idle path of the pool.</summary>
        public bool m_ChangeSpline;
        /// <summary>After how many seconds of standing the path switches to another idle path.</summary>
        public float m_ChangeTime;

        /// <summary>A binding of the node to the path, at its start.</summary>
        public BindInfo(Node target, BezierSpline spline)
        {
            m_MoveTarget = target;
            m_BezierSpline = spline;
            m_DistanceTravelled = 0;
            m_PathLength = spline.Length;
            m_BezierIdx = 0;
        }

        /// <summary>True while the followed character moves.</summary>
        public bool IsMoveing() => m_Moveing;

        /// <summary>Tells the script, then destroys the path object.</summary>
        public void Done()
        {
            var cb = m_Cb;
            var data = m_CbData;
            m_Cb = null;
            m_CbData = null;
            if (cb != null)
            {
                try { if (cb.IsAlive) cb.Call(data); }
                finally { cb.Dispose(); }
            }
            m_MoveCb?.Dispose();
            m_MoveCb = null;
            if (!EngineObject.IsMissing(m_SplineTf)) EngineObject.Destroy(m_SplineTf!.SceneObject);
        }

        internal void FindWalker(Node? walkerNode)
        {
            if (walkerNode == null || s_walkerType == null) return;
            m_Walker = walkerNode.SceneObject.GetComponent(s_walkerType);
        }

        /// <summary>One frame; true when the binding is finished.</summary>
        internal bool Update(float dt)
        {
            var target = m_MoveTarget;
            if (EngineObject.IsMissing(target) || EngineObject.IsMissing(m_BezierSpline)) return true;
            if (m_FollowTf != null && !EngineObject.IsMissing(m_FollowTf)) Follow(dt);
            var spline = m_BezierSpline!;
            // A path of no length is at its end at once.
            float p = m_PathLength > 0 ? Math.Clamp(m_DistanceTravelled / m_PathLength, 0, 1) : 1;
            m_DistanceTravelled += spline.GetSpeed(p) * dt;
            var point = spline.GetPoint(p);
            float k = Math.Clamp(dt * 8, 0, 1);
            if (m_Moveing && m_FollowTf != null)
                target!.Position = Vector3.Lerp(target.Position + target.Right * 0.02f, new Vector3(point.X, m_FollowTf.Position.Y + 1.6f, point.Z), k);
            else
                target!.Position = Vector3.Lerp(target.Position, point, k);
            Turn(target, spline, p);
            if (p < 1) return false;
            if (!m_Loop) return true;
            var pool = m_SplinePoolPath;
            if (pool.Count > 0 && m_SplineName != pool[0])
            {
                ChangeSpline(pool[0], atLoopEnd: true);
                m_ChangeSpline = true;
                m_ChangeTime = RandomSource.Range(5, 11);
                m_BezierIdx = 0;
                CallMove();
            }
            else if (m_ChangeSpline && m_WaitTime > m_ChangeTime && pool.Count > 1)
            {
                // Pool entry 0 is the idle path; the switch draws among the others.
                m_BezierIdx = RandomSource.Range(1, pool.Count);
                ChangeSpline(pool[m_BezierIdx], atLoopEnd: true);
                m_ChangeSpline = true;
                m_ChangeTime = RandomSource.Range(5, 11);
                CallMove();
            }
            m_DistanceTravelled = 0;
            return false;
        }

        private void Turn(Node target, BezierSpline spline, float p)
        {
            switch (m_FaceType)
            {
                case FaceType.TowardPath:
                    target.Rotation = Rotations.LookRotation(spline.GetDirection(p));
                    break;
                case FaceType.Settled:
                    target.EulerAngles = m_FaceDir;
                    break;
                case FaceType.TowardTransform:
                    if (!EngineObject.IsMissing(m_FaceTf)) target.LookAt(m_FaceTf!.Position);
                    break;
                case FaceType.TowardPosition:
                    target.LookAt(m_FacePos);
                    break;
                case FaceType.ForwardTranform:
                    if (!EngineObject.IsMissing(m_FollowTf)) target.Rotation = Rotations.LookRotation(m_FollowTf!.Forward);
                    break;
                case FaceType.OtherTowardTransform:
                    if (EngineObject.IsMissing(m_FaceTf)) break;
                    var dir = m_FaceTf!.Position - target.Position;
                    dir.Y = 0;
                    if (dir.LengthSquared() > 1e-12f) target.Rotation = Rotations.LookRotation(dir);
                    break;
            }
        }

        // The path travels with the character: flattened and trailing while he moves, settling, then idle.
        private void Follow(float dt)
        {
            var follow = m_FollowTf!;
            var path = m_SplineTf;
            if (!EngineObject.IsMissing(path)) path!.EulerAngles = follow.EulerAngles - new Vector3(0, 40, 0);
            m_MoveTarget!.Rotation = Rotations.LookRotation(follow.Forward);
            var pos = follow.Position;
            var step = pos - m_FollowLastPos;
            float k = Math.Clamp(dt * 8, 0, 1);
            if (step.Length() > 0.01f)
            {
                if (!m_Moveing)
                {
                    m_Moveing = true;
                    if (!EngineObject.IsMissing(path)) path!.LocalScale = new Vector3(0.1f, 1, 0.1f);
                    m_MoveTime = 0;
                    m_ChangeSpline = false;
                    CallMove();
                }
                m_MoveTime += dt;
                path = m_SplineTf;
                if (m_MoveTime >= 0.5f && !EngineObject.IsMissing(path)) path!.Position = Vector3.Lerp(path.Position, pos, k);
                m_Dir = step;
            }
            else
            {
                if (m_Moveing)
                {
                    m_Moveing = false;
                    m_MoveTime = 1.5f;
                    m_WaitTime = 0;
                    if (m_SplinePoolPath.Count > 0) ChangeSpline(m_SplinePoolPath[0], atLoopEnd: false);
                    m_BezierIdx = 0;
                    m_ChangeSpline = true;
                    m_ChangeTime = RandomSource.Range(10, 16);
                    CallMove();
                }
                m_MoveTime -= dt;
                path = m_SplineTf;
                if (!EngineObject.IsMissing(path))
                {
                    if (m_MoveTime >= 1)
                    {
                        if (m_Dir.LengthSquared() > 0) path!.Position += Vector3.Normalize(m_Dir) * dt * 0.5f * m_MoveTime;
                    }
                    else
                    {
                        path!.LocalScale = Vector3.Lerp(path.LocalScale, Vector3.One, k);
                        path.Position = Vector3.Lerp(path.Position, pos, k);
                    }
                }
                m_WaitTime += dt;
            }
            m_FollowLastPos = pos;
        }

        /// <summary>Switches to a copy of the pool path of that name, placed at the face node; nothing when it is not preloaded.</summary>
        private void ChangeSpline(string name, bool atLoopEnd)
        {
            var template = ResourceManager.Instance.GetPreload(string.Format(PoolPathFormat, name), typeof(SceneObject));
            SceneObject? copy = template switch
            {
                SceneObject o => o.Clone(null),
                Prefab prefab => prefab.Instantiate(),
                _ => null,
            };
            if (copy == null) return;
            var spline = copy.GetComponent<BezierSpline>();
            if (spline == null)
            {
                Log.Error("BezierRunner: the pool path {0} has no spline", name);
                EngineObject.Destroy(copy);
                return;
            }
            copy.SetActive(true);
            m_SplineName = name;
            if (!EngineObject.IsMissing(m_FaceTf)) copy.Node.Position = m_FaceTf!.Position;
            if (!EngineObject.IsMissing(m_SplineTf)) EngineObject.Destroy(m_SplineTf!.SceneObject);
            copy.SurviveSceneLoads();
            m_SplineTf = copy.Node;
            m_BezierSpline = spline;
            m_DistanceTravelled = 0;
            m_PathLength = spline.Length;
            if (atLoopEnd) m_WaitTime = 0;
        }

        private void CallMove()
        {
            var cb = m_MoveCb;
            if (cb == null || !cb.IsAlive) return;
            try { cb.Call(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>A one-shot run along the path object's spline; an older run of the same node ends first.</summary>
    public void AddBezier(Node moveTarget, SceneObject pathObject, FaceType faceType, Node? faceTf, Vector3 facePos, Vector3 faceDir, LuaFunction? cb, object? data) =>
        Add(moveTarget, pathObject, faceType, faceTf, facePos, faceDir, cb, data);

    /// <summary>As <see cref="AddBezier"/>, optionally looping, travelling with a character, with a pool of idle paths; gives the binding.</summary>
    public BindInfo? AddBezierArray(Node moveTarget, SceneObject pathObject, FaceType faceType, Node? faceTf, Vector3 facePos, Vector3 faceDir,
        LuaFunction? cb, object? data, bool loop, Node? followTf, Node? walkerTf, string[]? pool, LuaFunction? moveCb)
    {
        var info = Add(moveTarget, pathObject, faceType, faceTf, facePos, faceDir, cb, data);
        if (info == null) return null;
        info.m_Loop = loop;
        info.m_FollowTf = followTf;
        info.m_MoveCb = moveCb;
        info.FindWalker(walkerTf);
        info.m_SplineName = "wait";
        if (pool != null) info.m_SplinePoolPath.AddRange(pool);
        // The character's first position is where he stands, not a step from the origin.
        if (followTf != null) info.m_FollowLastPos = followTf.Position;
        return info;
    }

    private BindInfo? Add(Node moveTarget, SceneObject pathObject, FaceType faceType, Node? faceTf, Vector3 facePos, Vector3 faceDir, LuaFunction? cb, object? data)
    {
        DelBezier(moveTarget);
        var spline = pathObject?.GetComponent<BezierSpline>();
        if (spline == null)
        {
            Log.Error("BezierRunner: {0} has no spline", pathObject?.Name ?? "null");
            return null;
        }
        var info = new BindInfo(moveTarget, spline)
        {
            m_FaceType = faceType,
            m_FaceTf = faceTf,
            m_FacePos = facePos,
            m_FaceDir = faceDir,
            m_Cb = cb,
            m_CbData = data,
            m_SplineTf = pathObject!.Node,
        };
        m_BindInfos.Add(info);
        return info;
    }

    /// <summary>The first binding of that node ends and goes.</summary>
    public void DelBezier(Node moveTarget)
    {
        for (int i = 0; i < m_BindInfos.Count; i++)
        {
            var info = m_BindInfos[i];
            if (!ReferenceEquals(info.m_MoveTarget, moveTarget)) continue;
            m_BindInfos.RemoveAt(i);
            info.Done();
            return;
        }
    }

    /// <summary>Every binding ends, in list order, and the list empties.</summary>
    public void DestroyAll()
    {
        var all = m_BindInfos.ToArray();
        m_BindInfos.Clear();
        foreach (var info in all) info.Done();
    }

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        int running = m_BindInfos.Count;
        int i = 0;
        // A finished binding swaps with the last running one, which is updated next at the same place.
        while (i < running)
        {
            bool done;
            try { done = m_BindInfos[i].Update(dt); }
            catch (Exception e)
            {
                Log.Exception(e);
                done = true;
            }
            if (!done) { i++; continue; }
            running--;
            (m_BindInfos[i], m_BindInfos[running]) = (m_BindInfos[running], m_BindInfos[i]);
        }
        if (running == m_BindInfos.Count) return;
        // Callbacks run after every binding has moved, in the order the finished ones now stand.
        for (int k = running; k < m_BindInfos.Count; k++) _finished.Add(m_BindInfos[k]);
        m_BindInfos.RemoveRange(running, m_BindInfos.Count - running);
        foreach (var info in _finished)
        {
            try { info.Done(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _finished.Clear();
    }
}
