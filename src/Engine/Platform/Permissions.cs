namespace Engine;

/// <summary>
/// The phone's runtime permissions. The simulated user grants what is asked unless the profile lists it as refused;
/// a check right after a request already sees the answer.
/// </summary>
public sealed class Permissions
{
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refused;

    public Permissions(IEnumerable<string>? refused) => _refused = new(refused ?? [], StringComparer.Ordinal);

    public bool HasUserAuthorizedPermission(string permission) => _granted.Contains(permission);

    public void RequestUserPermission(string permission)
    {
        if (!_refused.Contains(permission)) _granted.Add(permission);
    }

    /// <summary>The user changes their mind: later requests are refused (false) or granted (true).</summary>
    public void SetAnswer(string permission, bool grant)
    {
        if (grant) _refused.Remove(permission);
        else
        {
            _refused.Add(permission);
            _granted.Remove(permission);
        }
    }
}
