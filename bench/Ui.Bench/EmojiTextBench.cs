/*
 * Times three things in turn on one canvas: laying out a changing markup line, laying out the
 * matching plain line, and rebuilding the markup line unchanged. Run registers the emoji data with
 * ResourceManager before any text is set, then takes both strings from Line, which builds them
 * side by side so that they show matching text. Since ui.Update works on the whole canvas, the
 * graphic that is not being measured is switched off each time. The results are printed with the
 * plain line as the limit for the markup line.
 */
using System.Text;
using Bench;
using Engine;
using Engine.UI;
using Game;

/// <summary>
/// Laying out a chat line of 200 characters with 10 emoji and 2 links (rewriting the markup, the text generator,
/// measuring placeholders and links, the mesh) beside a plain text graphic laying out the same line without markup
/// (the limit), both through the canvas update; and rebuilding an unchanged line, which must not allocate.
/// </summary>
static class EmojiTextBench
{
    public static void Run()
    {
        var w = new BenchWorld();
        var holder = new SceneObject("EmojiData");
        holder.SetActive(false);
        var data = holder.AddComponent<EmojiData>();
        var frame = BenchWorld.Solid(new Color32(255, 220, 0, 255));
        // The keys run from "#01" to "#16"; the two digits must match the codes that Line writes.
        data.m_Data = Enumerable.Range(1, 16).Select(n => new EmojiData.EmojiInfo
        {
            m_Key = "#" + n.ToString("D2"),
            m_Width = 40,
            m_Height = 40,
            m_DeltaV = 6,
            m_DelatW = 1.1f,
            m_Sprites = [frame, frame],
        }).ToArray();
        data.m_Colors1 = [new EmojiData.ColorInfo { m_Key = "#B", m_Color = new Color32(90, 168, 255, 255) }, new EmojiData.ColorInfo { m_Key = "#Y", m_Color = new Color32(255, 216, 74, 255) }];
        var template = new SceneObject("EmojiAni", ui: true);
        template.AddComponent<Image>();
        template.AddComponent<EmojiAni>();
        template.SetActive(false);
        data.m_AniPrefab = template;
        ResourceManager.Instance.SetEmojiData(data);

        var (markup, plain) = Line();
        var line = w.Place("line", 20, 600, 1400, 200);
        var text = line.AddComponent<EmojiText>();
        text.FontSize = 30;
        var ui = w.Loop.GetSystem<CanvasSystem>() ?? CanvasSystem.ForCurrentLoop();
        var plainText = w.Place("plain", 20, 200, 1400, 200).AddComponent<Text>();
        plainText.FontSize = 30;

        // Two lines that differ, so each layout must rewrite and generate anew; each graphic is timed alone on the canvas.
        string[] marked = [markup, markup + "!"], plains = [plain, plain + "!"];
        // Shared by both timed loops and never reset, so its lowest bit flips on every layout and
        // no two in a row get the same string, even across rounds.
        int n = 0;
        const int Ops = 400, Rounds = 15;
        plainText.SceneObject.SetActive(false);
        // Ops tells the helper how many layouts one call of the lambda makes, so the result is per
        // layout; the division by 1000 turns nanoseconds into microseconds.
        double ours = Timing.BestNanosecondsPerOperation(() =>
        {
            for (int i = 0; i < Ops; i++)
            {
                text.text = marked[n++ & 1];
                ui.Update();
            }
        }, Ops, Rounds, TimeSpan.FromSeconds(1)) / 1000;
        plainText.SceneObject.SetActive(true);
        line.SetActive(false);
        double limit = Timing.BestNanosecondsPerOperation(() =>
        {
            for (int i = 0; i < Ops; i++)
            {
                plainText.text = plains[n++ & 1];
                ui.Update();
            }
        }, Ops, Rounds, TimeSpan.FromSeconds(1)) / 1000;
        line.SetActive(true);
        plainText.SceneObject.SetActive(false);

        w.Frame();
        // Marking the vertices dirty forces a rebuild while the string stays as the last timed
        // loop left it. These runs come before the meter starts, so one-off work after the switch
        // of graphics is not counted against the zero-byte target.
        for (int i = 0; i < 20; i++) { text.SetVerticesDirty(); ui.Update(); }
        var meter = Meter.Start();
        const int Unchanged = 1000;
        for (int i = 0; i < Unchanged; i++)
        {
            text.SetVerticesDirty();
            ui.Update();
        }
        double unchangedUs = meter.Elapsed.TotalMicroseconds / Unchanged;
        long bytes = meter.AllocatedBytes;

        var report = new Report("emoji text");
        report.Note($"a chat line of {markup.Length} characters of markup ({plain.Length} shown) with 10 emoji, 2 links, colour and size codes; font size 30 in 1400 units");
        report.Note($"best of {Rounds} rounds of {Ops} layouts after a second of warm-up; the line alternates between two texts so each layout is new");
        report.Row("layout of a changed line", ours, "us", new("plain text, same line without markup (limit)", limit), Target.RatioAtMost(1.5));
        report.Row("rebuild of an unchanged line", unchangedUs, "us");
        report.Row("allocated per unchanged rebuild", bytes / (double)Unchanged, "bytes", target: Target.AtMost(0));
        report.Print();
    }

    // 200 shown characters: chat words, 10 emoji codes, 2 links, a colour and a size code.
    private static (string markup, string plain) Line()
    {
        var words = "今晚出海吗船长说风向正好我们在码头集合带上地图和干粮别忘了给船加满淡水听说北边的海域出现了新的海怪大家小心";
        var markup = new StringBuilder("#Y艾琳#n：");
        var plain = new StringBuilder("艾琳：");
        int emoji = 0, w = 0;
        while (plain.Length < 200)
        {
            char c = words[w++ % words.Length];
            markup.Append(c);
            plain.Append(c);
            // Emoji land at shown lengths 18, 36 and so on to 126, then at 162, 180 and 198, which
            // makes ten. 144 is passed over because the second link takes the length from 140
            // straight to 144 and the next character makes it 145.
            if (plain.Length % 18 == 0 && emoji < 10)
            {
                markup.Append('#').Append((emoji % 16 + 1).ToString("D2"));
                plain.Append('□');
                emoji++;
            }
            // Both lengths are reached by a single word character, never jumped over by an emoji
            // or a link; changing either number or the 18 above can break that. The division
            // numbers the links: 60 / 60 = 1 and 140 / 60 = 2.
            if (plain.Length == 60 || plain.Length == 140)
            {
                markup.Append("#A").Append(plain.Length / 60).Append("#B[查看]#n#a");
                plain.Append("[查看]");
            }
        }
        markup.Append(" #S36完#s");
        plain.Append(" 完");
        return (markup.ToString(), plain.ToString());
    }
}
