using System.Collections;
using Engine;

namespace Game;

/// <summary>Scales picture pixels on a thread-pool worker while the main thread waits frame by frame.</summary>
public static class TextureUtility
{
    /// <summary>One scaling job: the source pixels (rows from the bottom) and the result, written by the worker.</summary>
    public sealed class ThreadData
    {
        public readonly Color32[] texColors;
        public readonly Color32[] newColors;
        public readonly int w, h, w2, h2;
        public volatile bool isdone;
        /// <summary>Why the job failed; the result is then incomplete.</summary>
        public volatile string? error;

        public ThreadData(int w, int h, int w2, int h2, Color32[] texColors)
        {
            ArgumentNullException.ThrowIfNull(texColors);
            // A job never has an empty side: a zero would divide below.
            this.w = Math.Max(1, w);
            this.h = Math.Max(1, h);
            this.w2 = Math.Max(1, w2);
            this.h2 = Math.Max(1, h2);
            this.texColors = texColors;
            newColors = new Color32[this.w2 * this.h2];
        }
    }

    /// <summary>Queues the job on the thread pool and ends once it is done.</summary>
    public static IEnumerator DoScaleColor(ThreadData td, bool useBilinear)
    {
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (job, bilinear) = ((ThreadData, bool))state!;
            try
            {
                if (bilinear) BilinearScale(job);
                else PointScale(job);
            }
            catch (Exception e)
            {
                job.error = e.Message;
            }
            finally
            {
                job.isdone = true;
            }
        }, (td, useBilinear));
        while (!td.isdone) yield return null;
    }

    /// <summary>The bilinear filter: each target pixel blends the four source pixels around its position.</summary>
    public static void BilinearScale(ThreadData td)
    {
        var src = td.texColors;
        var dst = td.newColors;
        int w = td.w, h = td.h, w2 = td.w2, h2 = td.h2;
        if (src.Length < w * h) throw new ArgumentException($"{src.Length} pixels for a {w} x {h} picture");
        float ratioY = 1f / (h2 / (float)(h - 1));
        float ratioX = 1f / (w2 / (float)(w - 1));
        for (int i = 0; i < h2; i++)
        {
            float fy = i * ratioY;
            int y0 = (int)MathF.Floor(fy);
            float ty = fy - y0;
            // A one-pixel-high source has no next row; it blends with itself.
            int row0 = Math.Min(y0, h - 1) * w, row1 = Math.Min(y0 + 1, h - 1) * w;
            for (int j = 0; j < w2; j++)
            {
                float fx = j * ratioX;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                int c0 = Math.Min(x0, w - 1), c1 = Math.Min(x0 + 1, w - 1);
                dst[i * w2 + j] = Lerp(Lerp(src[row0 + c0], src[row0 + c1], tx), Lerp(src[row1 + c0], src[row1 + c1], tx), ty);
            }
        }
    }

    private static void PointScale(ThreadData td)
    {
        for (int i = 0; i < td.h2; i++)
            for (int j = 0; j < td.w2; j++)
                td.newColors[i * td.w2 + j] = td.texColors[i * td.h / td.h2 * td.w + j * td.w / td.w2];
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        Channel(a.r, b.r, t), Channel(a.g, b.g, t), Channel(a.b, b.b, t), Channel(a.a, b.a, t));

    private static byte Channel(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}
