using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// Shows a 3D model (a character portrait) in a UI raw image: an orthographic camera of its own renders the "Photo"
/// layer into a square temporary render texture that the image shows.
/// </summary>
[LuaExport]
public sealed class UiPhoto : Behaviour
{
    /// <summary>The name of the portrait camera's object: "RtCamera".</summary>
    public const string CameraName = "RtCamera";
    private const int MaxRtSize = 2048;

    /// <summary>The x of the last portrait model's place from NextModelPos; back to 0 when the game restarts.</summary>
    public static float s_DeltaX;

    static UiPhoto() => ProcessState.OnReset(() => s_DeltaX = 0);

    /// <summary>The portrait camera, made by InitPhoto beside the model.</summary>
    public Camera? m_Camera;
    /// <summary>The temporary render texture the camera draws into and the image shows.</summary>
    public RenderTexture? m_RenderTexture;
    /// <summary>Called with "OnEnable" or "OnDisable" when the component is enabled or disabled.</summary>
    public LuaFunction? m_Cb;

    private RawImage? _rawImage;
    private Color _color = Color.White;

    /// <summary>The component's own raw image, looked up once.</summary>
    public RawImage? m_RawImage => _rawImage ??= GetComponent<RawImage>();

    /// <summary>The tint of the raw image; a different value shows at once.</summary>
    public Color m_Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            if (m_RawImage != null) m_RawImage.Color = value;
        }
    }

    /// <summary>Points a portrait camera at the model and shows what it sees in the raw image.</summary>
    public void InitPhoto(SceneObject model, float hsize, float deltay)
    {
        var image = m_RawImage;
        if (image == null || model == null)
        {
            Log.Error("UiPhoto {0}: no raw image or no model", SceneObject.Name);
            return;
        }
        image.Color = _color;
        ReleaseTexture();
        var corners = image.Rect.GetWorldCorners();
        float w = Vector3.Distance(corners[3], corners[0]);
        float h = Vector3.Distance(corners[1], corners[0]);
        int size = CalRtSize(w, h);
        var uv = image.UvRect;
        // A square texture behind a wide image: show the middle band of the image's shape.
        image.UvRect = new Rect(uv.x, uv.y, uv.width, w > 0 ? h / w : 1);
        m_RenderTexture = RenderTexture.GetTemporary(size, size, 24);
        image.Texture = m_RenderTexture;
        if (EngineObject.IsMissing(m_Camera)) m_Camera = MakeCamera(model);
        var cam = m_Camera!;
        cam.TargetTexture = m_RenderTexture;
        cam.OrthographicSize = hsize;
        cam.Node.LocalRotation = Rotations.Euler(10, 180, 0);
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.Node.Position = model.Node.Position;
        cam.Node.Translate(new Vector3(0, deltay, -2));
        cam.Node.LocalScale = Vector3.One;
    }

    private static Camera MakeCamera(SceneObject model)
    {
        var obj = new SceneObject(CameraName);
        obj.Node.SetParent(model.Node.Parent, false);
        var cam = obj.AddComponent<Camera>();
        int photo = Layers.NameToLayer("Photo");
        if (photo < 0) Log.Error("UiPhoto: the layer Photo is not defined");
        cam.CullingMask = photo < 0 ? 0 : 1 << photo;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.Orthographic = true;
        cam.AllowHdr = false;
        cam.AllowMsaa = false;
        cam.NearClip = 0;
        cam.FarClip = 10;
        return cam;
    }

    /// <summary>Empties the image, destroys the portrait camera and gives the render texture back.</summary>
    public void Clear()
    {
        var image = m_RawImage;
        if (image != null)
        {
            image.Color = new Color(1, 1, 1, 0);
            image.Texture = null;
        }
        if (!EngineObject.IsMissing(m_Camera)) EngineObject.Destroy(m_Camera!.SceneObject);
        m_Camera = null;
        ReleaseTexture();
    }

    private void ReleaseTexture()
    {
        if (m_RenderTexture == null) return;
        if (m_Camera != null && !EngineObject.IsMissing(m_Camera)) m_Camera.TargetTexture = null;
        RenderTexture.ReleaseTemporary(m_RenderTexture);
        m_RenderTexture = null;
    }

    /// <summary>The square texture side for an image of w × h: the next power of two above 1.2 times its larger side, at most 2048.</summary>
    public int CalRtSize(float x, float y)
    {
        int n = (int)MathF.Max(x * 1.2f, y * 1.2f);
        if (n <= 0) return 1;
        int bits = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)n);
        return bits >= 12 ? MaxRtSize : Math.Min(1 << bits, MaxRtSize);
    }

    /// <summary>Where the next portrait model stands: 10 units further along −x each time.</summary>
    public Vector3 NextModelPos()
    {
        s_DeltaX -= 10;
        return new Vector3(s_DeltaX, 0, 0);
    }

    protected override void OnEnabled() => Tell("OnEnable");

    protected override void OnDisabled() => Tell("OnDisable");

    private void Tell(string what)
    {
        var cb = m_Cb;
        if (cb == null || !cb.IsAlive) return;
        try { cb.Call(what); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroyed() => ReleaseTexture();
}
