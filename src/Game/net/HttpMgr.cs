using Engine;

namespace Game;

/// <summary>Runs the launch's own HTTP GET requests with retries and growing time-outs, ticking every half second.</summary>
public sealed class HttpMgr
{
    private static HttpMgr? s_instance;

    static HttpMgr() => ProcessState.OnReset(() => s_instance = null);

    public static HttpMgr Instance => s_instance ??= new HttpMgr();

    private int _ID = 1;
    private readonly Dictionary<int, HttpReqeust> _requests = new();
    private readonly List<HttpReqeust> _addList = new();
    private readonly List<int> _delList = new();
    private float _lastUpadteTime;
    private readonly float _updateInterval = 0.5f;

    /// <summary>Makes a request; it starts on the next tick, so the caller may still set its options.</summary>
    public HttpReqeust Get(string url, RequestDone? requestDone, int retryCnt, int timeout)
    {
        var r = new HttpReqeust { id = _ID++ };
        r.Init(url, retryCnt, timeout);
        r.requestDone = requestDone;
        _addList.Add(r);
        return r;
    }

    public void Del(int id) => _delList.Add(id);

    public int Running => _requests.Count;
    public int Waiting => _addList.Count;

    public void Update()
    {
        float now = Clock.Time;
        if (now - _lastUpadteTime < _updateInterval) return;
        _lastUpadteTime = now;
        if (_addList.Count > 0)
        {
            // A request made by a callback below lands in a fresh list and starts next tick.
            var adding = _addList.ToArray();
            _addList.Clear();
            foreach (var r in adding)
            {
                if (_requests.ContainsKey(r.id))
                {
                    Log.Error("repeat add " + r.requestURL);
                    continue;
                }
                r.Start();
                _requests[r.id] = r;
            }
        }
        foreach (var r in _requests.Values)
        {
            try { r.Update(); }
            catch (Exception e)
            {
                // A failing callback fails only its own request.
                Log.Exception(e);
                Del(r.id);
            }
        }
        foreach (int id in _delList) _requests.Remove(id);
        _delList.Clear();
    }

}
