/*
 * Builds clips by evaluating a formula for each sample. ByName picks a recipe, each recipe passes
 * Make a function of time in seconds, and Make samples it into a mono clip. Recipes multiply the
 * oscillators Sine, Square and Triangle, or seeded noise, by a fade, in most cases from Env.
 * Nothing is cached, so each call computes a new clip.
 */
namespace Platform.Audio;

/// <summary>
/// Effect sounds and a music loop made in code: clicks, pops, whooshes, a win jingle, a lose sound, a camera
/// shutter and a short cheerful loop. Deterministic (seeded noise), mono 44.1 kHz.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>A clip by recipe name ("click", "click2", "pop", "whoosh", "win", "lose", "timeup", "shutter", "found", "music"); null when unknown.</summary>
    public static AudioClip? ByName(string name) => name switch
    {
        "click" => Click(),
        "click2" => Click(1400, "click2"),
        "pop" => Pop(),
        "whoosh" or "swipe" => Whoosh(),
        "win" => WinJingle(),
        "lose" => Lose(),
        "timeup" => TimeUp(),
        "shutter" or "shoot" => Shutter(),
        "found" => Found(),
        "music" => MusicLoop(),
        _ => null,
    };

    /// <summary>
    /// The frequency passed to Sine falls with time, from 900 at the start to 720 at 0.05 s, where
    /// the envelope reaches zero.
    /// </summary>
    public static AudioClip Click(float freq = 900, string name = "click")
        => Make(name, 0.06f, (t, i) => Sine(freq * (1 - t * 4), t) * Env(t, 0.002f, 0.05f) * 0.7f);

    /// <summary>
    /// The frequency term drops quickly from 1200 towards 300; at 0.025 s it is about 631.
    /// </summary>
    public static AudioClip Pop()
        => Make("pop", 0.14f, (t, i) => Sine(300 + 900 * MathF.Exp(-t * 40), t) * Env(t, 0.003f, 0.12f) * 0.8f);

    public static AudioClip Whoosh()
    {
        // The generator and filter state live outside the lambda and carry over from sample to
        // sample, so the result depends on Make calling it in order.
        var rng = new Random(7); float lp = 0;
        return Make("whoosh", 0.35f, (t, i) =>
        {
            // The low-pass factor rises from 0.02 to 0.27 at mid-clip and falls back, so the noise
            // brightens and then dulls while the same half sine shapes its loudness.
            float cutoff = 0.02f + 0.25f * MathF.Sin(MathF.PI * t / 0.35f);
            lp += cutoff * ((float)rng.NextDouble() * 2 - 1 - lp);
            return lp * 2.2f * MathF.Sin(MathF.PI * t / 0.35f);
        });
    }

    public static AudioClip WinJingle()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        return Make("win", 1.0f, (t, i) =>
        {
            // Notes start every 0.14 s and the index stops at the last one. That note starts at
            // 0.42 s, and its 0.58 s envelope fills the clip to 1.0 s.
            int n = Math.Min(notes.Length - 1, (int)(t / 0.14f));
            float local = t - n * 0.14f;
            float len = n == notes.Length - 1 ? 0.58f : 0.16f;
            return (Square(notes[n], t) * 0.25f + Sine(notes[n] * 2, t) * 0.2f) * Env(local, 0.005f, len);
        });
    }

    public static AudioClip Lose()
        => Make("lose", 0.9f, (t, i) => (Square(330 * MathF.Pow(0.5f, t / 0.9f), t) * 0.25f + Sine(165 * MathF.Pow(0.5f, t / 0.9f), t) * 0.3f) * Env(t, 0.01f, 0.85f));

    public static AudioClip TimeUp()
        => Make("timeup", 0.6f, (t, i) => Square(t % 0.2f < 0.1f ? 880 : 660, t) * 0.22f * Env(t, 0.005f, 0.58f));

    /// <summary>
    /// After 0.1 s the envelope time wraps every 0.1 s and is moved on by 0.05 s. This skips the
    /// attack, so the higher tone enters at about 0.58 of full level, and again at 0.2 s.
    /// </summary>
    public static AudioClip Found()
        => Make("found", 0.3f, (t, i) => Sine(t < 0.1f ? 880 : 1318.5f, t) * 0.6f * Env(t % 0.1f + (t < 0.1f ? 0 : 0.05f), 0.003f, 0.2f));

    public static AudioClip Shutter()
    {
        var rng = new Random(11);
        return Make("shutter", 0.18f, (t, i) =>
        {
            // Two noise bursts with silence between them, the second at 0.7 strength. Noise is
            // drawn even during silence, so changing the burst times does not shift the random
            // sequence.
            float burst = t < 0.03f ? 1 : t > 0.08f && t < 0.11f ? 0.7f : 0;
            return ((float)rng.NextDouble() * 2 - 1) * burst * 0.6f * Env(t, 0.001f, 0.17f);
        });
    }

    /// <summary>A gentle eight-bar loop (bass, chords and a melody) that repeats seamlessly.</summary>
    public static AudioClip MusicLoop(float bpm = 112)
    {
        float beat = 60f / bpm;
        // 32 beats are 8 bars, two rounds of the four chords, and 64 half beats, four rounds of
        // the 16-step melody. Keep these multiples whole or the loop will not join up.
        int beats = 32;
        float[] bass = { 130.81f, 110f, 87.31f, 98f };          // C A F G
        float[][] chords = { new[] { 261.63f, 329.63f, 392f }, new[] { 220f, 261.63f, 329.63f }, new[] { 174.61f, 220f, 261.63f }, new[] { 196f, 246.94f, 293.66f } };
        float[] melody = { 659.25f, 587.33f, 523.25f, 587.33f, 659.25f, 659.25f, 659.25f, 0, 587.33f, 587.33f, 659.25f, 587.33f, 523.25f, 0, 783.99f, 0 };
        return Make("music", beats * beat, (t, i) =>
        {
            int b = (int)(t / beat); float inBeat = t - b * beat;
            int bar = b / 4 % 4;
            float s = Sine(bass[bar], t) * 0.22f * Env(inBeat, 0.01f, beat * 0.9f);
            // Integer division finds the start of the bar: beat 6 gives beat 4. The chord fades
            // over the whole bar, while the bass is struck again on each beat.
            foreach (var f in chords[bar]) s += Triangle(f, t) * 0.05f * Env(t - (b / 4) * 4 * beat, 0.05f, beat * 4);
            int half = (int)(t / (beat / 2)); float inHalf = t - half * beat / 2;
            float m = melody[half % melody.Length];
            // A zero in the melody is a rest.
            if (m > 0) s += Sine(m, t) * 0.12f * Env(inHalf, 0.01f, beat * 0.45f);
            return s;
        });
    }

    /// <summary>
    /// Calls gen once per sample in rising order, which the noise recipes rely on. Values are
    /// clamped before scaling, so a loud mix flattens at 32000 instead of wrapping round.
    /// </summary>
    static AudioClip Make(string name, float seconds, Func<float, int, float> gen)
    {
        int n = (int)(seconds * Rate);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)(Math.Clamp(gen(i / (float)Rate, i), -1f, 1f) * 32000f);
        return new AudioClip(name, s, Rate, 1);
    }

    static float Sine(float f, float t) => MathF.Sin(MathF.Tau * f * t);
    static float Square(float f, float t) => (f * t % 1f) < 0.5f ? 1f : -1f;
    /// <summary>
    /// Runs from 1 at the start of a cycle to -1 at half and back.
    /// </summary>
    static float Triangle(float f, float t) { float p = f * t % 1f; return 4f * MathF.Abs(p - 0.5f) - 1f; }

    /// <summary>Attack then exponential-ish decay to zero at <paramref name="length"/>.</summary>
    static float Env(float t, float attack, float length)
    {
        if (t < 0 || t > length) return 0;
        if (t < attack) return t / attack;
        // k falls from 1 to 0 and is squared, so the drop is steep first and gentle last: with
        // attack 0.002 and length 0.05, t = 0.026 gives 0.5 and returns 0.25. The Max prevents
        // division by zero when length equals attack.
        float k = 1 - (t - attack) / MathF.Max(1e-4f, length - attack);
        return k * k;
    }
}
