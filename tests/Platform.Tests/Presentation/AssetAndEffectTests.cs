/*
 * Checks the asset and effect side without a window or sound device: SVG sizes and rasterising,
 * audio, particles, frame animation and localized text. Picture tests write files into a TempArt
 * folder, which SpriteLibrary reads and which is deleted when the test ends. The other tests build
 * a World, register the services they need and add components, then move time by hand through
 * Step, Simulate or Advance, so that expected counts and times can be worked out exactly.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Effects;
using Platform.Localization;
using Platform.Rendering;
using Platform.Ui;
using SkiaSharp;

namespace Platform.Tests.Presentation;

/// <summary>
/// A scratch art folder for one test. Hold it in a using declaration, so that the folder goes away
/// even when an assertion throws.
/// </summary>
public sealed class TempArt : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running in parallel do not see each
    /// other's files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "bb-art-" + Guid.NewGuid().ToString("N"));
    public TempArt() => Directory.CreateDirectory(Root);
    /// <summary>
    /// Creates missing subfolders first, so a name may contain a path. An existing file of that
    /// name is overwritten.
    /// </summary>
    public string Write(string name, string text) { var p = Path.Combine(Root, name); Directory.CreateDirectory(Path.GetDirectoryName(p)!); File.WriteAllText(p, text); return p; }
    /// <summary>
    /// Deletes the folder with all it contains. An IOException, such as one from a file still in
    /// use, is swallowed so that tidying up does not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
}

public class AssetAndEffectTests
{
    /// <summary>
    /// The rows cover the fallbacks in turn: width and height as given, the viewBox alone, and one
    /// side plus the viewBox ratio (60 * 150 / 300 = 30). A percentage is no absolute size, so the
    /// last row uses the viewBox.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='200' height='100'/>", 200f, 100f)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 300 150'/>", 300f, 150f)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0,0,300,150' width='60px'/>", 60f, 30f)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='50%' viewBox='0 0 40 20'/>", 40f, 20f)]
    public void Svg_size_is_read_from_the_header_without_rendering(string svg, float w, float h)
    {
        var size = SvgInfo.ReadSize(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg)));
        Assert.Equal((w, h), size);
    }

    /// <summary>
    /// Covers a valid SVG without any size, a different root element and text that is not XML. All
    /// three give null, so callers need no exception handling for bad content.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'/>")]
    [InlineData("<html/>")]
    [InlineData("not xml at all <")]
    public void Unreadable_svg_sizes_are_null(string svg)
        => Assert.Null(SvgInfo.ReadSize(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg))));

    [Fact]
    public void Sprites_know_their_bounds_headless_and_rasterise_red_as_red_in_rgba_order()
    {
        using var art = new TempArt();
        art.Write("box.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='200' height='100'><rect width='200' height='100' fill='#ff0000'/></svg>");
        var cache = Path.Combine(art.Root, "cache");
        // 100 is the number of SVG pixels per world unit, so a 200 by 100 picture measures 2 by 1.
        var lib = new SpriteLibrary(null, 100, new SvgRasterizer(null, cache), art.Root);
        var sprite = lib.Get("box");
        Assert.Equal(new Vector2(2, 1), sprite.Size);

        var world = new World();
        var r = world.CreateObject("box").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Transform.LocalPosition = new Vector3(1, 1, 0);
        r.FlipX = true;
        // The sprite is centred on its object: (1, 1) minus and plus half of (2, 1). Flipping
        // mirrors the picture but must leave the bounds alone.
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(2, 1.5f)), r.Bounds);

        var bmp = sprite.Rasterize()!;
        Assert.Equal(SKColorType.Rgba8888, bmp.ColorType);
        Assert.Equal((200, 100), (bmp.Width, bmp.Height));
        var px = bmp.GetPixelSpan();
        // Reading the raw bytes catches swapped channels, which the colour type alone would not:
        // red in BGRA order would start with 0, 0, 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px[..4].ToArray());
        // A second library reuses the PNG cached on disk instead of parsing the SVG.
        var again = new SvgRasterizer(null, cache);
        // The new rasterizer shares nothing with the first but the cache folder, so its counters
        // show where the picture came from.
        var lib2 = new SpriteLibrary(null, 100, again, art.Root);
        Assert.NotNull(lib2.Get("box").Rasterize());
        Assert.Equal(1, again.DiskHits);
        Assert.Equal(0, again.Parses);
    }

    [Fact]
    public void Missing_or_broken_art_logs_once_and_draws_a_placeholder()
    {
        using var art = new TempArt();
        art.Write("broken.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect");
        var log = new MemoryLog();
        // With the disk cache off, a picture stored earlier cannot answer for the broken file.
        var lib = new SpriteLibrary(log, 100, new SvgRasterizer(log, useDiskCache: false), art.Root);
        var missing = lib.Get("nope");
        Assert.StartsWith("missing/", missing.Name);
        // The placeholder is remembered under the requested name, so a repeated request neither
        // searches nor logs again.
        Assert.Same(missing, lib.Get("nope"));
        Assert.Single(log.Lines, l => l.Message.Contains("'nope'"));
        Assert.NotNull(lib.Get("../../etc/passwd"));   // outside the art folder: placeholder, not a read
        var broken = lib.Get("broken");
        // The opening tag of this file is intact, so Get returns a sprite; the damage shows when
        // the body is parsed, and Rasterize then gives null.
        Assert.Null(broken.Rasterize());
        // One warning at least for each of the missing name, the path outside the folder and the
        // broken file.
        Assert.True(log.Lines.Count(l => l.Level == LogLevel.Warning) >= 3);
    }

    [Fact]
    public void Null_audio_knows_clip_lengths_overlaps_one_shots_and_mutes_at_once()
    {
        var world = new World();
        var audio = new NullAudio();
        world.SetService<IAudio>(audio);
        var src = world.CreateObject("s").AddComponent<AudioSource>();
        var pop = SoundSynth.Pop();
        Assert.Equal(0.14f, pop.Length, 3);
        // One-shots overlap and do not cut each other off, so three calls in the same frame count
        // as three sounds.
        src.PlayOneShot(pop); src.PlayOneShot(pop); src.PlayOneShot(pop);
        Assert.Equal(3, audio.PlayingCount);
        var host = new HeadlessHost(world);
        host.Step(10);                       // 0.167 s: the pops are over
        Assert.Equal(0, audio.PlayingCount);

        src.Clip = SoundSynth.Click(); src.Loop = true; src.Volume = 0.6f; src.Play();
        host.Step(120);
        Assert.True(src.IsPlaying);          // loops keep playing
        src.Mute = true;
        // The three pops took the first three ids, so the looping click has the fourth. No step
        // lies between setting Mute and this check: the change must reach a sound that is already
        // playing.
        Assert.Equal(0f, audio.VolumeOf(1 + 3));
        src.Mute = false;
        Assert.Equal(0.6f, audio.VolumeOf(1 + 3), 3);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Wav_files_round_trip_and_broken_ones_are_refused_with_a_log_line()
    {
        var clip = SoundSynth.WinJingle();
        var bytes = WavReader.Write(clip);
        var back = WavReader.Read(bytes, "win")!;
        // Samples are compared exactly, since 16-bit values pass through the file without loss.
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(clip.Length, back.Length, 4);

        // Truncated data keeps what is there; garbage is refused.
        var cut = WavReader.Read(bytes.AsSpan(0, 44 + 1000), "cut")!;
        // The header takes 44 bytes and a frame of 16-bit mono takes 2, so the 1000 bytes left
        // hold 500 frames.
        Assert.Equal(500, cut.Frames);
        var log = new MemoryLog();
        Assert.Null(WavReader.Read(new byte[] { 1, 2, 3 }, "junk", log));
        // Byte 12 is the first letter of the "fmt " chunk id, right after the 12-byte RIFF header.
        // Changing it hides the format chunk; ToArray makes a copy so that the good bytes stay
        // intact.
        var noFmt = bytes.ToArray(); noFmt[12] = (byte)'x';
        Assert.Null(WavReader.Read(noFmt, "nofmt", log));
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData("click"), InlineData("pop"), InlineData("whoosh"), InlineData("win"), InlineData("lose"), InlineData("shutter"), InlineData("music")]
    public void Every_sound_recipe_makes_audible_sound(string name)
    {
        var clip = SoundSynth.ByName(name)!;
        Assert.True(clip.Length > 0.03f);
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart in 16 bits.
        Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 2000);
    }

    [Fact]
    public void Particle_bursts_emit_once_per_play_and_particles_die_after_their_life()
    {
        var world = new World();
        var ps = world.CreateObject("p").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false; ps.Looping = false; ps.EmissionRate = 0; ps.Duration = 0.5f;
        // Both ends of the lifetime range are equal, which takes chance out of the counts below.
        ps.Lifetime = new Vector2(0.3f, 0.3f);
        // The later burst is added first on purpose for the checks: bursts have to fire by their
        // time and not by their place in the list.
        ps.Bursts.Add(new ParticleBurst(0.1f, 5));
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        ps.Play();
        ps.Simulate(0.05f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Simulate(0.1f);
        Assert.Equal(15, ps.ParticleCount);
        ps.Simulate(0.17f);                   // the first ten lived 0.32 s, the burst of five 0.27 s
        Assert.Equal(5, ps.ParticleCount);
        ps.Simulate(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        // At 20 per second, one second would give 20 particles, and a life of 10 s lets none die
        // meanwhile, so the 8 below can come from the limit alone.
        ps.Looping = true; ps.Bursts.Clear(); ps.EmissionRate = 20; ps.Lifetime = new Vector2(10, 10); ps.MaxParticles = 8;
        ps.Play();
        ps.Simulate(1f);
        Assert.Equal(8, ps.ParticleCount);    // capacity caps continuous emission
    }

    [Fact]
    public void Frame_animator_plays_states_by_name_with_frames_and_events()
    {
        var world = new World();
        var go = world.CreateObject("a");
        var r = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<FrameAnimator>();
        var f1 = ProceduralShapes.Circle; var f2 = ProceduralShapes.Star;
        // Two frames share one second, so f2 shows from 0.5 on.
        anim.AddState("idle", 1f, true, f1, f2).AddEvent(0.75f, "blink");
        anim.AddState("open", 0.5f, false, f2).AddEvent(0f, "creak");
        var events = new List<string>();
        anim.OnEvent += events.Add;
        Assert.True(anim.HasState("idle"));
        Assert.False(anim.HasState("Idle"));
        Assert.False(anim.Play("missing"));
        anim.Play("idle");
        Assert.Same(f1, r.Sprite);
        anim.Advance(0.6f);
        Assert.Same(f2, r.Sprite);
        anim.Advance(1.0f);                   // passes the blink, wraps to 0.6
        // Time ran from 0.6 to 1.6, past 0.75 once; the second pass would come at 1.75. The wrap
        // itself adds no "end".
        Assert.Equal(new[] { "blink" }, events);
        Assert.Equal(0.6f, anim.Time, 3);
        anim.Play("open");
        anim.Advance(0.7f);
        // "creak" at time 0 must fire although nothing lies before it, and a state that does not
        // loop adds "end" when it runs out at 0.5.
        Assert.Equal(new[] { "blink", "creak", "end" }, events);
        Assert.True(anim.IsFinished);
    }

    sealed class FakeLocalization : ILocalization
    {
        public IReadOnlyList<string> Languages { get; } = new[] { "English", "Thai" };
        string _current = "English";
        /// <summary>
        /// The field is set before the event is raised, so a listener that translates again at once
        /// already gets the new language.
        /// </summary>
        public string CurrentLanguage { get => _current; set { _current = value; LanguageChanged?.Invoke(); } }
        /// <summary>
        /// The term is ignored, so the text depends on the language alone.
        /// </summary>
        public string Translate(string term) => _current == "Thai" ? "เล่นอีกครั้ง" : "Play again";
        public bool HasTerm(string term) => true;
        public event Action? LanguageChanged;
    }

    [Fact]
    public void Localized_text_follows_the_language_and_auto_fit_shrinks_to_the_rectangle()
    {
        var world = new World();
        var loc = new FakeLocalization();
        world.SetService<ILocalization>(loc);
        var canvas = UiFactory.Canvas(world, "c");
        var label = UiFactory.Text(canvas.Transform, "t", 0, 0, 120, 30, "", 40, Color.Black);
        label.Term = "PlayAgain"; label.AutoFit = true; label.MinFontSize = 8;
        world.Step(1 / 60f);
        Assert.Equal("Play again", label.DisplayedText);
        Assert.True(label.FittedFontSize < 40);
        // The half unit of slack allows for rounding in the measured text.
        Assert.True(label.Block.ContentHeight <= 30.5f && label.Block.ContentWidth <= 120.5f);
        loc.CurrentLanguage = "Thai";
        world.Step(1 / 60f);
        Assert.Equal("เล่นอีกครั้ง", label.DisplayedText);
        // A glyph stores its font as an index into the layout's fallback chain. Checking the role
        // shows that the Thai letters were matched to the Thai font and not to the first one in
        // line.
        Assert.Equal("thai", label.Block.Layout.Chain[label.Block.Layout.Glyphs[0].Face].Role);
        int relayouts = label.Block.Relayouts;
        world.Step(1 / 60f);
        Assert.Equal(relayouts, label.Block.Relayouts);    // unchanged text is not laid out again
    }
}
