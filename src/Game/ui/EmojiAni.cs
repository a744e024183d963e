using Engine;
using Engine.UI;

namespace Game;

/// <summary>One animated emoji image of an emoji text: it shows its frames at the emoji's speed on unscaled time.</summary>
[LuaBridge.LuaExport]
public sealed class EmojiAni : Behaviour
{
    /// <summary>The image that shows the frames; the one on the same object when unset.</summary>
    public Image? m_Image;
    /// <summary>The emoji whose frames it shows.</summary>
    public EmojiData.EmojiInfo? m_EmojitInfo;
    /// <summary>The frame shown at the next advance.</summary>
    public int m_Index;
    /// <summary>Unscaled time at which the next frame shows.</summary>
    public float m_NextUpdateTime;
    /// <summary>Unscaled time at which playing ends; 0 plays endlessly.</summary>
    public float m_PlayTime;
    /// <summary>Whether the frames hold where they are.</summary>
    public bool m_IsPause;

    private Image? Picture => m_Image != null && !IsMissing(m_Image) ? m_Image : m_Image = GetComponent<Image>();

    /// <summary>Takes the emoji to show, sizes the image to it and shows its first frame.</summary>
    public void Init(EmojiData.EmojiInfo info)
    {
        m_EmojitInfo = info;
        if (Picture != null) Picture.Rect.SizeDelta = new System.Numerics.Vector2(info.m_Width, info.m_Height);
        m_Index = 0;
        Advance();
    }

    /// <summary>Plays until the unscaled time <paramref name="time"/>; 0 or less plays endlessly.</summary>
    public void Play(float time)
    {
        m_IsPause = false;
        m_PlayTime = time > 0 ? time : 0;
    }

    /// <summary>Holds the current frame until Play.</summary>
    public void Pause() => m_IsPause = true;

    /// <summary>Ends playing now: the next frame shows the first frame and pauses.</summary>
    public void Stop()
    {
        m_IsPause = false;
        m_PlayTime = Clock.UnscaledTime;
    }

    protected override void OnEnabled()
    {
        m_Index = 0;
        m_NextUpdateTime = 0;
    }

    protected override void OnUpdate()
    {
        var info = m_EmojitInfo;
        if (info == null || info.m_Sprites.Length == 0 || m_IsPause) return;
        float now = Clock.UnscaledTime;
        if (m_PlayTime > 0 && now >= m_PlayTime)
        {
            m_IsPause = true;
            m_Index = 0;
            Advance();
            return;
        }
        if (now >= m_NextUpdateTime) Advance();
    }

    private void Advance()
    {
        var info = m_EmojitInfo;
        if (info == null || info.m_Sprites.Length == 0) return;
        int n = info.m_Sprites.Length;
        m_Index = (m_Index % n + n) % n;
        if (Picture != null) Picture.Sprite = info.m_Sprites[m_Index];
        m_Index = (m_Index + 1) % n;
        // A speed of zero holds the frame instead of dividing by it.
        m_NextUpdateTime = info.m_Speed > 0 ? Clock.UnscaledTime + 1f / info.m_Speed : float.PositiveInfinity;
    }
}
